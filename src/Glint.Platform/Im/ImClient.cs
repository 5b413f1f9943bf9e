/*
 * Keeps one session with an IM service over a WebSocket, trading JSON frames, and rebuilds the
 * connection when it drops. OpenAsync connects and starts a receive loop, which hands each frame
 * to Handle; that either completes a waiting request or send, or posts an event through _main.
 * Requests are matched to answers by rid and fail when the connection drops, while sends are
 * matched by client message id and stay in _pending to be sent again after a reconnection. The
 * lock _gate guards these shared tables, and _generation tells a loop or an attempt that a newer
 * one, or a close, has replaced it. OpenAsync must come before requests, and after CloseAsync the
 * client cannot be opened again.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glint.Engine;

namespace Glint.Platform.Im;

/// <summary>A refusal or failure of the IM service. <see cref="Code"/>: 401 / 403 for a refused session, 4031 for a
/// blocked pair, 408 for a timeout, 503 while not connected, otherwise the service's code.</summary>
public sealed class ImException(int code, string message) : Exception(message)
{
    /// <summary>
    /// Also used when opening fails, when the connection drops under a waiting request and when the
    /// session is closed.
    /// </summary>
    public const int NotConnected = 503;
    public const int Timeout = 408;
    public const int Blocked = 4031;
    public int Code { get; } = code;
}

public sealed class ImClientOptions
{
    /// <summary>First wait before reconnecting a dropped session; doubles up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan InitialBackoff { get; set; } = TimeSpan.FromMilliseconds(500);
    /// <summary>
    /// Caps the wait before jitter is applied, so at 30 seconds the real delay lies between 24 and
    /// 36 seconds.
    /// </summary>
    public TimeSpan MaxBackoff { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a request (and a send) may wait for its answer, also across a reconnection.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);
}

/// <summary>The IM SDK: made with the application's id and key, pointed at the service, and asked for sessions.</summary>
public sealed class ImSdk
{
    /// <summary>
    /// Null arguments become empty strings, so AppId and AppKey are not null.
    /// </summary>
    public ImSdk(string appId, string appKey)
    {
        AppId = appId ?? "";
        AppKey = appKey ?? "";
    }

    public string AppId { get; }
    public string AppKey { get; }

    /// <summary>The service's socket address (ws:// or wss://, path "/im").</summary>
    public string? ServerUrl { get; set; }

    /// <summary>A session for the client id, opened later with <see cref="ImClient.OpenAsync"/>; the bearer token proves the id.</summary>
    public ImClient CreateClient(string clientId, string bearerToken, ImClientOptions? options = null) =>
        new(this, clientId, bearerToken, options ?? new ImClientOptions());
}

/// <summary>
/// One client session. Notifications and the continuations of its operations run on the frame loop of the world that
/// made it. When its socket drops it raises <see cref="Paused"/>, reconnects with a growing wait, takes what it missed
/// from the last message it saw, resends what was not yet acknowledged (the service keeps the first copy), and
/// raises <see cref="Resumed"/>. <see cref="CloseAsync"/> ends all of that at once.
/// </summary>
public sealed class ImClient : IAsyncDisposable
{
    private readonly ImSdk _sdk;
    private readonly string _token;
    private readonly ImClientOptions _options;
    private readonly MainThread _main = new();
    /// <summary>
    /// Guards the request, pending and conversation tables, the pending order and each write of
    /// _socket. Tasks are completed and frames are sent after leaving it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Waiting requests by rid. An entry goes when the answer, the timeout, a failed send or a
    /// dropped connection ends the wait.
    /// </summary>
    private readonly Dictionary<long, TaskCompletionSource<JsonObject>> _requests = new();
    /// <summary>
    /// Sends without an acknowledgement, by client message id. They outlive a dropped socket, which
    /// is what makes the resend possible.
    /// </summary>
    private readonly Dictionary<string, PendingSend> _pending = new(StringComparer.Ordinal);
    /// <summary>
    /// The keys of _pending in the order they were sent, so that a resend keeps that order. Both
    /// collections must change together under _gate.
    /// </summary>
    private readonly List<string> _pendingOrder = new();
    private readonly Dictionary<string, ImConversation> _conversations = new(StringComparer.Ordinal);
    /// <summary>
    /// Cancelled once, by CloseAsync; it ends receiving, sending, connecting and the wait between
    /// reconnections.
    /// </summary>
    private readonly CancellationTokenSource _life = new();
    private ClientWebSocket? _socket;
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time, so concurrent senders queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private long _rid;
    /// <summary>
    /// Minus one means that no open has succeeded yet. Reads and writes go through Interlocked
    /// because several threads use it.
    /// </summary>
    private long _lastSeen = -1;
    /// <summary>
    /// Raised by each open, each reconnection attempt and the close. Work that holds an older
    /// number must stop without touching the session's state.
    /// </summary>
    private int _generation;
    private bool _closed;

    internal ImClient(ImSdk sdk, string clientId, string token, ImClientOptions options)
    {
        _sdk = sdk;
        ClientId = clientId;
        _token = token;
        _options = options;
    }

    public string ClientId { get; }
    /// <summary>True from a successful open until <see cref="CloseAsync"/>, also while paused.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>
    /// While true, requests are refused at once, but sends stay pending for the reconnection.
    /// </summary>
    public bool IsPaused { get; private set; }
    /// <summary>The last message id this session has seen; a resumed session continues after it.</summary>
    public long LastSeenId => Interlocked.Read(ref _lastSeen);

    /// <summary>
    /// Also raised for this client id's own messages when they were sent from another session.
    /// </summary>
    public event Action<ImConversation, ImMessage>? MessageReceived;
    public event Action<IReadOnlyList<ImConversation>>? UnreadMessagesCountUpdated;
    public event Action? Paused;
    public event Action? Resumed;
    /// <summary>The service refused a reconnection (the token is no longer valid); the session is over.</summary>
    public event Action<int>? Closed;
    // One-to-one conversations never change members; these exist for the SDK's shape and are never raised.
    public event Action<ImConversation, string>? Invited { add { } remove { } }
    public event Action<ImConversation, string>? Kicked { add { } remove { } }
    public event Action<ImConversation, IReadOnlyList<string>, string>? MembersJoined { add { } remove { } }
    public event Action<ImConversation, IReadOnlyList<string>, string>? MembersLeft { add { } remove { } }

    /// <summary>Connects and opens the session. Throws <see cref="ImException"/> when the service refuses or cannot be reached.</summary>
    public async Task OpenAsync(bool force = true, CancellationToken ct = default)
    {
        _ = force; // several sessions of one client id may be open at once; none is pushed out
        // Done before the first await, while still on the caller's thread; after it the method may
        // continue on a pool thread.
        _main.Capture();
        if (_closed) throw new ImException(ImException.NotConnected, "the session was closed");
        // Makes a reconnect loop or connection attempt that is already running obsolete.
        var gen = Interlocked.Increment(ref _generation);
        // Either the caller's token or CloseAsync can stop the attempt.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, _life.Token);
        await ConnectAsync(gen, linked.Token).ConfigureAwait(false);
        IsOpen = true;
    }

    /// <summary>Closes the session: a reconnection under way stops at once, waiting operations fail.</summary>
    public async Task CloseAsync()
    {
        ClientWebSocket? socket;
        lock (_gate)
        {
            // A second close returns at once, without waiting for the first to finish.
            if (_closed) return;
            _closed = true;
            socket = _socket;
            _socket = null;
        }
        // Comes after _closed is set, so that loops and attempts still running see either sign and
        // give up.
        Interlocked.Increment(ref _generation);
        _life.Cancel();
        IsOpen = false;
        IsPaused = false;
        // Ends waiting requests and unacknowledged sends alike; nothing would resend them after
        // this point.
        FailAll(new ImException(ImException.NotConnected, "the session was closed"));
        if (socket != null)
        {
            try
            {
                // Bounds the closing handshake to two seconds; the socket is disposed whether or
                // not the service answers.
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                if (socket.State == WebSocketState.Open) await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
            socket.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(CloseAsync());

    public async Task<ImConversation> CreateConversationAsync(IEnumerable<string> members, string name, bool unique = true)
    {
        if (!unique) throw new NotSupportedException("this service keeps one conversation per set of members");
        var reply = await RequestAsync(new JsonObject { ["op"] = "create", ["members"] = ToArray(members), ["name"] = name ?? "" });
        return Remember((JsonObject)reply["conversation"]!);
    }

    public async Task<ImConversation> CreateTemporaryConversationAsync(IEnumerable<string> members, int ttlSeconds)
    {
        var reply = await RequestAsync(new JsonObject { ["op"] = "create_temp", ["members"] = ToArray(members), ["ttl"] = ttlSeconds });
        return Remember((JsonObject)reply["conversation"]!);
    }

    public async Task<ImConversation> GetConversationAsync(string id)
    {
        var reply = await RequestAsync(new JsonObject { ["op"] = "conv", ["conv"] = id });
        return Remember((JsonObject)reply["conversation"]!);
    }

    /// <summary>
    /// Registers the message as pending, tries to send it, then waits for the acknowledgement. The
    /// wait is one RequestTimeout from the call and does not restart on a reconnection. A refusal
    /// by the service surfaces as an ImException when Done is awaited.
    /// </summary>
    internal async Task<ImMessage> SendAsync(ImConversation conv, ImMessage message)
    {
        // A non-zero id means the service has already accepted this message, so sending it again
        // does nothing.
        if (message.Id != 0) return message;
        // The id is set once and stays on the message, so a new call after a timeout repeats the
        // same id and the service can recognise the copy.
        if (message.ClientMessageId.Length == 0) message.ClientMessageId = Guid.NewGuid().ToString("N");
        var p = new PendingSend(conv, message);
        lock (_gate)
        {
            if (_closed) throw new ImException(ImException.NotConnected, "the session was closed");
            // If the same client message id is already waiting, this call shares the existing
            // entry and its result, and the order list gets no second key.
            if (!_pending.TryAdd(message.ClientMessageId, p)) p = _pending[message.ClientMessageId];
            else _pendingOrder.Add(message.ClientMessageId);
        }
        // The result is ignored on purpose: when the socket is down the entry stays in _pending
        // and the reconnect loop sends it later.
        _ = TrySendFrameAsync(p.Frame(NextRid()));
        var done = await Task.WhenAny(p.Done.Task, Task.Delay(_options.RequestTimeout)).ConfigureAwait(false);
        if (done != p.Done.Task)
        {
            // After giving up, the message must leave the table, or a later reconnection would
            // still resend it.
            lock (_gate) Forget(message.ClientMessageId);
            throw new ImException(ImException.Timeout, "the message was not acknowledged in time");
        }
        var ack = await p.Done.Task.ConfigureAwait(false);
        // Copies the service's id and sent time into the caller's own object, which is then
        // returned.
        message.TakeSent(ack);
        await Main();
        return message;
    }

    internal async Task<IReadOnlyList<ImMessage>> QueryAsync(ImConversation conv, int limit, long maxId)
    {
        var reply = await RequestAsync(new JsonObject { ["op"] = "query", ["conv"] = conv.Id, ["limit"] = limit, ["max"] = maxId });
        return ((JsonArray)reply["messages"]!).Select(m => ImMessage.FromWire((JsonObject)m!)).ToList();
    }

    /// <summary>
    /// Leaves out "upto" when upTo is zero or less, which asks for everything so far. The local
    /// count is cleared after the reply, so a failed request leaves it as it was.
    /// </summary>
    internal async Task ReadAsync(ImConversation conv, long upTo)
    {
        var f = new JsonObject { ["op"] = "read", ["conv"] = conv.Id };
        if (upTo > 0) f["upto"] = upTo;
        await RequestAsync(f);
        conv.Unread = 0;
    }

    private static JsonArray ToArray(IEnumerable<string> members) => new(members.Select(m => (JsonNode?)m).ToArray());

    /// <summary>
    /// Returns the same object for the same id, so counts set here show up in conversations that
    /// callers already hold. Name, members and the temporary flag are taken on first sight; the
    /// unread count changes when the frame carries one.
    /// </summary>
    private ImConversation Remember(JsonObject c)
    {
        var id = (string?)c["id"] ?? "";
        lock (_gate)
        {
            if (!_conversations.TryGetValue(id, out var conv))
            {
                var members = c["members"] is JsonArray a ? a.Select(x => (string?)x ?? "").ToList() : new List<string>();
                _conversations[id] = conv = new ImConversation(this, id, (string?)c["name"] ?? "", members, (bool?)c["temp"] ?? false);
            }
            if (c["unread"] is JsonValue u) conv.Unread = (int)u;
            return conv;
        }
    }

    /// <summary>
    /// The first value is 1, which leaves 0 to the open request. Requests and sends share the
    /// counter, so one rid cannot mean both.
    /// </summary>
    private long NextRid() => Interlocked.Increment(ref _rid);

    /// <summary>Back on the frame loop of the caller's world before the caller continues.</summary>
    private Task Main()
    {
        // The task completes when _main runs the queued action; asynchronous continuations keep
        // the awaiting code from running inside that action.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _main.Run(() => tcs.SetResult());
        return tcs.Task;
    }

    /// <summary>
    /// Sends a frame under a fresh rid and waits for the "reply" or "error" that carries it; an
    /// error is thrown as an ImException. Unlike a send, a request is not kept over a lost
    /// connection: it fails with 503 and the caller must repeat it.
    /// </summary>
    private async Task<JsonObject> RequestAsync(JsonObject frame)
    {
        var rid = NextRid();
        frame["rid"] = rid;
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_closed || _socket == null || IsPaused) throw new ImException(ImException.NotConnected, "not connected");
            // Registered before sending, because the receive loop may get the answer before the
            // send call returns.
            _requests[rid] = tcs;
        }
        if (!await TrySendFrameAsync(frame).ConfigureAwait(false))
        {
            lock (_gate) _requests.Remove(rid);
            throw new ImException(ImException.NotConnected, "not connected");
        }
        var done = await Task.WhenAny(tcs.Task, Task.Delay(_options.RequestTimeout)).ConfigureAwait(false);
        // Removed on success and timeout alike; an answer that comes later finds no entry and is
        // dropped.
        lock (_gate) _requests.Remove(rid);
        if (done != tcs.Task) throw new ImException(ImException.Timeout, "no answer in time");
        var reply = await tcs.Task.ConfigureAwait(false);
        await Main();
        return reply;
    }

    /// <summary>
    /// Reports failure as false instead of throwing, so each caller decides: a request fails, a
    /// pending send waits for the reconnection.
    /// </summary>
    private async Task<bool> TrySendFrameAsync(JsonObject frame)
    {
        ClientWebSocket? socket;
        lock (_gate) socket = IsPaused ? null : _socket;
        if (socket == null) return false;
        var bytes = Encoding.UTF8.GetBytes(frame.ToJsonString());
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked after the wait for the lock, since the socket may have closed in the
            // meantime.
            if (socket.State != WebSocketState.Open) return false;
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, _life.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            return false;
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>One connection attempt: the socket, the open request and its answer. Installs the socket only when
    /// <paramref name="gen"/> is still the current attempt.</summary>
    private async Task ConnectAsync(int gen, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(_sdk.ServerUrl)) throw new ImException(ImException.NotConnected, "no service address");
        // Adds to a query the address already has, and escapes the id, so "a b" is sent as
        // "a%20b".
        var url = _sdk.ServerUrl + (_sdk.ServerUrl.Contains('?') ? "&" : "?") + "client_id=" + Uri.EscapeDataString(ClientId);
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + _token);
        // Without this the socket does not keep the HTTP status, and the filter below could not
        // tell a refused session from an unreachable service.
        socket.Options.CollectHttpResponseDetails = true;
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        try
        {
            // One limit covers the connection, the open frame and the service's answer together.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(_options.RequestTimeout);
            try
            {
                await socket.ConnectAsync(new Uri(url), timeout.Token).ConfigureAwait(false);
            }
            catch (WebSocketException) when (socket.HttpStatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            {
                throw new ImException((int)socket.HttpStatusCode, "the service refused the session");
            }
            var since = Interlocked.Read(ref _lastSeen);
            var open = new JsonObject { ["op"] = "open", ["rid"] = 0 };
            // Left out on the first open. On a reconnection it names the last message seen, so the
            // service can send what came after it.
            if (since >= 0) open["since"] = since;
            await socket.SendAsync(Encoding.UTF8.GetBytes(open.ToJsonString()), WebSocketMessageType.Text, true, timeout.Token).ConfigureAwait(false);
            var opened = await ReceiveFrameAsync(socket, new byte[4096], timeout.Token).ConfigureAwait(false);
            if (opened == null || (string?)opened["op"] != "opened") throw new ImException(ImException.NotConnected, "the service did not open the session");
            lock (_gate)
            {
                // Checked in the same lock as the installation, so an outdated attempt cannot
                // replace the socket of a newer one.
                if (gen != _generation || _closed) throw new OperationCanceledException("a newer attempt or a close took over");
                _socket?.Dispose();
                _socket = socket;
                // The first open starts from the service's newest id. If "last" is 120, _lastSeen
                // goes from -1 to 120 and a later reconnection asks for messages since 120. On a
                // reconnection the value must stay, or the missed messages would be dropped as
                // seen.
                if (since < 0) Interlocked.Exchange(ref _lastSeen, (long?)opened["last"] ?? 0);
            }
            // Ownership has passed to _socket; clearing the local keeps the finally block from
            // disposing a live connection.
            socket = null;
            var installed = _socket!;
            _ = Task.Run(() => ReceiveLoopAsync(installed, gen));
        }
        catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException)
        {
            throw new ImException(ImException.NotConnected, "cannot reach the service: " + e.Message);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new ImException(ImException.Timeout, "the service did not answer in time");
        }
        finally
        {
            socket?.Dispose();
        }
    }

    /// <summary>
    /// Reads frames until the service closes, a frame is not a JSON object, or reading or parsing
    /// fails. If its socket is still the current one, it pauses the session and goes on into the
    /// reconnect loop.
    /// </summary>
    private async Task ReceiveLoopAsync(ClientWebSocket socket, int gen)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var f = await ReceiveFrameAsync(socket, buffer, _life.Token).ConfigureAwait(false);
                if (f == null) break;
                Handle(f);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or JsonException)
        {
        }
        lock (_gate)
        {
            // After a close or a newer attempt this loop is outdated and must not start a second
            // reconnection.
            if (gen != _generation || _closed || !ReferenceEquals(_socket, socket)) return;
            IsPaused = true;
        }
        socket.Dispose();
        Debug.Log("im: connection lost, reconnecting");
        _main.Run(() => Paused?.Invoke());
        // Fails requests but not sends; those wait in _pending for the resend.
        FailRequests(new ImException(ImException.NotConnected, "the connection dropped"));
        await ReconnectLoopAsync(gen).ConfigureAwait(false);
    }

    /// <summary>
    /// Repeats wait and connect until an attempt succeeds, the service refuses with 401 or 403, or
    /// a close or newer attempt takes over. Each attempt takes a generation of its own, which the
    /// receive loop it starts then carries.
    /// </summary>
    private async Task ReconnectLoopAsync(int gen)
    {
        var wait = _options.InitialBackoff;
        var random = new Random();
        while (true)
        {
            try
            {
                // Spreads the wait by up to 20 percent either way, so 500 ms becomes 400 to 600 ms
                // and clients dropped together do not all return at once.
                var jitter = wait.TotalMilliseconds * (0.8 + random.NextDouble() * 0.4);
                await Task.Delay(TimeSpan.FromMilliseconds(jitter), _life.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            lock (_gate)
            {
                if (_closed || gen != _generation) return;
                gen = ++_generation;
            }
            try
            {
                await ConnectAsync(gen, _life.Token).ConfigureAwait(false);
            }
            catch (ImException e) when (e.Code is 401 or 403)
            {
                Debug.LogWarning($"im: the service refused the session ({e.Code})");
                lock (_gate)
                {
                    IsOpen = false;
                    IsPaused = false;
                }
                // A refused token ends the retries, so sends kept for a resend must fail here too,
                // before Closed is raised.
                FailAll(e);
                _main.Run(() => Closed?.Invoke(e.Code));
                return;
            }
            catch (Exception e) when (e is ImException or OperationCanceledException)
            {
                if (_closed || gen != _generation) return;
                // With the default options the waits are 0.5, 1, 2, 4, 8, 16 and then 30 seconds,
                // before jitter.
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, _options.MaxBackoff.Ticks));
                continue;
            }
            // Must come before the resend, because TrySendFrameAsync sends nothing while paused.
            lock (_gate) IsPaused = false;
            Debug.Log("im: connection resumed");
            _main.Run(() => Resumed?.Invoke());
            List<PendingSend> resend;
            // Copied in sending order under the lock, since entries may be acknowledged or added
            // while the frames go out.
            lock (_gate) resend = _pendingOrder.Select(id => _pending[id]).ToList();
            // Each copy gets a new rid but keeps its client message id, by which the service
            // recognises a repeat.
            foreach (var p in resend) await TrySendFrameAsync(p.Frame(NextRid())).ConfigureAwait(false);
            return;
        }
    }

    /// <summary>
    /// Joins the parts of one message and parses it. Null means a close frame or JSON that is not
    /// an object, and callers treat both as the end of the connection.
    /// </summary>
    private static async Task<JsonObject?> ReceiveFrameAsync(ClientWebSocket socket, byte[] buffer, CancellationToken ct)
    {
        var length = 0;
        ValueWebSocketReceiveResult r;
        var big = buffer;
        do
        {
            // A full buffer doubles, for example from 16 to 32 KB. The larger array serves this
            // one message; the caller's buffer stays as it was.
            if (length == big.Length) Array.Resize(ref big, big.Length * 2);
            r = await socket.ReceiveAsync(big.AsMemory(length), ct).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            length += r.Count;
        } while (!r.EndOfMessage);
        return JsonNode.Parse(big.AsSpan(0, length)) as JsonObject;
    }

    /// <summary>
    /// Called by the receive loop for one frame at a time, in order of arrival. Event handlers go
    /// through _main, and a frame with an unknown "op" is ignored.
    /// </summary>
    private void Handle(JsonObject f)
    {
        switch ((string?)f["op"])
        {
            case "msg":
            {
                var m = (JsonObject)f["m"]!;
                var msg = ImMessage.FromWire(m);
                // Drops messages already seen, as may come again after a reconnection. One of our
                // own that is still pending passes, because it can stand in for a lost
                // acknowledgement.
                if (msg.Id <= Interlocked.Read(ref _lastSeen) && !IsPending(msg)) return;
                Advance(msg.Id);
                // The echo of this session's own send completes that send and raises no event;
                // without a pending entry it came from another session and goes on as a normal
                // message.
                if (msg.FromClientId == ClientId && TryCompletePending(msg)) return;
                ImConversation conv;
                lock (_gate)
                {
                    if (!_conversations.TryGetValue(msg.ConversationId, out conv!))
                    {
                        var members = f["members"] is JsonArray a ? a.Select(x => (string?)x ?? "").ToList() : new List<string>();
                        _conversations[msg.ConversationId] = conv = new ImConversation(this, msg.ConversationId, (string?)f["name"] ?? "", members, (bool?)m["temp"] ?? false);
                    }
                    // Own messages from another session are delivered but do not count as unread.
                    if (msg.FromClientId != ClientId) conv.Unread++;
                }
                _main.Run(() => MessageReceived?.Invoke(conv, msg));
                return;
            }
            case "ack":
            {
                var msg = ImMessage.FromWire((JsonObject)f["m"]!);
                Advance(msg.Id);
                TryCompletePending(msg);
                return;
            }
            case "unread":
            {
                var upTo = (long?)f["upto"] ?? 0;
                var list = new List<ImConversation>();
                if (f["conversations"] is JsonArray arr)
                    foreach (var c in arr.OfType<JsonObject>())
                    {
                        var conv = Remember(c);
                        conv.UnreadWatermark = upTo;
                        list.Add(conv);
                    }
                _main.Run(() => UnreadMessagesCountUpdated?.Invoke(list));
                return;
            }
            case "reply":
            case "error":
            {
                var rid = (long?)f["rid"] ?? 0;
                TaskCompletionSource<JsonObject>? tcs;
                // The rid is looked up among the requests first; an error that matches none may
                // belong to a pending send.
                lock (_gate) _requests.TryGetValue(rid, out tcs);
                if (tcs != null)
                {
                    if ((string?)f["op"] == "reply") tcs.TrySetResult(f);
                    else tcs.TrySetException(new ImException((int?)f["code"] ?? 500, (string?)f["message"] ?? "refused"));
                    return;
                }
                if ((string?)f["op"] == "error") FailPendingByRid(rid, new ImException((int?)f["code"] ?? 500, (string?)f["message"] ?? "refused"));
                return;
            }
        }
    }

    /// <summary>
    /// Moves the mark forward and not back: with 7 seen, 9 is stored and 5 is ignored. If another
    /// thread changes the value in between, the exchange fails and the comparison is made again.
    /// </summary>
    private void Advance(long id)
    {
        long seen;
        while (id > (seen = Interlocked.Read(ref _lastSeen)) && Interlocked.CompareExchange(ref _lastSeen, id, seen) != seen) { }
    }

    private bool IsPending(ImMessage m)
    {
        lock (_gate) return m.FromClientId == ClientId && _pending.ContainsKey(m.ClientMessageId);
    }

    /// <summary>
    /// The acknowledgement and the echoed message may both arrive; the first completes the send and
    /// the second finds nothing and gets false.
    /// </summary>
    private bool TryCompletePending(ImMessage m)
    {
        PendingSend? p;
        lock (_gate)
        {
            if (!_pending.TryGetValue(m.ClientMessageId, out p)) return false;
            Forget(m.ClientMessageId);
        }
        p.Done.TrySetResult(m);
        return true;
    }

    private void FailPendingByRid(long rid, ImException e)
    {
        PendingSend? p = null;
        lock (_gate)
        {
            // Matches the rid of the latest copy sent, so an error for an earlier copy finds no
            // entry. Forget runs after the loop because it changes the list being walked.
            foreach (var id in _pendingOrder)
                if (_pending[id].LastRid == rid) { p = _pending[id]; break; }
            if (p == null) return;
            Forget(p.Message.ClientMessageId);
        }
        p.Done.TrySetException(e);
    }

    /// <summary>
    /// The caller must hold _gate.
    /// </summary>
    private void Forget(string cmid)
    {
        if (_pending.Remove(cmid)) _pendingOrder.Remove(cmid);
    }

    private void FailRequests(Exception e)
    {
        List<TaskCompletionSource<JsonObject>> requests;
        lock (_gate)
        {
            // Emptied under the lock and completed outside it, so no task is completed while _gate
            // is held.
            requests = _requests.Values.ToList();
            _requests.Clear();
        }
        foreach (var r in requests) r.TrySetException(e);
    }

    private void FailAll(Exception e)
    {
        FailRequests(e);
        List<PendingSend> sends;
        lock (_gate)
        {
            sends = _pending.Values.ToList();
            _pending.Clear();
            _pendingOrder.Clear();
        }
        foreach (var s in sends) s.Done.TrySetException(e);
    }

    /// <summary>
    /// One unacknowledged send: the message, its conversation and the task its sender waits on.
    /// </summary>
    private sealed class PendingSend(ImConversation conv, ImMessage message)
    {
        public ImConversation Conv { get; } = conv;
        public ImMessage Message { get; } = message;
        public long LastRid { get; private set; }
        /// <summary>
        /// Asynchronous continuations keep the sender's code from running on the receive loop,
        /// where it would hold up the next frame.
        /// </summary>
        public TaskCompletionSource<ImMessage> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Builds the frame anew for each copy and records its rid, which ties a later error to
        /// this send.
        /// </summary>
        public JsonObject Frame(long rid)
        {
            LastRid = rid;
            return Message.ToWire(Conv.Id, rid);
        }
    }
}

/// <summary>A conversation of the session: its members never change.</summary>
public sealed class ImConversation
{
    private readonly ImClient _client;

    internal ImConversation(ImClient client, string id, string name, IReadOnlyList<string> members, bool temporary)
    {
        _client = client;
        Id = id;
        Name = name;
        MemberIds = members;
        IsTemporary = temporary;
    }

    public string Id { get; }
    public string Name { get; }
    public IReadOnlyList<string> MemberIds { get; }
    public bool IsTemporary { get; }
    /// <summary>Messages of others after the read mark, as the service last said (and counted on since).</summary>
    public int Unread { get; internal set; }
    /// <summary>The newest message id the last unread count covers: query up to it to pull exactly those.</summary>
    public long UnreadWatermark { get; internal set; }

    /// <summary>Sends and waits for the service's acknowledgement; the message then carries its id and sent time.</summary>
    public Task<ImMessage> SendAsync(ImMessage message) => _client.SendAsync(this, message);

    /// <summary>The newest <paramref name="limit"/> messages, newest first, none above <paramref name="maxId"/> (0: no bound).</summary>
    public Task<IReadOnlyList<ImMessage>> QueryMessagesAsync(int limit, long maxId = 0) => _client.QueryAsync(this, limit, maxId);

    /// <summary>Marks the conversation read up to <paramref name="upToId"/> (0: everything so far).</summary>
    public Task ReadAsync(long upToId = 0) => _client.ReadAsync(this, upToId);
}
