using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Glint.Server.Data;
using Glint.Server.Accounts;
using Glint.Server.Social;
using Glint.Server.Catalogue;

namespace Glint.Server.Messaging;

/// <summary>Why a message was not stored.</summary>
public enum ImRefusal { None, NotMember, Blocked, Expired, NoConversation }

public sealed record ImSendResult(ImMessage? Message, bool Duplicate, ImRefusal Refusal)
{
    public bool Ok => Message != null;
}

/// <summary>
/// Instant messaging: conversations, read marks and messages, and their delivery to the open sessions. Every write
/// goes through one writer that takes the queued work in batches, one transaction each, so message ids (the
/// delivery sequence) and per-conversation sent times come out strictly increasing, and every session is handed
/// its messages in id order. A session that resumes asks for what came after the last id it saw.
/// </summary>
public sealed class ImService : IAsyncDisposable
{
    public const int MaxText = 2000;
    public const int MaxAttrs = 2000;
    public const int MaxFileUrl = 1000;
    public const int MaxClientMsgId = 64;
    public const int MaxMembers = 16;
    public const long MaxTempSeconds = 7 * 86400;
    private const int BatchSize = 256;

    private readonly GlintDb _db;
    private readonly ILogger<ImService> _log;
    private readonly ConcurrentDictionary<long, ImConversationInfo> _convs = new();
    private readonly Dictionary<long, List<ImSessionChannel>> _sessions = new();
    private readonly object _deliveryLock = new();
    private readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private long _lastCommitted = -1;
    private int _sessionCount;

    public ImService(GlintDb db, ILogger<ImService> log)
    {
        _db = db;
        _log = log;
        _writer = Task.Run(WriterLoopAsync);
    }

    public int SessionCount => Volatile.Read(ref _sessionCount);

    /// <summary>True when the user has at least one open session.</summary>
    public bool HasLiveSession(long userId)
    {
        lock (_deliveryLock) return _sessions.TryGetValue(userId, out var l) && l.Count > 0;
    }

    /// <summary>The conversation, cached after its first read; null when there is none.</summary>
    public async Task<ImConversationInfo?> ConversationAsync(long id)
    {
        if (_convs.TryGetValue(id, out var c)) return c;
        await using var s = await _db.OpenReadAsync();
        c = await ImRepository.ConversationAsync(s, id);
        return c == null ? null : _convs.GetOrAdd(id, c);
    }

    /// <summary>The one-to-one (unique) conversation of these users, made when missing. Unknown or deleted users give null.</summary>
    public async Task<ImConversationInfo?> UniqueConversationAsync(IEnumerable<long> users, string name)
    {
        var members = users.Distinct().Order().ToArray();
        if (members.Length is < 2 or > MaxMembers) return null;
        var key = string.Join(",", members);
        long id;
        await using (var s = await _db.BeginWriteAsync())
        {
            id = await ImRepository.ByUniqueKeyAsync(s, key);
            if (id == 0)
            {
                foreach (var m in members)
                    if (await UserRepository.GetLiveAsync(s, m) == null) return null;
                id = await ImRepository.InsertConversationAsync(s, name, key, false, null, members, Now());
                await s.CommitAsync();
            }
        }
        return await ConversationAsync(id);
    }

    /// <summary>A temporary conversation that ends after <paramref name="ttlSeconds"/>.</summary>
    public async Task<ImConversationInfo?> TempConversationAsync(IEnumerable<long> users, long ttlSeconds)
    {
        var members = users.Distinct().Order().ToArray();
        if (members.Length is < 2 or > MaxMembers) return null;
        var ttl = Math.Clamp(ttlSeconds, 1, MaxTempSeconds);
        long id;
        await using (var s = await _db.BeginWriteAsync())
        {
            foreach (var m in members)
                if (await UserRepository.GetLiveAsync(s, m) == null) return null;
            id = await ImRepository.InsertConversationAsync(s, "", null, true, Now() + ttl, members, Now());
            await s.CommitAsync();
        }
        return await ConversationAsync(id);
    }

    /// <summary>
    /// Stores a message and hands it to every session of every member but <paramref name="origin"/>, which gets the
    /// acknowledgement in its place. A message whose (sender, client id) is stored already is not stored again: the
    /// first copy is answered. <paramref name="origin"/> null means the server itself sends it, so every session of
    /// every member receives it, the sender's included.
    /// </summary>
    public Task<ImSendResult> SendAsync(ImConversationInfo conv, long from, string clientMsgId, int type, string text, string? fileUrl,
        string? attrs, ImSessionChannel? origin = null, long requestId = 0)
    {
        var w = new Work(WorkKind.Send) { Conv = conv, User = from, ClientMsgId = clientMsgId, Type = type, Text = text, FileUrl = fileUrl, Attrs = attrs, Origin = origin, RequestId = requestId };
        if (!_work.Writer.TryWrite(w)) w.Done.TrySetException(new ObjectDisposedException(nameof(ImService)));
        return w.Done.Task;
    }

