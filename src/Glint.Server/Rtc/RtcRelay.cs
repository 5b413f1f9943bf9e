/*
 * Relays media between the members of a channel, one WebSocket per member. RunAsync carries a
 * connection through its life: JoinAsync checks the token and puts the member into the channel,
 * ReceiveAsync reads until it leaves, and the cleanup removes it and stops its sender. Forward
 * copies a media message once and queues that copy for the other members, whose own send loops
 * write it out. A channel's member array is replaced under the channel's lock and read without it.
 * Several paths can end a member, and the first to mark it removed does the reporting. A timer
 * finds silent members.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;

namespace Glint.Server.Rtc;

/// <summary>
/// Quit is a leave message or the client's close, Dropped a lost socket, the media time-out or a
/// replaced connection, Closed a call to CloseChannel.
/// </summary>
public enum RtcLeaveReason { Quit, Dropped, Closed }

/// <summary>
/// What other server code (the call service) hears of the relay's channels. Called on relay threads, one call at
/// a time per member; keep handlers short and never block in them.
/// </summary>
public interface IRtcChannelObserver
{
    void MemberJoined(string channel, uint uid);
    /// <summary>
    /// Raised by the path that wins MarkRemoved, so one connection gives at most one call even when
    /// a time-out and a lost socket meet.
    /// </summary>
    void MemberLeft(string channel, uint uid, RtcLeaveReason reason);
    /// <summary>A member's media started flowing (true: its first message, or the first after a pause) or stopped for a moment (false).</summary>
    void MediaFlowChanged(string channel, uint uid, bool flowing);
}

/// <summary>Counters of the relay since start.</summary>
public sealed record RtcRelayStats(long Forwarded, long VideoDropped, long AudioDropped, long OverCap, int Channels, int Members);

/// <summary>
/// The media relay: clients join a channel over one WebSocket with a token, and every media message a member sends
/// goes to the channel's other members only. Each receiver has a short queue: when it cannot keep up the oldest
/// video frame goes first and audio stays. A member whose socket is lost, or who sends no media for the time-out,
/// is reported offline ("dropped") to the others.
/// </summary>
public sealed class RtcRelay : IDisposable
{
    /// <summary>
    /// The refusal text in JoinAsync names this time in words; change both together.
    /// </summary>
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(10);

    private readonly RtcSettings _settings;
    private readonly RtcTokens _tokens;
    private readonly ILogger<RtcRelay> _log;
    /// <summary>
    /// Names compare ordinally, so "Room" and "room" are two channels.
    /// </summary>
    private readonly ConcurrentDictionary<string, Channel> _channels = new(StringComparer.Ordinal);
    private readonly Timer _sweep;
    /// <summary>
    /// Replaced whole under _observerGate, never changed in place, so Notify can walk it without a
    /// lock. An observer disposed during such a walk may still get that one call.
    /// </summary>
    private IRtcChannelObserver[] _observers = Array.Empty<IRtcChannelObserver>();
    private readonly object _observerGate = new();
    /// <summary>
    /// Receive loops of many members add to these at once, hence Interlocked for writes and reads.
    /// </summary>
    private long _forwarded, _videoDropped, _audioDropped, _overCap;

    public RtcRelay(RtcSettings settings, RtcTokens tokens, ILogger<RtcRelay> log)
    {
        _settings = settings;
        _tokens = tokens;
        _log = log;
        // A pause or time-out is noticed up to about 250 ms late. Sweeps may overlap when one runs
        // long; MarkRemoved and MarkPaused keep the reports single.
        _sweep = new Timer(_ => Sweep(), null, 250, 250);
    }

    public RtcTokens Tokens => _tokens;

    /// <summary>A token for <paramref name="uid"/> to join <paramref name="channel"/>, for the call service.</summary>
    public string IssueToken(string appId, string channel, uint uid, TimeSpan validFor)
    {
        // The same name and uid rules as in JoinAsync, so no token is issued for a name or uid the
        // join would refuse; here a breach throws.
        CheckName(appId, "app id");
        CheckName(channel, "channel");
        if (uid == 0) throw new ArgumentOutOfRangeException(nameof(uid), "uid 0 cannot join");
        return _tokens.Issue(appId, channel, uid, validFor);
    }

    private static void CheckName(string value, string what)
    {
        if (!ValidName(value)) throw new ArgumentException($"{what} must be 1..64 printable characters");
    }

    /// <summary>Channel and app id names: 1 to 64 printable ASCII characters.</summary>
    internal static bool ValidName(string? s) => !string.IsNullOrEmpty(s) && s.Length <= 64 && s.All(c => c >= 0x20 && c < 0x7f);

    /// <summary>
    /// The observer is heard until the returned object is disposed; disposing it again changes
    /// nothing.
    /// </summary>
    public IDisposable Subscribe(IRtcChannelObserver observer)
    {
        lock (_observerGate) _observers = [.. _observers, observer];
        return new Subscription(this, observer);
    }

    private sealed class Subscription(RtcRelay relay, IRtcChannelObserver observer) : IDisposable
    {
        public void Dispose()
        {
            lock (relay._observerGate) relay._observers = relay._observers.Where(o => !ReferenceEquals(o, observer)).ToArray();
        }
    }

    /// <summary>
    /// A copy of one moment; an unknown channel gives an empty list, not an error.
    /// </summary>
    public IReadOnlyList<uint> Members(string channel) =>
        _channels.TryGetValue(channel, out var c) ? c.Snapshot.Select(m => m.Uid).ToArray() : Array.Empty<uint>();

    /// <summary>
    /// The values are read one after another, so they need not belong to the same instant.
    /// Forwarded counts receivers, not messages: one frame in a channel of four adds 3.
    /// </summary>
    public RtcRelayStats Stats => new(Interlocked.Read(ref _forwarded), Interlocked.Read(ref _videoDropped),
        Interlocked.Read(ref _audioDropped), Interlocked.Read(ref _overCap), _channels.Count, _channels.Values.Sum(c => c.Snapshot.Length));

    /// <summary>Ends a channel (its call is over): every member is told "closed" and disconnected.</summary>
    public void CloseChannel(string channel)
    {
        // Taking the entry out first lets the name be used again at once: a later join creates a
        // new channel, and one that already holds this object sees Closed and looks again.
        if (!_channels.TryRemove(channel, out var c)) return;
        Member[] members;
        lock (c) { members = c.Snapshot; c.Snapshot = Array.Empty<Member>(); c.Closed = true; }
        foreach (var m in members)
        {
            // False for a member that is already leaving by another path, which then does the
            // reporting.
            if (!m.MarkRemoved()) continue;
            // The message must be queued before CloseAfterDrain, as the send loop closes the
            // socket once its queue is empty.
            m.SendControl(Json(new Dictionary<string, object> { ["op"] = RtcWire.OpClosed, ["channel"] = channel }));
            m.CloseAfterDrain();
            Notify(o => o.MemberLeft(channel, m.Uid, RtcLeaveReason.Closed));
        }
    }

    public async Task RunAsync(WebSocket socket, CancellationToken ct)
    {
        var member = new Member(this, socket);
        try
        {
            if (!await JoinAsync(member, ct)) return;
            await ReceiveAsync(member, ct);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // the peer went away
        }
        finally
        {
            // Does nothing when the connection never joined or was already removed as Quit or
            // Closed. It has to run before StopAsync: once the member is marked removed, Enqueue
            // takes no more media for it, so the queues emptied there stay empty.
            Remove(member, RtcLeaveReason.Dropped);
            await member.StopAsync();
        }
    }

    private async Task<bool> JoinAsync(Member m, CancellationToken ct)
    {
        var buffer = new byte[RtcWire.MaxControlBytes];
        // Ends the read on either the caller's cancellation or the join time-out; the filter on
        // the catch below tells the two apart.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(JoinTimeout);
        int length;
        try
        {
            (length, var type) = await ReadMessageAsync(m.Socket, buffer, timeout.Token);
            if (type == WebSocketMessageType.Close) return false;
            // A length of -1 means the message did not fit the buffer.
            if (type != WebSocketMessageType.Text || length < 0) return await RefuseAsync(m, RtcCodes.InvalidArgument, "the first message must be a join of at most 4096 bytes");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // Reached for the join time-out alone. Cancellation by the caller passes on to the
            // catch in RunAsync.
            return await RefuseAsync(m, RtcCodes.InvalidArgument, "no join within 10 seconds");
        }

        string? op = null, appId = null, channel = null, token = null;
        // Stays -1 when uid is missing, not a number or not a whole number, and then fails the
        // range check.
        long uid = -1;
        try
        {
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, length));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                op = Str(root, "op");
                appId = Str(root, "app_id");
                channel = Str(root, "channel");
                token = Str(root, "token");
                if (root.TryGetProperty("uid", out var u) && u.ValueKind == JsonValueKind.Number && u.TryGetInt64(out var v)) uid = v;
            }
        }
        catch (JsonException) { }
        // Malformed JSON and a body that is no object also end here, because both leave op null.
        if (op != RtcWire.OpJoin) return await RefuseAsync(m, RtcCodes.InvalidArgument, "the first message must be a join");
        if (!ValidName(appId) || !ValidName(channel)) return await RefuseAsync(m, RtcCodes.InvalidArgument, "app id and channel must be 1..64 printable characters");
        if (uid is <= 0 or > uint.MaxValue) return await RefuseAsync(m, RtcCodes.InvalidArgument, "uid must be 1..4294967295");
        // The token is checked against app id, channel and uid together. Results without a case
        // below go on to the join, so a new kind of refusal needs its own case.
        switch (_tokens.Check(appId!, channel!, (uint)uid, token))
        {
            case RtcTokenCheck.Invalid: return await RefuseAsync(m, RtcCodes.InvalidToken, "the token is not valid for this channel and uid");
            case RtcTokenCheck.Expired: return await RefuseAsync(m, RtcCodes.TokenExpired, "the token has expired");
        }

        // Uid, name and LastMedia must be set before the member enters the snapshot, where other
        // threads read them at once. With LastMedia still 0 the next sweep could take the member
        // for long silent.
        m.Uid = (uint)uid;
        m.ChannelName = channel!;
        m.LastMedia = Environment.TickCount64; // the time-out counts from the join
        // From here the send loop writes the messages. RefuseAsync writes to the socket directly
        // and must not be used past this point, since a WebSocket allows one send at a time.
        m.StartSending();
        Member? replaced = null;
        Member[] others;
        Channel c;
        while (true)
        {
            // The channel found may close before its lock is taken. A closed channel is already
            // out of the dictionary or leaves it under that lock, so the next round gets a fresh
            // one.
            c = _channels.GetOrAdd(channel!, name => new Channel(name));
            lock (c)
            {
                if (c.Closed) continue; // closed while we looked it up: make a new one
                // At most one match, because a join takes the older holder of its uid out under
                // the same lock.
                replaced = c.Snapshot.FirstOrDefault(x => x.Uid == m.Uid);
                others = c.Snapshot.Where(x => x.Uid != m.Uid).ToArray();
                c.Snapshot = [.. others, m];
                m.Channel = c;
                break;
            }
        }
        // When MarkRemoved is false the old connection is already being removed elsewhere, and
        // that path reports it.
        if (replaced is not null && replaced.MarkRemoved())
        {
            // The same uid joined again (a reconnect): the old connection goes, and the others see it leave and return.
            replaced.SendControl(Json(new Dictionary<string, object> { ["op"] = RtcWire.OpWarning, ["code"] = RtcCodes.WarnReplaced, ["message"] = "joined again from another connection" }));
            replaced.CloseAfterDrain();
            Announce(others, OfflineMessage(replaced.Uid, RtcWire.ReasonDropped));
            Notify(o => o.MemberLeft(c.Name, replaced.Uid, RtcLeaveReason.Dropped));
        }
        m.SendControl(Json(new Dictionary<string, object>
        {
            ["op"] = RtcWire.OpJoined, ["channel"] = c.Name, ["uid"] = m.Uid, ["members"] = others.Select(x => x.Uid).ToArray(),
        }));
        // Uses the list taken under the lock: those in it hear of the new member, and members who
        // join later find it in their own "members" list.
        Announce(others, Json(new Dictionary<string, object> { ["op"] = RtcWire.OpUserJoined, ["uid"] = m.Uid }));
        Notify(o => o.MemberJoined(c.Name, m.Uid));
        return true;
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Returns false so that JoinAsync can return the refusal as its own result. The 5 seconds
    /// cover the send, the close and the wait for the client together.
    /// </summary>
    private static async Task<bool> RefuseAsync(Member m, int code, string message)
    {
        var msg = Json(new Dictionary<string, object> { ["op"] = RtcWire.OpError, ["code"] = code, ["message"] = message });
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await m.Socket.SendAsync(msg, WebSocketMessageType.Text, true, timeout.Token);
            await m.Socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "refused", timeout.Token);
            // Wait for the client's close: cutting the connection now could lose the error before it is read.
            var sink = new byte[256];
            while (m.Socket.State == WebSocketState.CloseSent)
                if ((await m.Socket.ReceiveAsync(sink.AsMemory(), timeout.Token)).MessageType == WebSocketMessageType.Close) break;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        return false;
    }

    /// <summary>Reads one whole message; length -1 when it did not fit.</summary>
    private static async Task<(int length, WebSocketMessageType type)> ReadMessageAsync(WebSocket socket, byte[] buffer, CancellationToken ct)
    {
        int length = 0;
        bool overflow = false;
        while (true)
        {
            // After an overflow the rest of the message is read over the start of the buffer and
            // thrown away, so the next read begins at a new message.
            var r = await socket.ReceiveAsync(overflow ? buffer.AsMemory() : buffer.AsMemory(length), ct);
            if (r.MessageType == WebSocketMessageType.Close) return (0, WebSocketMessageType.Close);
            if (!overflow) length += r.Count;
            // A full buffer is an overflow only if the message goes on; one that ends exactly at
            // the last byte still fits.
            if (length == buffer.Length && !r.EndOfMessage) overflow = true;
            if (r.EndOfMessage) return (overflow ? -1 : length, r.MessageType);
        }
    }

    private async Task ReceiveAsync(Member m, CancellationToken ct)
    {
        // Starts at 64 KB, doubles as larger messages come, up to MaxMediaBytes, and keeps its
        // size for the rest of the connection.
        var buffer = new byte[64 * 1024];
        while (m.Socket.State == WebSocketState.Open && !ct.IsCancellationRequested && !m.Removed)
        {
            int length = 0;
            bool tooLarge = false;
            ValueWebSocketReceiveResult r;
            while (true)
            {
                // A message that ended exactly at the buffer's end has left the loop already, so a
                // full buffer here means its end is still to come. At the cap the length goes back
                // to 0 and the remainder is read and discarded.
                if (length == buffer.Length)
                {
                    if (buffer.Length >= RtcWire.MaxMediaBytes) { tooLarge = true; length = 0; }
                    else Array.Resize(ref buffer, Math.Min(buffer.Length * 2, RtcWire.MaxMediaBytes));
                }
                r = await m.Socket.ReceiveAsync(buffer.AsMemory(length), ct);
                if (r.MessageType == WebSocketMessageType.Close) break;
                length += r.Count;
                if (r.EndOfMessage) break;
            }
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // The reason given first counts: removing as Quit here turns the Dropped in
                // RunAsync's cleanup into a no-op.
                Remove(m, RtcLeaveReason.Quit);
                try { await m.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch (WebSocketException) { }
                return;
            }
            if (tooLarge)
            {
                // The message is lost but the connection stays. The counter grows every time, the
                // client is warned once.
                Interlocked.Increment(ref _overCap);
                m.WarnOnce(RtcCodes.WarnMediaDropped, $"a message over {RtcWire.MaxMediaBytes} bytes was dropped");
                continue;
            }
            if (r.MessageType == WebSocketMessageType.Text)
            {
                // False follows a leave. Returning leads to the cleanup, where StopAsync lets the
                // queued messages go out.
                if (!HandleControl(m, buffer.AsSpan(0, length))) return;
                continue;
            }
            // Forward reads the kind and writes the sender into the header, so a shorter message
            // is skipped before it gets there.
            if (length < RtcWire.HeaderBytes) continue;
            Forward(m, buffer.AsSpan(0, length));
        }
    }

    /// <summary>False when the member left.</summary>
    private bool HandleControl(Member m, ReadOnlySpan<byte> text)
    {
        // Text that is too long, malformed or of an unknown op is ignored and does not end the
        // connection.
        if (text.Length > RtcWire.MaxControlBytes) return true;
        try
        {
            var reader = new Utf8JsonReader(text);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return true;
            switch (Str(root, "op"))
            {
                case RtcWire.OpLeave:
                    // Removal comes first, so the others hear "quit" before the connection is
                    // wound down.
                    Remove(m, RtcLeaveReason.Quit);
                    m.CloseAfterDrain();
                    return false;
                case RtcWire.OpPing:
                    // The client gets its own number back; a missing or fractional t comes back as
                    // 0.
                    var t = root.TryGetProperty("t", out var tv) && tv.ValueKind == JsonValueKind.Number && tv.TryGetInt64(out var tl) ? tl : 0;
                    m.SendControl(Json(new Dictionary<string, object> { ["op"] = RtcWire.OpPong, ["t"] = t }));
                    return true;
            }
        }
        catch (JsonException) { }
        return true;
    }

    private void Forward(Member from, ReadOnlySpan<byte> message)
    {
        var kind = RtcWire.Kind(message);
        long now = Environment.TickCount64;
        if (kind is RtcWire.KindAudio or RtcWire.KindVideo)
        {
            // Refused before Touch, so a message over the rate neither renews LastMedia nor ends a
            // pause.
            if (!from.Allow(kind, now, kind == RtcWire.KindVideo ? _settings.MaxVideoFps : _settings.MaxAudioFps))
            {
                Interlocked.Increment(ref _overCap);
                return;
            }
            if (from.Touch(now)) Notify(o => o.MediaFlowChanged(from.ChannelName, from.Uid, true));
        }
        else if (kind is RtcWire.KindProbe or RtcWire.KindProbeReply or RtcWire.KindReport)
        {
            // These kinds do not call Touch: a member that sends nothing else still runs into the
            // media time-out.
            if (!from.Allow(kind, now, 20)) { Interlocked.Increment(ref _overCap); return; }
        }
        else return;

        // One read gives a fixed list for the whole loop, whatever joins or leaves meanwhile.
        // Fewer than two members means there is nobody but the sender.
        var targets = from.Channel?.Snapshot;
        if (targets is null || targets.Length < 2) return;
        // The copy is needed because the receive loop reuses its buffer for the next message. Rent
        // starts at one reference, held by this method. With three receivers the count can reach
        // 4; without that first one, a fast receiver could send, release and recycle the buffer
        // while the loop still hands it out.
        var buffer = MediaBuffer.Rent(message);
        RtcWire.SetSender(buffer.Data, from.Uid); // members cannot speak for another uid
        foreach (var to in targets)
        {
            if (ReferenceEquals(to, from)) continue;
            buffer.AddRef();
            // The kind returned is that of the older message pushed out, not of this one.
            // Forwarded grows in either case.
            var dropped = to.Enqueue(buffer, kind);
            if (dropped == RtcWire.KindVideo) Interlocked.Increment(ref _videoDropped);
            else if (dropped != 0) Interlocked.Increment(ref _audioDropped);
            Interlocked.Increment(ref _forwarded);
        }
        buffer.Release();
    }

    private void Remove(Member m, RtcLeaveReason reason)
    {
        var c = m.Channel;
        // The null check comes first so that a connection that never joined is not marked.
        // MarkRemoved then lets one caller through.
        if (c is null || !m.MarkRemoved()) return;
        Member[] others;
        lock (c)
        {
            // Compared by reference, not uid: after a reconnect the newer connection with the same
            // uid must stay.
            others = c.Snapshot.Where(x => !ReferenceEquals(x, m)).ToArray();
            c.Snapshot = others;
            if (others.Length == 0)
            {
                // Closed is set under the same lock in which JoinAsync checks it, so nobody can
                // join a channel that is being dropped.
                c.Closed = true;
                // Removes the entry only while it still holds this very channel, so a newer one of
                // the same name survives.
                _channels.TryRemove(new KeyValuePair<string, Channel>(c.Name, c));
            }
        }
        Announce(others, OfflineMessage(m.Uid, reason == RtcLeaveReason.Quit ? RtcWire.ReasonQuit : RtcWire.ReasonDropped));
        Notify(o => o.MemberLeft(c.Name, m.Uid, reason));
    }

    private static byte[] OfflineMessage(uint uid, string reason) =>
        Json(new Dictionary<string, object> { ["op"] = RtcWire.OpUserOffline, ["uid"] = uid, ["reason"] = reason });

    /// <summary>
    /// The queues share one array, so a message must not be changed after it is passed here.
    /// </summary>
    private static void Announce(Member[] to, byte[] message)
    {
        foreach (var m in to) m.SendControl(message);
    }

    private void Sweep()
    {
        long now = Environment.TickCount64;
        long timeout = (long)_settings.MediaTimeout.TotalMilliseconds;
        // At most half the time-out, so a pause can show before the drop: a time-out of 2000 ms
        // gives a pause of 1000 ms or less.
        long pause = Math.Min(RtcWire.MediaPauseMs, timeout / 2);
        foreach (var c in _channels.Values)
        {
            foreach (var m in c.Snapshot)
            {
                // A message that arrives after now was read can make this slightly negative, which
                // counts as not quiet.
                long quiet = now - m.LastMedia;
                if (quiet > timeout)
                {
                    // Silent too long: the socket is cut, and the receive loop reports the member dropped.
                    Remove(m, RtcLeaveReason.Dropped);
                    // The abort makes the pending receive fail and RunAsync clean up; its own
                    // Remove then finds the member already marked.
                    m.Socket.Abort();
                }
                else if (quiet > pause && m.MarkPaused())
                    Notify(o => o.MediaFlowChanged(c.Name, m.Uid, false));
            }
        }
    }

    /// <summary>
    /// Runs the handlers on the caller's thread, outside the channel locks. An exception is logged
    /// and the next observer is still called.
    /// </summary>
    private void Notify(Action<IRtcChannelObserver> call)
    {
        foreach (var o in Volatile.Read(ref _observers))
        {
            try { call(o); }
            catch (Exception e) { _log.LogError(e, "an RTC channel observer failed"); }
        }
    }

    private static byte[] Json(Dictionary<string, object> message) => JsonSerializer.SerializeToUtf8Bytes(message);

    /// <summary>The server is stopping: every member's socket is cut, so no call holds the shutdown up.</summary>
    public void Shutdown()
    {
        // The aborts end the receive loops, and each RunAsync then removes its own member.
        // Connections still joining are in no snapshot and end by their token or the join
        // time-out.
        foreach (var c in _channels.Values)
            foreach (var m in c.Snapshot) m.Socket.Abort();
    }

    /// <summary>
    /// Stops the sweep and touches no socket; cutting those is Shutdown's work.
    /// </summary>
    public void Dispose() => _sweep.Dispose();

    /// <summary>
    /// Lives from a first join until it is empty or closed and is not reopened; the same name later
    /// gets a new object. The object itself is the lock for its members.
    /// </summary>
    private sealed class Channel(string name)
    {
        public string Name { get; } = name;
        /// <summary>Replaced whole under the lock, read without it.</summary>
        public volatile Member[] Snapshot = Array.Empty<Member>();
        /// <summary>
        /// Read and written under the channel's lock only.
        /// </summary>
        public bool Closed;
    }

    /// <summary>One forwarded message, shared by the queues of every receiver, back in the pool after the last send.</summary>
    private sealed class MediaBuffer
    {
        /// <summary>
        /// Keeps the wrapper objects for reuse; the byte arrays go back to ArrayPool separately.
        /// </summary>
        private static readonly ConcurrentBag<MediaBuffer> Free = new();
        public byte[] Array = System.Array.Empty<byte>();
        public int Length;
        private int _refs;

        /// <summary>
        /// The pool may hand out a longer array than asked for, such as 1024 bytes for 1000, so
        /// content is reached through Length.
        /// </summary>
        public Span<byte> Data => Array.AsSpan(0, Length);
        public ReadOnlyMemory<byte> Memory => Array.AsMemory(0, Length);

        public static MediaBuffer Rent(ReadOnlySpan<byte> content)
        {
            if (!Free.TryTake(out var b)) b = new MediaBuffer();
            b.Array = ArrayPool<byte>.Shared.Rent(content.Length);
            b.Length = content.Length;
            content.CopyTo(b.Array);
            b._refs = 1;
            return b;
        }

        /// <summary>
        /// Valid only while the caller holds a reference itself; otherwise the buffer may already
        /// be back in the pool.
        /// </summary>
        public void AddRef() => Interlocked.Increment(ref _refs);

        public void Release()
        {
            // The caller that reaches zero recycles the buffer. Adding it to Free comes last,
            // because another thread may rent it from that moment on.
            if (Interlocked.Decrement(ref _refs) != 0) return;
            ArrayPool<byte>.Shared.Return(Array);
            Array = System.Array.Empty<byte>();
            Free.Add(this);
        }
    }

    /// <summary>
    /// One connection with its outgoing queues. The lock on _control guards all three queues, and
    /// _signal wakes the send loop.
    /// </summary>
    private sealed class Member(RtcRelay relay, WebSocket socket)
    {
        private readonly Queue<byte[]> _control = new();
        private readonly Queue<MediaBuffer> _audio = new();
        private readonly Queue<MediaBuffer> _video = new();
        /// <summary>
        /// May hold more permits than there are messages: one wake-up empties the queues, and later
        /// ones may find nothing and wait again.
        /// </summary>
        private readonly SemaphoreSlim _signal = new(0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Null until the join is accepted, which tells StopAsync that there is no send loop to
        /// wait for.
        /// </summary>
        private Task? _sender;
        // A member counts as not sending until its first media message.
        private int _removed, _paused = 1, _closeAfterDrain;
        private readonly long[] _windowStart = new long[8];
        private readonly int[] _windowCount = new int[8];
        private int _warned;

        public WebSocket Socket { get; } = socket;
        public uint Uid { get; set; }
        public string ChannelName { get; set; } = "";
        public Channel? Channel { get; set; }
        public long LastMedia;
        public bool Removed => Volatile.Read(ref _removed) != 0;

        /// <summary>
        /// True for the first caller only and never reset; the winner does the announcing and
        /// notifying.
        /// </summary>
        public bool MarkRemoved() => Interlocked.Exchange(ref _removed, 1) == 0;

        /// <summary>Notes media; true when it flows again after a pause.</summary>
        public bool Touch(long now)
        {
            Volatile.Write(ref LastMedia, now);
            // The plain read spares the exchange on every frame; the exchange decides when a sweep
            // marks a pause at the same moment.
            return Volatile.Read(ref _paused) != 0 && Interlocked.Exchange(ref _paused, 0) == 1;
        }

        /// <summary>
        /// False if already paused, so a lasting silence is reported once, and a member that has
        /// sent nothing yet is not reported as paused.
        /// </summary>
        public bool MarkPaused() => Interlocked.Exchange(ref _paused, 1) == 0;

        /// <summary>A one-second window per kind; the receive loop is the only caller.</summary>
        public bool Allow(byte kind, long now, int perSecond)
        {
            int k = kind & 7;
            // A window opens with the first message at least 1000 ms after the last one opened. At
            // 30 per second, a window opened at 5000 passes 30 messages and refuses the 31st until
            // 6000. Refused messages are counted too but do not extend it.
            if (now - _windowStart[k] >= 1000) { _windowStart[k] = now; _windowCount[k] = 0; }
            return ++_windowCount[k] <= perSecond;
        }

        public void WarnOnce(int code, string message)
        {
            // One flag for all codes: after any warning sent this way, later ones are dropped.
            if (Interlocked.Exchange(ref _warned, 1) != 0) return;
            SendControl(Json(new Dictionary<string, object> { ["op"] = RtcWire.OpWarning, ["code"] = code, ["message"] = message }));
        }

        public void StartSending() => _sender = Task.Run(SendLoopAsync);

        public void SendControl(byte[] message)
        {
            // Control messages have no limit and are accepted after removal too, because "closed"
            // and the replacement warning are queued then.
            lock (_control) _control.Enqueue(message);
            _signal.Release();
        }

        /// <summary>Queues a message; returns the kind of a message dropped to make room, or 0.</summary>
        public byte Enqueue(MediaBuffer b, byte kind)
        {
            // The caller hands over one reference: it stays with the queue, or is released below
            // if the member is gone. The method thus releases either the pushed-out message or
            // this one.
            MediaBuffer? dropped = null;
            byte droppedKind = 0;
            lock (_control)
            {
                // Checked under the lock StopAsync empties the queues with, so a buffer cannot
                // slip in afterwards. The result stays 0, as this is no drop for lack of room.
                if (Removed) { dropped = b; }
                else if (kind == RtcWire.KindVideo)
                {
                    // With a limit of 3 and three frames waiting, the oldest goes and the new one
                    // joins, so the queue stays at 3.
                    if (_video.Count >= relay._settings.VideoQueueFrames) { dropped = _video.Dequeue(); droppedKind = RtcWire.KindVideo; }
                    _video.Enqueue(b);
                }
                else
                {
                    // Probes, their replies and reports wait here too and count towards the audio
                    // limit.
                    if (_audio.Count >= relay._settings.AudioQueueFrames) { dropped = _audio.Dequeue(); droppedKind = RtcWire.KindAudio; }
                    _audio.Enqueue(b);
                }
            }
            dropped?.Release();
            _signal.Release();
            return droppedKind;
        }

        public void CloseAfterDrain()
        {
            // Set before the signal, so the loop sees the flag when it wakes even if no message is
            // waiting.
            Volatile.Write(ref _closeAfterDrain, 1);
            _signal.Release();
        }

        private async Task SendLoopAsync()
        {
            var ct = _stop.Token;
            try
            {
                while (!ct.IsCancellationRequested)
                {
                    await _signal.WaitAsync(ct);
                    while (true)
                    {
                        byte[]? text = null;
                        MediaBuffer? media = null;
                        lock (_control)
                        {
                            // Control goes before audio and audio before video. A removed member
                            // gets control messages only; its waiting media is released in
                            // StopAsync.
                            if (_control.Count > 0) text = _control.Dequeue();
                            else if (!Removed && _audio.Count > 0) media = _audio.Dequeue();
                            else if (!Removed && _video.Count > 0) media = _video.Dequeue();
                        }
                        if (text is not null)
                        {
                            await Socket.SendAsync(text, WebSocketMessageType.Text, true, ct);
                            continue;
                        }
                        if (media is null) break;
                        // The reference is given back even when the send fails, or the buffer
                        // would not return to the pool.
                        try { await Socket.SendAsync(media.Memory, WebSocketMessageType.Binary, true, ct); }
                        finally { media.Release(); }
                    }
                    // Looked at once the queues have nothing left to send, so messages queued
                    // before CloseAfterDrain go out first.
                    if (Volatile.Read(ref _closeAfterDrain) != 0)
                    {
                        using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                        await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token);
                        return;
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                // The abort also makes the pending receive fail, so a broken send ends the whole
                // connection.
                Socket.Abort();
            }
        }

        public async Task StopAsync()
        {
            if (_sender is not null)
            {
                // Let queued control messages (an offline notice, "closed") go out before the socket goes.
                if (Socket.State == WebSocketState.Open || Socket.State == WebSocketState.CloseReceived)
                {
                    CloseAfterDrain();
                    // Waits at most 2 seconds, so a client that does not read cannot hold the
                    // cleanup; the cancel below then ends the loop.
                    await Task.WhenAny(_sender, Task.Delay(2000));
                }
                _stop.Cancel();
                // The loop must be over before the queues are emptied and the socket is cut.
                try { await _sender; } catch (OperationCanceledException) { }
            }
            lock (_control)
            {
                while (_audio.Count > 0) _audio.Dequeue().Release();
                while (_video.Count > 0) _video.Dequeue().Release();
                _control.Clear();
            }
            // Ends the socket in every case, including a close the client has not answered.
            Socket.Abort();
        }
    }
}
