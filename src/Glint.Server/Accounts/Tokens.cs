using System.Collections.Concurrent;
using System.Security.Cryptography;
using Glint.Server.Data;

namespace Glint.Server.Accounts;

/// <summary>Session tokens: 256 random bits handed out once, kept only as SHA-256 hashes.</summary>
public sealed class TokenService(GlintDb db)
{
    // Positive lookups only; revocation removes entries, so a revoked token is never served from here.
    private readonly ConcurrentDictionary<string, long> _cache = new();
    // Users whose tokens were all revoked in this process; guards a lookup racing the revocation.
    private readonly ConcurrentDictionary<long, byte> _revoked = new();

    public static string HashOf(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    public async Task<string> IssueAsync(DbSession s, long userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await AccountRepository.AddTokenAsync(s, HashOf(token), userId, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return token;
    }

    public async Task<long?> ResolveAsync(string token, CancellationToken ct)
    {
        if (token.Length is < 20 or > 200) return null;
        var hash = HashOf(token);
        if (_cache.TryGetValue(hash, out var cached)) return _revoked.ContainsKey(cached) ? null : cached;
        await using var s = await db.OpenReadAsync(ct);
        var uid = await AccountRepository.UserOfTokenAsync(s, hash);
        if (uid == 0 || _revoked.ContainsKey(uid)) return null;
        _cache[hash] = uid;
        return uid;
    }

    /// <summary>Drops every token of a deleted user (inside the caller's transaction) and forgets them here.</summary>
    public async Task RevokeAllAsync(DbSession s, long userId)
    {
        _revoked[userId] = 0;
        await AccountRepository.RemoveTokensAsync(s, userId);
        foreach (var kv in _cache)
            if (kv.Value == userId) _cache.TryRemove(kv.Key, out _);
    }

    private static string Base64Url(byte[] b) =>
        Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