    /// <summary>Sends a text from one user to another in their one-to-one conversation, as the server: every session
    /// of both users receives it (host greetings and such). Null when the users cannot exchange messages.</summary>
    public async Task<ImMessage?> SendTextAsync(long from, long to, string text, IReadOnlyDictionary<string, string>? attrs = null)
    {
        if (text.Length > MaxText) throw new ArgumentException("text too long", nameof(text));
        var conv = await UniqueConversationAsync([from, to], $"{from}&{to}");
        if (conv == null) return null;
        var attrText = attrs is { Count: > 0 } ? JsonSerializer.Serialize(attrs) : null;
        var r = await SendAsync(conv, from, "srv-" + Guid.NewGuid().ToString("N"), ImTypes.Text, text, null, attrText);
        return r.Message;
    }

    /// <summary>Moves the user's read mark in the conversation (to the newest message when <paramref name="upTo"/> is null).</summary>
    public Task<ImSendResult> ReadAsync(ImConversationInfo conv, long user, long? upTo, ImSessionChannel? origin = null, long requestId = 0)
    {
        var w = new Work(WorkKind.Read) { Conv = conv, User = user, UpTo = upTo, Origin = origin, RequestId = requestId };
        if (!_work.Writer.TryWrite(w)) w.Done.TrySetException(new ObjectDisposedException(nameof(ImService)));
        return w.Done.Task;
    }

    /// <summary>Registers an open session; from now on it is handed every new message of its user. Returns the last
    /// message id stored before it, so what it missed is (its last seen id, that id].</summary>
    public async Task<long> RegisterAsync(ImSessionChannel session)
    {
        if (Volatile.Read(ref _lastCommitted) < 0)
        {
            await using var s = await _db.OpenReadAsync();
            var last = await ImRepository.LastIdAsync(s);
            lock (_deliveryLock) if (_lastCommitted < 0) _lastCommitted = last;
        }
        lock (_deliveryLock)
        {
            if (!_sessions.TryGetValue(session.UserId, out var list)) _sessions[session.UserId] = list = new List<ImSessionChannel>(1);
            list.Add(session);
            _sessionCount++;
            return _lastCommitted;
        }
    }

    public void Unregister(ImSessionChannel session)
    {
        lock (_deliveryLock)
        {
            if (!_sessions.TryGetValue(session.UserId, out var list) || !list.Remove(session)) return;
            _sessionCount--;
            if (list.Count == 0) _sessions.Remove(session.UserId);
        }
    }

    public async Task<List<ImMessage>> SinceAsync(long user, long after, long upTo, int limit)
    {
        await using var s = await _db.OpenReadAsync();
        return await ImRepository.SinceAsync(s, user, after, upTo, limit);
    }

    public async Task<List<ImMessage>> NewestAsync(long conv, int limit, long maxId)
    {
        await using var s = await _db.OpenReadAsync();
        return await ImRepository.NewestAsync(s, conv, limit, maxId);
    }

    public async Task<List<(long Conv, long Count)>> UnreadAsync(long user, long upTo)
    {
        await using var s = await _db.OpenReadAsync();
        return await ImRepository.UnreadAsync(s, user, upTo);
    }

