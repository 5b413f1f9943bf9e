/*
 * Runs the WebSocket side of instant messaging, from the sign-in check to the closing of the
 * connection. AcceptAsync upgrades the request and stays in ReceiveLoopAsync, which assembles and
 * parses frames; the first request must be "open", and it starts SendLoopAsync beside it. The send
 * loop registers the session with ImService, writes the backlog or the unread counts, and then
 * empties the session's queue. Later requests go to HandleAsync, whose answers, like deliveries
 * from ImService, pass through that queue. When either loop ends the socket is aborted, which ends
 * the other.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Glint.Server.Http;
using Glint.Server.Accounts;

namespace Glint.Server.Messaging;

/// <summary>The outgoing side of one open session: frames queue here and one loop writes them in order. A session
/// that falls too far behind is closed; it resumes from the last message it saw, so nothing is lost.</summary>
public sealed class ImSessionChannel(long userId, WebSocket socket)
{
    /// <summary>
    /// Counts frames, not bytes.
    /// </summary>
    public const int MaxQueued = 20_000;
    /// <summary>
    /// Wait mode is what makes TryWrite return false on a full queue. The drop modes would return
    /// true and lose a frame silently, and Push could not notice that the session had fallen
    /// behind.
    /// </summary>
    private readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueued)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public long UserId { get; } = userId;
    internal WebSocket Socket { get; } = socket;
    internal ChannelReader<byte[]> Outgoing => _out.Reader;

    /// <summary>
    /// Must not block, because ImService calls it while holding its delivery lock. A full or
    /// completed queue aborts the socket instead of waiting, and the client then has to reconnect
    /// and resume.
    /// </summary>
    public void Push(byte[] frame)
    {
        if (!_out.Writer.TryWrite(frame)) Socket.Abort();
    }

    /// <summary>
    /// Takes the same queue as deliveries, so an acknowledgement and the messages around it reach
    /// the client in the order they were queued.
    /// </summary>
    public void Reply(byte[] frame) => Push(frame);

    /// <summary>
    /// Frames already queued can still be read; once they are gone, the send loop's wait returns
    /// false and the loop ends.
    /// </summary>
    internal void Complete() => _out.Writer.TryComplete();
}

/// <summary>
/// The IM socket at "/im". The session opens only with the signed-in user's bearer token and only for that user's
/// client id (the query's "client_id"). Requests from the client, each with a request id "rid": "open" {since},
/// "create" {members, name, unique}, "create_temp" {members, ttl}, "send" {conv, cmid, type, text, file, attrs},
/// "query" {conv, limit, max}, "read" {conv, upto}, "conv" {conv}, "ping".
/// </summary>
public static class ImSocket
{
    /// <summary>
    /// Limits a whole message, which may arrive in several reads, and so also the size the receive
    /// buffer can grow to.
    /// </summary>
    public const int MaxFrameBytes = 16 * 1024;
    public const int MaxQuery = 1000;
    /// <summary>
    /// Also the test for the last page: one with fewer rows than this ends the backlog.
    /// </summary>
    private const int BacklogPage = 500;

    /// <summary>
    /// The token, the client id and the request type are checked before the upgrade, so a refusal
    /// is an ordinary HTTP error. After the upgrade the request lasts as long as the session.
    /// </summary>
    public static async Task<IResult> AcceptAsync(HttpContext http, TokenService tokens, ImService im, ILoggerFactory logs)
    {
        var header = http.Request.Headers.Authorization.ToString();
        long? uid = null;
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            // Seven is the length of "Bearer " with its space.
            var token = header[7..].Trim();
            if (token.Length > 0) uid = await tokens.ResolveAsync(token, http.RequestAborted);
        }
        if (uid == null) return Reply.Error(ErrorCodes.Unauthorized, "sign in required", 401);
        // Compared as text with the plain decimal id: for user 42, "42" passes, while "042" or a
        // missing value is refused.
        var clientId = http.Request.Query["client_id"].ToString();
        if (clientId != uid.Value.ToString(CultureInfo.InvariantCulture))
            return Reply.Error(ErrorCodes.Forbidden, "the client id is not the signed-in user's", 403);
        if (!http.WebSockets.IsWebSocketRequest) return Reply.Error(ErrorCodes.BadRequest, "a WebSocket is expected", 400);

        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var session = new ImSessionChannel(uid.Value, socket);
        var log = logs.CreateLogger("Glint.Im");
        Task? sender = null;
        try
        {
            // A stopping server ends its sessions instead of waiting out the shutdown time for clients to leave.
            var life = http.RequestServices.GetRequiredService<IHostApplicationLifetime>();
            using var ends = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, life.ApplicationStopping);
            sender = await ReceiveLoopAsync(session, im, log, ends.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the peer went away
        }
        finally
        {
            // Unregister takes the session off the delivery lists and does nothing if it was not
            // on them. Complete then ends the send loop's wait for frames, and Abort breaks off a
            // write that is still running. If the receive loop handed back the send loop's task,
            // it is awaited here so that it finishes before the socket is disposed.
            im.Unregister(session);
            session.Complete();
            socket.Abort();
            if (sender != null)
                try { await sender; } catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        }
        return Results.Empty;
    }

    /// <summary>
    /// Returns the send loop's task, so that the caller can wait for it, or null when the session
    /// was not opened. Requests are handled one at a time, in the order they arrive.
    /// </summary>
    private static async Task<Task?> ReceiveLoopAsync(ImSessionChannel session, ImService im, ILogger log, CancellationToken ct)
    {
        var socket = session.Socket;
        var buffer = new byte[4096];
        Task? sender = null;
        while (socket.State == WebSocketState.Open)
        {
            var length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                // The buffer doubles from 4096 to 8192 to 16384 bytes and keeps its size for later
                // messages. The check runs only when more is to be read, so a message whose last
                // read exactly fills 16384 bytes is still accepted.
                if (length == buffer.Length)
                {
                    if (buffer.Length >= MaxFrameBytes)
                    {
                        await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "frame too large", CancellationToken.None);
                        return sender;
                    }
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxFrameBytes));
                }
                r = await socket.ReceiveAsync(buffer.AsMemory(length), ct);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // Answers the client's close frame, which completes the closing handshake.
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return sender;
                }
                length += r.Count;
            } while (!r.EndOfMessage);

            JsonElement frame;
            try
            {
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 8 });
                // The clone outlives the document, which is disposed at the end of this block.
                frame = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                // Before "open" there is no send loop to write an answer, so a malformed frame is
                // just skipped. The request id could not be read either, hence the 0.
                if (sender != null) session.Reply(ImWire.Error(0, ErrorCodes.BadRequest, "malformed frame"));
                continue;
            }
            // TryGetProperty throws on anything but an object, so arrays and bare values are
            // dropped here without an answer.
            if (frame.ValueKind != JsonValueKind.Object) continue;
            var rid = frame.TryGetProperty("rid", out var ridEl) && ridEl.TryGetInt64(out var rv) ? rv : 0;
            var op = frame.TryGetProperty("op", out var opEl) && opEl.ValueKind == JsonValueKind.String ? opEl.GetString() : null;

            // A null sender means the session is not open yet.
            if (sender == null)
            {
                if (op != "open")
                {
                    await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "open first", CancellationToken.None);
                    return null;
                }
                // Missing or negative gives null, and the client gets unread counts; 0 is a real
                // position and asks for the backlog from the very first message.
                long? since = frame.TryGetProperty("since", out var sEl) && sEl.TryGetInt64(out var sv) && sv >= 0 ? sv : null;
                // Runs beside this loop, so requests are accepted while the backlog is still being
                // written. Their answers wait in the queue until it is done.
                sender = Task.Run(() => SendLoopAsync(session, im, since, rid, log));
                continue;
            }
            try
            {
                await HandleAsync(session, im, op, rid, frame);
            }
            catch (BadFrame e)
            {
                // A bad request is answered and the session goes on; HandleAsync's other
                // exceptions leave this loop and end the session.
                session.Reply(ImWire.Error(rid, e.Code, e.Message));
            }
        }
        return sender;
    }

    /// <summary>Registers the session, writes what it missed (or, on a first open, the unread counts), then the live frames.</summary>
    private static async Task SendLoopAsync(ImSessionChannel session, ImService im, long? since, long rid, ILogger log)
    {
        var socket = session.Socket;
        try
        {
            // Registering before reading the backlog leaves no gap and no overlap. With since 40
            // and last 55, messages 41 to 55 come from the database and everything from 56 on
            // comes through the queue.
            var last = await im.RegisterAsync(session);
            // Written straight to the socket, as the backlog is too: live frames may already be
            // queued, and they must come after both.
            await SendAsync(socket, ImWire.Write(w =>
            {
                w.WriteString("op", "opened");
                w.WriteNumber("rid", rid);
                w.WriteString("user", session.UserId.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("last", last);
            }));
            if (since is { } after)
            {
                // Does nothing when the client is already up to date. A full page moves the
                // position to its last id, which the next query excludes.
                while (after < last)
                {
                    var page = await im.SinceAsync(session.UserId, after, last, BacklogPage);
                    foreach (var m in page)
                    {
                        var conv = await im.ConversationAsync(m.ConversationId);
                        if (conv != null) await SendAsync(socket, ImWire.Delivery(m, conv));
                    }
                    if (page.Count < BacklogPage) break;
                    after = page[^1].Id;
                }
            }
            else
            {
                var unread = await im.UnreadAsync(session.UserId, last);
                // The conversations are looked up first because the callback that writes the JSON
                // is synchronous and cannot await.
                var convs = new List<(ImConversationInfo, long)>();
                foreach (var (id, count) in unread)
                    if (await im.ConversationAsync(id) is { } c) convs.Add((c, count));
                await SendAsync(socket, ImWire.Write(w =>
                {
                    w.WriteString("op", "unread");
                    w.WriteNumber("upto", last);
                    w.WriteStartArray("conversations");
                    foreach (var (c, n) in convs) ImWire.WriteConversation(w, c, n);
                    w.WriteEndArray();
                }));
            }
            var reader = session.Outgoing;
            // Ends when the queue has been completed and emptied.
            while (await reader.WaitToReadAsync())
                while (reader.TryRead(out var frame))
                    await SendAsync(socket, frame);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // the peer went away; the receive side cleans up
        }
        catch (Exception e)
        {
            log.LogError(e, "im session of {User} failed", session.UserId);
        }
        finally
        {
            // Makes the receive loop's pending read fail, so a session that can no longer send
            // does not stay half open.
            socket.Abort();
        }
    }

    /// <summary>
    /// Gives the client 15 seconds to take a frame. After that the cancelled send throws, which the
    /// send loop treats as the peer having gone.
    /// </summary>
    private static async Task SendAsync(WebSocket socket, byte[] frame)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        await socket.SendAsync(frame, WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>
    /// Handles one request of an open session. Throwing BadFrame sends the client an error under
    /// the same rid.
    /// </summary>
    private static async Task HandleAsync(ImSessionChannel session, ImService im, string? op, long rid, JsonElement f)
    {
        var user = session.UserId;
        switch (op)
        {
            case "ping":
                session.Reply(ImWire.Ok(rid));
                return;
            case "create":
            case "create_temp":
            {
                var members = Members(f, user);
                // A "create" for users who already share a unique conversation returns that one,
                // and the name sent is ignored. Without "ttl" a temporary one lasts 86400 seconds,
                // which is a day; the service clamps other values.
                var conv = op == "create"
                    ? await im.UniqueConversationAsync(members, Str(f, "name", 200) ?? "")
                    : await im.TempConversationAsync(members, f.TryGetProperty("ttl", out var t) && t.TryGetInt64(out var ttl) ? ttl : 86400);
                // Null also comes back when fewer than two distinct members remain, as when users
                // name only themselves.
                if (conv == null) throw new BadFrame(ErrorCodes.NotFound, "a member is unknown");
                await ReplyConversationAsync(session, im, rid, conv);
                return;
            }
            case "conv":
                await ReplyConversationAsync(session, im, rid, await MemberConversationAsync(im, f, user));
                return;
            case "send":
            {
                var conv = await MemberConversationAsync(im, f, user);
                var cmid = Str(f, "cmid", ImService.MaxClientMsgId);
                if (string.IsNullOrEmpty(cmid)) throw new BadFrame(ErrorCodes.BadRequest, "'cmid' is required");
                var type = f.TryGetProperty("type", out var tEl) && tEl.TryGetInt32(out var tv) ? tv : ImTypes.Text;
                var text = Str(f, "text", ImService.MaxText) ?? "";
                var file = Str(f, "file", ImService.MaxFileUrl);
                string? attrs = null;
                if (f.TryGetProperty("attrs", out var a) && a.ValueKind != JsonValueKind.Null)
                {
                    if (a.ValueKind != JsonValueKind.Object) throw new BadFrame(ErrorCodes.BadRequest, "'attrs' must be an object");
                    // The raw text is stored as the client wrote it, and its length is measured in
                    // characters.
                    attrs = a.GetRawText();
                    if (attrs.Length > ImService.MaxAttrs) throw new BadFrame(ErrorCodes.TooLarge, "'attrs' too large");
                }
                // Not awaited, because the service's writer queues the acknowledgement, refusal or
                // error on this session under rid. The work is queued before SendAsync returns, so
                // a client's messages are stored in the order it sent them.
                _ = im.SendAsync(conv, user, cmid, type, text, file, attrs, session, rid);
                return;
            }
            case "query":
            {
                var conv = await MemberConversationAsync(im, f, user);
                // A limit of 0 becomes 1, 5000 becomes 1000, and a missing one 20.
                var limit = f.TryGetProperty("limit", out var l) && l.TryGetInt32(out var lv) ? Math.Clamp(lv, 1, MaxQuery) : 20;
                // The bound is inclusive, so a client paging back passes the oldest id it has
                // minus one. Zero or less means no bound.
                var max = f.TryGetProperty("max", out var mx) && mx.TryGetInt64(out var mv) && mv > 0 ? mv : long.MaxValue;
                var list = await im.NewestAsync(conv.Id, limit, max);
                session.Reply(ImWire.Write(w =>
                {
                    w.WriteString("op", "reply");
                    w.WriteNumber("rid", rid);
                    w.WriteStartArray("messages");
                    foreach (var m in list) ImWire.WriteMessage(w, m, conv.Temp);
                    w.WriteEndArray();
                }));
                return;
            }
            case "read":
            {
                var conv = await MemberConversationAsync(im, f, user);
                // Null, also used for zero or less, moves the mark to the newest message at the
                // time the writer gets to it.
                long? upTo = f.TryGetProperty("upto", out var u) && u.TryGetInt64(out var uv) && uv > 0 ? uv : null;
                // As with "send", the writer answers. It takes both kinds of work from one queue,
                // so a read is applied after the sends queued before it.
                _ = im.ReadAsync(conv, user, upTo, session, rid);
                return;
            }
            // A second "open" ends up here too, since only the first is taken by the receive loop.
            default:
                throw new BadFrame(ErrorCodes.BadRequest, "unknown op");
        }
    }

    /// <summary>
    /// The count is for the session's own user, taken at the time of the request.
    /// </summary>
    private static async Task ReplyConversationAsync(ImSessionChannel session, ImService im, long rid, ImConversationInfo conv)
    {
        var unread = await im.UnreadInAsync(conv.Id, session.UserId);
        session.Reply(ImWire.Write(w =>
        {
            w.WriteString("op", "reply");
            w.WriteNumber("rid", rid);
            w.WritePropertyName("conversation");
            ImWire.WriteConversation(w, conv, unread);
        }));
    }

    /// <summary>
    /// Finds the conversation named in "conv" and requires the user to be a member. The id must be
    /// a JSON string of digits: NumberStyles.None refuses signs and spaces, and a missing or
    /// overflowing value fails the same way.
    /// </summary>
    private static async Task<ImConversationInfo> MemberConversationAsync(ImService im, JsonElement f, long user)
    {
        var idText = Str(f, "conv", 20);
        if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) throw new BadFrame(ErrorCodes.BadRequest, "'conv' is required");
        var conv = await im.ConversationAsync(id);
        // Someone else's conversation looks the same as none.
        if (conv == null || Array.IndexOf(conv.Members, user) < 0) throw new BadFrame(ErrorCodes.NotFound, "no such conversation");
        return conv;
    }

    /// <summary>
    /// The user comes first in the list and counts towards the limit of 16, so at most 15 entries
    /// are accepted. Repeated ids count as well, because the service removes duplicates only
    /// afterwards.
    /// </summary>
    private static List<long> Members(JsonElement f, long self)
    {
        if (!f.TryGetProperty("members", out var arr) || arr.ValueKind != JsonValueKind.Array) throw new BadFrame(ErrorCodes.BadRequest, "'members' is required");
        var list = new List<long> { self };
        foreach (var e in arr.EnumerateArray())
        {
            // Ids may be strings or numbers. Numbers are parsed from their raw text, so 1.5, 1e3
            // and -4 are all refused.
            var s = e.ValueKind == JsonValueKind.String ? e.GetString() : e.ValueKind == JsonValueKind.Number ? e.GetRawText() : null;
            if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) throw new BadFrame(ErrorCodes.BadRequest, "a member id is not a number");
            list.Add(id);
            if (list.Count > ImService.MaxMembers) throw new BadFrame(ErrorCodes.TooLarge, "too many members");
        }
        return list;
    }

    /// <summary>
    /// Missing and JSON null both give null, so the caller decides whether the field is required. A
    /// wrong type or excess length throws instead of being cut.
    /// </summary>
    private static string? Str(JsonElement f, string key, int max)
    {
        if (!f.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new BadFrame(ErrorCodes.BadRequest, $"'{key}' must be a string");
        var s = v.GetString()!;
        if (s.Length > max) throw new BadFrame(ErrorCodes.TooLarge, $"'{key}' is longer than {max}");
        return s;
    }

    /// <summary>
    /// Carries an error code and a text that go to the client word for word, so the text must be
    /// fit for it to see.
    /// </summary>
    private sealed class BadFrame(int code, string message) : Exception(message)
    {
        public int Code { get; } = code;
    }
}
