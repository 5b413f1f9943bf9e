using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Glint.Server.Http;

namespace Glint.Server.Push;

/// <summary>Server pushes to the signed-in devices of a user. Usable by any service of the server.</summary>
public interface IPushHub
{
    /// <summary>Sends {"event_code", "data"} to every socket bound to the user; returns how many got it.
    /// An event that would not fit one client receive (4096 bytes) is refused.</summary>
    Task<int> SendToUser(long userId, int eventCode, object? data);

    bool IsConnected(long userId);

    int ConnectionCount { get; }
}

public enum BindResult { Bound, AlreadyBound, UnknownClient, BoundToOther }

public sealed class PushHub : IPushHub, IDisposable
{
    public const int MaxEventBytes = 4096;
    private static readonly byte[] EmptyData = "{}"u8.ToArray();

    private readonly ConcurrentDictionary<string, PushConnection> _byClient = new();
    private readonly ConcurrentDictionary<long, ConcurrentDictionary<string, PushConnection>> _byUser = new();
    private readonly ILogger<PushHub> _log;
    private readonly TimeSpan _idleTimeout;
    private readonly Timer _sweep;

    public PushHub(ILogger<PushHub> log, GlintServerOptions options)
    {
        _log = log;
        _idleTimeout = options.PushIdleTimeout;
        var period = TimeSpan.FromTicks(Math.Max(_idleTimeout.Ticks / 3, TimeSpan.FromSeconds(1).Ticks));
        _sweep = new Timer(_ => Sweep(), null, period, period);
    }

    /// <summary>Raised with (user, connected) when a user's first socket binds or the last one closes.</summary>
    public event Action<long, bool>? PresenceChanged;

    public int ConnectionCount => _byClient.Count;

    public bool IsConnected(long userId) => _byUser.TryGetValue(userId, out var set) && !set.IsEmpty;

    public async Task RunAsync(WebSocket socket, CancellationToken ct)
    {
        var conn = new PushConnection(NewClientId(), socket);
        _byClient[conn.ClientId] = conn;
        try
        {
            await conn.SendAsync(Encode(0, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["client_id"] = conn.ClientId })));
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
            Remove(conn);
            socket.Abort();
            socket.Dispose();
        }
    }

    public BindResult Bind(string clientId, long userId)
    {
        if (!_byClient.TryGetValue(clientId, out var conn) || conn.Socket.State != WebSocketState.Open) return BindResult.UnknownClient;
        lock (conn)
        {
            if (conn.UserId == userId) return BindResult.AlreadyBound;
            if (conn.UserId != 0) return BindResult.BoundToOther;
            conn.UserId = userId;
        }
        var set = _byUser.GetOrAdd(userId, _ => new ConcurrentDictionary<string, PushConnection>());
        bool first;
        lock (set)
        {
            first = set.IsEmpty;
            set[conn.ClientId] = conn;
        }
        if (!_byClient.ContainsKey(conn.ClientId)) Remove(conn); // closed while binding
        else if (first) RaisePresence(userId, true);
        return BindResult.Bound;
    }

    public async Task<int> SendToUser(long userId, int eventCode, object? data)
    {
        var payload = data == null ? EmptyData : JsonSerializer.SerializeToUtf8Bytes(data, data.GetType(), Reply.JsonOptions);
        var message = Encode(eventCode, payload);
        if (message.Length >= MaxEventBytes)
        {
            _log.LogError("push event {Code} for user {User} dropped: {Bytes} bytes", eventCode, userId, message.Length);
            throw new ArgumentException($"event {eventCode} is {message.Length} bytes; the client takes less than {MaxEventBytes}");
        }
        if (!_byUser.TryGetValue(userId, out var set)) return 0;
        var targets = set.Values.ToArray();
        var results = await Task.WhenAll(targets.Select(c => c.SendAsync(message)));
        return results.Count(ok => ok);
    }

    /// <summary>Closes every socket of a user (account deleted).</summary>
    public void DisconnectUser(long userId)
    {
        if (!_byUser.TryGetValue(userId, out var set)) return;
        foreach (var c in set.Values) c.Socket.Abort();
    }

    private void Remove(PushConnection conn)
    {
        _byClient.TryRemove(conn.ClientId, out _);
        var uid = conn.UserId;
        if (uid == 0 || !_byUser.TryGetValue(uid, out var set)) return;
        bool last;
        lock (set)
        {
            if (!set.TryRemove(conn.ClientId, out _)) return;
            last = set.IsEmpty;
            if (last) _byUser.TryRemove(new KeyValuePair<long, ConcurrentDictionary<string, PushConnection>>(uid, set));
        }
        if (last) RaisePresence(uid, false);
    }

    private void RaisePresence(long userId, bool connected)
    {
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
        var limit = Environment.TickCount64 - (long)_idleTimeout.TotalMilliseconds;
        foreach (var c in _byClient.Values)
            if (c.LastSeen < limit) c.Socket.Abort();
    }

    private static byte[] Encode(int code, byte[] data)
    {
        var head = Encoding.UTF8.GetBytes($"{{\"event_code\":{code},\"data\":");
        var msg = new byte[head.Length + data.Length + 1];
        head.CopyTo(msg, 0);
        data.CopyTo(msg, head.Length);
        msg[^1] = (byte)'}';
        return msg;
    }

    private static string NewClientId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public void Dispose() => _sweep.Dispose();

    private sealed class PushConnection(string clientId, WebSocket socket)
    {
        private readonly SemaphoreSlim _send = new(1, 1);
        public string ClientId { get; } = clientId;
        public WebSocket Socket { get; } = socket;
        public long UserId { get; set; }
        public long LastSeen { get; private set; } = Environment.TickCount64;

        public void Touch() => LastSeen = Environment.TickCount64;

        public async Task<bool> SendAsync(byte[] message)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _send.WaitAsync(timeout.Token);
                try
                {
                    if (Socket.State != WebSocketState.Open) return false;
                    await Socket.SendAsync(message, WebSocketMessageType.Text, true, timeout.Token);
                    return true;
                }
                finally
                {
                    _send.Release();
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                Socket.Abort();
                return false;
            }
        }
    }
}
