using System.Collections.Concurrent;
using System.Security.Cryptography;
using Glint.Server.Data;

namespace Glint.Server.Accounts;

/// <summary>Session tokens: 256 random bits handed out once, kept only as SHA-256 hashes. A token ends at sign-out,
/// when the account's password changes (the other tokens), when the account is deleted, or after it has not been
/// used for <see cref="GlintServerOptions.TokenIdleTimeout"/>.</summary>
public sealed class TokenService(GlintDb db, GlintServerOptions options, TimeProvider time)
{
    private sealed record Entry(long UserId, long LastUsed);

    // Positive lookups only; revocation removes entries, so a revoked token is never served from here.
    private readonly ConcurrentDictionary<string, Entry> _cache = new();
    // Users whose tokens were all revoked in this process; guards a lookup racing the revocation.
    private readonly ConcurrentDictionary<long, byte> _revoked = new();
    // Bumped by every revocation; a lookup that saw the store before a revocation does not cache what it read.
    private long _revision;

    public static string HashOf(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    private long IdleSeconds => (long)options.TokenIdleTimeout.TotalSeconds;

    // The last use is written at most this often, so a busy token costs no write per request.
    private long TouchSeconds => Math.Clamp(IdleSeconds / 90, 1, 24 * 3600);

    public async Task<string> IssueAsync(DbSession s, long userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await AccountRepository.AddTokenAsync(s, HashOf(token), userId, Now);
        return token;
    }

    public async Task<long?> ResolveAsync(string token, CancellationToken ct)
    {
        if (token.Length is < 20 or > 200) return null;
        var hash = HashOf(token);
        var now = Now;
        if (!_cache.TryGetValue(hash, out var entry))
        {
            var revision = Interlocked.Read(ref _revision);
            await using (var s = await db.OpenReadAsync(ct))
            {
                var row = await AccountRepository.TokenAsync(s, hash);
                if (row == null) return null;
                entry = new Entry(row.Value.UserId, row.Value.LastUsed);
            }
            if (!IsLive(entry, now)) return await ExpireAsync(hash);
            _cache[hash] = entry;
            if (Interlocked.Read(ref _revision) != revision) _cache.TryRemove(hash, out _);
        }
        if (_revoked.ContainsKey(entry.UserId)) return null;
        if (!IsLive(entry, now)) return await ExpireAsync(hash);
        if (now - entry.LastUsed >= TouchSeconds)
        {
            await using var w = await db.BeginWriteAsync(CancellationToken.None);
            await AccountRepository.TouchTokenAsync(w, hash, now);
            await w.CommitAsync();
            _cache.TryUpdate(hash, entry with { LastUsed = now }, entry);
        }
        return entry.UserId;
    }

    private bool IsLive(Entry e, long now) => IdleSeconds <= 0 || now - e.LastUsed < IdleSeconds;

    private async Task<long?> ExpireAsync(string hash)
    {
        await RevokeAsync(hash);
        return null;
    }

    /// <summary>Ends one session (sign-out, or an idle token found expired).</summary>
    public async Task RevokeAsync(string tokenHash)
    {
        await using (var s = await db.BeginWriteAsync(CancellationToken.None))
        {
            await AccountRepository.RemoveTokenAsync(s, tokenHash);
            await s.CommitAsync();
        }
        Interlocked.Increment(ref _revision);
        _cache.TryRemove(tokenHash, out _);
    }

    /// <summary>Ends every session of the user but the one given (the password changed there).</summary>
    public async Task RevokeOthersAsync(long userId, string? keepHash)
    {
        await using (var s = await db.BeginWriteAsync(CancellationToken.None))
        {
            await AccountRepository.RemoveTokensExceptAsync(s, userId, keepHash ?? "");
            await s.CommitAsync();
        }
        Interlocked.Increment(ref _revision);
        foreach (var kv in _cache)
            if (kv.Value.UserId == userId && kv.Key != keepHash) _cache.TryRemove(kv.Key, out _);
    }

    /// <summary>Drops every token of a deleted user (inside the caller's transaction) and forgets them here.</summary>
    public async Task RevokeAllAsync(DbSession s, long userId)
    {
        _revoked[userId] = 0;
        await AccountRepository.RemoveTokensAsync(s, userId);
        Interlocked.Increment(ref _revision);
        foreach (var kv in _cache)
            if (kv.Value.UserId == userId) _cache.TryRemove(kv.Key, out _);
    }

    private static string Base64Url(byte[] b) =>
        Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
