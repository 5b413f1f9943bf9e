/*
 * Keeps the open push sockets and delivers events to them by user. RunAsync owns a socket from
 * start to end: it registers a PushConnection, sends the client its id, reads until the socket
 * ends and cleans up. Bind later links that id to an account and adds the connection to the user's
 * set, from which SendToUser queues messages for the connection's own writer. A timer sweeps out
 * silent and unbound sockets. Code outside RunAsync ends a registered socket by aborting it, which
 * makes the read loop fail and leads to the cleanup there.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Glint.Server.Http;

namespace Glint.Server.Push;

/// <summary>Server pushes to the signed-in devices of a user. Usable by any service of the server.</summary>
public interface IPushHub
{
    /// <summary>Queues {"event_code", "data"} for every socket bound to the user and returns how many took it, without
    /// waiting for any socket: a receiver that does not keep up is disconnected (it reconnects and resyncs).
    /// An event that would not fit one client receive (4096 bytes) is refused.</summary>
    Task<int> SendToUser(long userId, int eventCode, object? data);

    bool IsConnected(long userId);

    /// <summary>
    /// Counts sockets not yet bound to an account as well.
    /// </summary>
    int ConnectionCount { get; }
}

/// <summary>
/// AlreadyBound means the same user asked again; BoundToOther means another account holds the
/// connection, which is left unchanged.
/// </summary>
public enum BindResult { Bound, AlreadyBound, UnknownClient, BoundToOther }

public sealed class PushHub : IPushHub, IDisposable
{
    public const int MaxEventBytes = 4096;
    private static readonly byte[] EmptyData = "{}"u8.ToArray();

    private readonly ConcurrentDictionary<string, PushConnection> _byClient = new();
    private readonly ConcurrentDictionary<long, ConcurrentDictionary<string, PushConnection>> _byUser = new();
    /// <summary>
    /// Unbound sockets per client address. A slot is taken in RunAsync and given back once, at
    /// refusal, bind or close.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _unboundByAddress = new();
    private readonly ILogger<PushHub> _log;
    private readonly GlintServerOptions _options;
    private readonly TimeSpan _idleTimeout;
    private readonly Timer _sweep;

    public PushHub(ILogger<PushHub> log, GlintServerOptions options)
    {
        _log = log;
        _options = options;
        _idleTimeout = options.PushIdleTimeout;
        var shortest = Math.Min(_idleTimeout.Ticks, options.PushUnboundTimeout.Ticks);
        // A third of the shorter timeout, so a socket outlives its limit by about that much at
        // worst: 90 s gives a sweep every 30 s. The floor of 250 ms keeps tiny timeouts from
        // making the timer spin; 600 ms would give 200 and becomes 250.
        var period = TimeSpan.FromTicks(Math.Max(shortest / 3, TimeSpan.FromMilliseconds(250).Ticks));
        _sweep = new Timer(_ => Sweep(), null, period, period);
    }

    /// <summary>Raised with (user, connected) when a user's first socket binds or the last one closes.</summary>
    public event Action<long, bool>? PresenceChanged;

    public int ConnectionCount => _byClient.Count;

    public bool IsConnected(long userId) => _byUser.TryGetValue(userId, out var set) && !set.IsEmpty;

    /// <summary>
    /// Without an address the socket is not counted against the cap on unbound sockets.
    /// </summary>
    public Task RunAsync(WebSocket socket, CancellationToken ct) => RunAsync(socket, null, ct);

    /// <summary>Serves one push socket until it closes. Sockets not yet bound to an account are capped per client
    /// address and closed after <see cref="GlintServerOptions.PushUnboundTimeout"/>.</summary>
    public async Task RunAsync(WebSocket socket, IPAddress? address, CancellationToken ct)
    {
        var counted = address != null && (_options.ThrottleLoopback || !IPAddress.IsLoopback(address));
        var key = address?.ToString() ?? "";
        // Counts first and compares afterwards, so sockets arriving together cannot all pass on
        // the same old number. With a limit of 3 the fourth raises the count to 4, is refused and
        // puts it back to 3.
        if (counted && _unboundByAddress.AddOrUpdate(key, 1, (_, n) => n + 1) > _options.MaxUnboundPushSocketsPerAddress)
        {
            ReleaseUnbound(key);
            await CloseQuietlyAsync(socket, WebSocketCloseStatus.PolicyViolation, "too many connections");
            return;
        }
        var conn = new PushConnection(NewClientId(), socket, _options.PushQueueLength, counted ? key : null);
        // Must come before the id is queued: the client may call bind as soon as it has read the
        // id, and Bind looks it up here.
        _byClient[conn.ClientId] = conn;
        var writer = conn.RunWriterAsync();
        try
        {
            conn.TryQueue(Encode(0, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["client_id"] = conn.ClientId })));
            var buffer = new byte[512];
            while (socket.State == WebSocketState.Open && !ct.IsCancellationRequested)
            {
                var r = await socket.ReceiveAsync(buffer, ct);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    break;
                }
                // The client only sends the "[]" keep-alive; any message counts as a sign of life.
                conn.Touch();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the peer went away
        }
        finally
        {
            // The order matters. Remove takes the connection out of the lookups, Complete lets the
            // writer's loop end, and Abort breaks a send that is still pending. The socket is
            // disposed after the writer has finished with it.
            Remove(conn);
            conn.Complete();
            socket.Abort();
            await writer;
            socket.Dispose();
        }
    }

    private void ReleaseUnbound(string key)
    {
        // Drops the entry at zero so that addresses do not pile up. The removal compares the value
        // too: if another socket has raised the count to 1 in the meantime, the entry stays.
        if (_unboundByAddress.AddOrUpdate(key, 0, (_, n) => n - 1) <= 0) _unboundByAddress.TryRemove(new KeyValuePair<string, int>(key, 0));
    }

    private static async Task CloseQuietlyAsync(WebSocket socket, WebSocketCloseStatus status, string reason)
    {
        try
        {
            // Waits for the peer's answer, so the reason is read before the connection goes.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseAsync(status, reason, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        socket.Abort();
    }

    public BindResult Bind(string clientId, long userId)
    {
        if (!_byClient.TryGetValue(clientId, out var conn) || conn.Socket.State != WebSocketState.Open) return BindResult.UnknownClient;
        // Test and assignment form one step, so of two accounts claiming the same connection at
        // once, one gets it and the other sees BoundToOther. A UserId of 0 means unbound.
        lock (conn)
        {
            if (conn.UserId == userId) return BindResult.AlreadyBound;
            if (conn.UserId != 0) return BindResult.BoundToOther;
            conn.UserId = userId;
        }
        if (conn.TakeUnboundKey() is { } key) ReleaseUnbound(key);
        var set = _byUser.GetOrAdd(userId, _ => new ConcurrentDictionary<string, PushConnection>());
        bool first;
        // Remove takes the same lock, and two sockets of a user binding together cannot both find
        // the set empty.
        lock (set)
        {
            first = set.IsEmpty;
            set[conn.ClientId] = conn;
        }
        // RunAsync may have cleaned up before the connection was put in the set; without this
        // second Remove it would stay there for good.
        if (!_byClient.ContainsKey(conn.ClientId)) Remove(conn); // closed while binding
        else if (first) RaisePresence(userId, true);
        return BindResult.Bound;
    }

    public Task<int> SendToUser(long userId, int eventCode, object? data)
    {
        var payload = data == null ? EmptyData : JsonSerializer.SerializeToUtf8Bytes(data, data.GetType(), Reply.JsonOptions);
        var message = Encode(eventCode, payload);
        // The limit is exclusive: 4,095 bytes pass, 4,096 do not. The check precedes the lookup,
        // so an oversized event throws even when the user has no socket, and it throws from the
        // call itself, not through the returned task.
        if (message.Length >= MaxEventBytes)
        {
            _log.LogError("push event {Code} for user {User} dropped: {Bytes} bytes", eventCode, userId, message.Length);
            throw new ArgumentException($"event {eventCode} is {message.Length} bytes; the client takes less than {MaxEventBytes}");
        }
        if (!_byUser.TryGetValue(userId, out var set)) return Task.FromResult(0);
        var taken = 0;
        foreach (var c in set.Values)
        {
            // The one byte array is shared by all the user's queues, so it must not be changed
            // after this. A refusal from a socket that is still open means its queue is full.
            if (c.TryQueue(message)) taken++;
            else if (c.Socket.State == WebSocketState.Open)
            {
                _log.LogInformation("push socket {Client} of user {User} dropped: {Queued} events not taken", c.ClientId, userId, _options.PushQueueLength);
                c.Socket.Abort();
            }
        }
        return Task.FromResult(taken);
    }

    /// <summary>Closes every socket of a user (account deleted).</summary>
    public void DisconnectUser(long userId)
    {
        if (!_byUser.TryGetValue(userId, out var set)) return;
        foreach (var c in set.Values) c.Socket.Abort();
    }

    /// <summary>
    /// May run twice for one connection, from Bind and from RunAsync: the address slot is handed
    /// out once, and the second call finds nothing in the set and returns before raising presence.
    /// </summary>
    private void Remove(PushConnection conn)
    {
        _byClient.TryRemove(conn.ClientId, out _);
        if (conn.TakeUnboundKey() is { } key) ReleaseUnbound(key);
        var uid = conn.UserId;
        if (uid == 0 || !_byUser.TryGetValue(uid, out var set)) return;
        bool last;
        lock (set)
        {
            if (!set.TryRemove(conn.ClientId, out _)) return;
            last = set.IsEmpty;
            // Compares the set as well as the key, so a newer set stored for the same user is not
            // removed by mistake.
            if (last) _byUser.TryRemove(new KeyValuePair<long, ConcurrentDictionary<string, PushConnection>>(uid, set));
        }
        if (last) RaisePresence(uid, false);
    }

    private void RaisePresence(long userId, bool connected)
    {
        // Handlers run inside Bind and Remove; an exception let through would break the binding or
        // the socket's cleanup.
        try
        {
            PresenceChanged?.Invoke(userId, connected);
        }
        catch (Exception e)
        {
            _log.LogError(e, "presence handler failed");
        }
    }

    private void Sweep()
    {
        // A tick count in milliseconds does not jump when the system clock is set. LastSeen moves
        // on received messages and not on sent ones, so a client that just listens must still send
        // its keep-alive.
        var now = Environment.TickCount64;
        var idle = now - (long)_idleTimeout.TotalMilliseconds;
        var unbound = now - (long)_options.PushUnboundTimeout.TotalMilliseconds;
        foreach (var c in _byClient.Values)
            if (c.LastSeen < idle || (c.UserId == 0 && c.Opened < unbound)) c.Socket.Abort();
    }

    /// <summary>
    /// Wraps data that is already JSON, without checking it: code 200 and {"balance":5} give
    /// {"event_code":200,"data":{"balance":5}}. The extra byte is the closing brace.
    /// </summary>
    private static byte[] Encode(int code, byte[] data)
    {
        var head = Encoding.UTF8.GetBytes($"{{\"event_code\":{code},\"data\":");
        var msg = new byte[head.Length + data.Length + 1];
        head.CopyTo(msg, 0);
        data.CopyTo(msg, head.Length);
        msg[^1] = (byte)'}';
        return msg;
    }

    /// <summary>
    /// 32 hex digits. Bind accepts whoever presents the id, so it comes from the cryptographic
    /// generator and not from a counter.
    /// </summary>
    private static string NewClientId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public void Dispose() => _sweep.Dispose();

    private sealed class PushConnection(string clientId, WebSocket socket, int queueLength, string? unboundKey)
    {
        // Sends leave the requests that cause them: each socket has its own bounded queue and writer.
        private readonly Channel<byte[]> _queue = Channel.CreateBounded<byte[]>(
            new BoundedChannelOptions(Math.Max(1, queueLength)) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        /// <summary>
        /// Null from the start for sockets that are not counted, and null again once the slot has
        /// been given back.
        /// </summary>
        private string? _unboundKey = unboundKey;

        public string ClientId { get; } = clientId;
        public WebSocket Socket { get; } = socket;
        public long UserId { get; set; }
        public long Opened { get; } = Environment.TickCount64;
        public long LastSeen { get; private set; } = Environment.TickCount64;

        public void Touch() => LastSeen = Environment.TickCount64;

        /// <summary>The address slot of an unbound socket, handed out once (at bind or close).</summary>
        public string? TakeUnboundKey() => Interlocked.Exchange(ref _unboundKey, null);

        /// <summary>
        /// Does not wait. With FullMode.Wait, TryWrite returns false on a full queue, which
        /// SendToUser relies on to spot a slow receiver; a dropping mode would return true and lose
        /// events unseen.
        /// </summary>
        public bool TryQueue(byte[] message) => Socket.State == WebSocketState.Open && _queue.Writer.TryWrite(message);

        public void Complete() => _queue.Writer.TryComplete();

        public async Task RunWriterAsync()
        {
            try
            {
                await foreach (var message in _queue.Reader.ReadAllAsync())
                {
                    // The ten seconds apply to one message, not to the whole loop. A send that
                    // runs over is cancelled, and the abort below also ends the read loop in
                    // RunAsync.
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                    await Socket.SendAsync(message, WebSocketMessageType.Text, true, timeout.Token);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                Socket.Abort();
            }
        }
    }
}