    public async Task<long> UnreadInAsync(long conv, long user)
    {
        await using var s = await _db.OpenReadAsync();
        return await ImRepository.UnreadInAsync(s, conv, user);
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private async Task WriterLoopAsync()
    {
        var batch = new List<Work>(BatchSize);
        var reader = _work.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < BatchSize && reader.TryRead(out var w)) batch.Add(w);
            try
            {
                await WriteBatchAsync(batch);
            }
            catch (Exception e)
            {
                _log.LogError(e, "im batch of {Count} failed", batch.Count);
                foreach (var w in batch)
                {
                    if (w.Done.TrySetException(e)) w.Origin?.Reply(ImWire.Error(w.RequestId, ErrorCodes.Internal, "not stored"));
                }
            }
        }
    }

    private async Task WriteBatchAsync(List<Work> batch)
    {
        var results = new ImSendResult[batch.Count];
        var inBatch = new Dictionary<(long, string), ImMessage>();
        long maxId = 0;
        HashSet<(long, long)>? blocks = null;
        await using (var s = await _db.BeginWriteAsync())
        {
            var nowSec = Now();
            for (var i = 0; i < batch.Count; i++)
            {
                var w = batch[i];
                var conv = w.Conv!;
                if (Array.IndexOf(conv.Members, w.User) < 0)
                {
                    results[i] = new ImSendResult(null, false, ImRefusal.NotMember);
                    continue;
                }
                if (w.Kind == WorkKind.Read)
                {
                    await ImRepository.ReadAsync(s, conv.Id, w.User, w.UpTo);
                    results[i] = new ImSendResult(null, false, ImRefusal.None);
                    continue;
                }
                if (inBatch.TryGetValue((w.User, w.ClientMsgId!), out var first))
                {
                    results[i] = new ImSendResult(first, true, ImRefusal.None);
                    continue;
                }
                if (conv.Expired(nowSec))
                {
                    results[i] = new ImSendResult(null, false, ImRefusal.Expired);
                    continue;
                }
                blocks ??= await ImRepository.BlocksTouchingAsync(s, batch.Where(b => b.Kind == WorkKind.Send).Select(b => b.User).Distinct().ToList());
                var blocked = false;
                foreach (var other in conv.Members)
                    if (other != w.User && (blocks.Contains((w.User, other)) || blocks.Contains((other, w.User))))
                        blocked = true;
                if (blocked)
                {
                    results[i] = new ImSendResult(null, false, ImRefusal.Blocked);
                    continue;
                }
                var sent = Math.Max(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), conv.LastSent + 1);
                var id = await ImRepository.InsertMessageAsync(s, conv.Id, w.User, w.ClientMsgId!, sent, w.Type, w.Text!, w.FileUrl, w.Attrs);
                if (id == 0)
                {
                    // A resend: the first copy answers, wherever it was stored.
                    results[i] = new ImSendResult(await ImRepository.ByClientIdAsync(s, w.User, w.ClientMsgId!), true, ImRefusal.None);
                    continue;
                }
                conv.LastSent = sent;
                var m = new ImMessage(id, conv.Id, w.User, w.ClientMsgId!, sent, w.Type, w.Text!, w.FileUrl, w.Attrs);
                inBatch[(w.User, w.ClientMsgId!)] = m;
                maxId = Math.Max(maxId, id);
                results[i] = new ImSendResult(m, false, ImRefusal.None);
            }
            await s.CommitAsync();
        }

        lock (_deliveryLock)
        {
            if (maxId > _lastCommitted) _lastCommitted = maxId;
            for (var i = 0; i < batch.Count; i++)
            {
                var w = batch[i];
                var r = results[i];
                if (w.Kind == WorkKind.Read)
                {
                    w.Origin?.Reply(r.Refusal == ImRefusal.None ? ImWire.Ok(w.RequestId) : ImWire.Refused(w.RequestId, r.Refusal));
                    continue;
                }
                if (r.Message is { } m)
                {
                    if (!r.Duplicate) DeliverLocked(w.Conv!, m, w.Origin);
                    w.Origin?.Reply(ImWire.Ack(w.RequestId, m, w.Conv!));
                }
                else
                {
                    w.Origin?.Reply(ImWire.Refused(w.RequestId, r.Refusal));
                }
            }
        }
        for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
    }

    private void DeliverLocked(ImConversationInfo conv, ImMessage m, ImSessionChannel? origin)
    {
        byte[]? frame = null;
        foreach (var member in conv.Members)
        {
            if (!_sessions.TryGetValue(member, out var list)) continue;
            foreach (var session in list)
            {
                if (ReferenceEquals(session, origin)) continue;
                frame ??= ImWire.Delivery(m, conv);
                session.Push(frame);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _work.Writer.TryComplete();
        try
        {
            await _writer.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            _log.LogWarning("im writer did not finish in time");
        }
    }

    private enum WorkKind { Send, Read }

    private sealed class Work(WorkKind kind)
    {
        public WorkKind Kind { get; } = kind;
        public ImConversationInfo? Conv;
        public long User;
        public string? ClientMsgId;
        public int Type;
        public string? Text;
        public string? FileUrl;
        public string? Attrs;
        public long? UpTo;
        public ImSessionChannel? Origin;
        public long RequestId;
        public readonly TaskCompletionSource<ImSendResult> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>The typed-message kinds of the IM format.</summary>
public static class ImTypes
{
    public const int Text = -1;
    public const int Image = -2;
}
