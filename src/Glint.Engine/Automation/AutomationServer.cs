/*
 * Carries JSON requests from TCP clients to the main thread and their replies back. Serve cuts the
 * byte stream into lines, and Handle queues a Command and awaits its Reply task. Pump, run once
 * per frame, turns each queued command into an enumerator and advances it one step per frame until
 * it yields a reply: null means "not done yet", and the first non-null object ends the command.
 * The queue and the Reply task link the two sides; running commands and pointer ownership are
 * main-thread state without locks. Start opens the port, and Dispose answers what is still
 * pending.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glint.Engine.InputSystem;

namespace Glint.Engine.Automation;

/// <summary>
/// Drives the app from outside, as a user would: one JSON object per line over TCP on loopback, one reply
/// line each (<c>{"ok":true,...}</c> or <c>{"ok":false,"error":"..."}</c>). Commands arrive on a background
/// thread and run on the main thread inside the frame loop; taps and drags go through the pointer input, so
/// what covers a control receives the touch. Commands: tree, find, tap, type, drag, wait, screenshot,
/// events, quit. A request's "id", when given, is echoed in its reply.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    /// <summary>
    /// 1,048,576 bytes. Serve measures the unfinished line after each read, so a client that sends
    /// no newline cannot grow the buffer without end.
    /// </summary>
    public const int MaxLineBytes = 1 << 20;
    private const float DefaultWaitSeconds = 10, MaxWaitSeconds = 3600;

    // Plain UTF-8 text and quotes in replies; the stream is not embedded in HTML.
    private static readonly JsonSerializerOptions ReplyJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly World _world;
    /// <summary>
    /// The hand-over point between threads: Handle enqueues on pool threads, Pump dequeues on the
    /// main thread.
    /// </summary>
    private readonly ConcurrentQueue<Command> _incoming = new();
    /// <summary>
    /// Commands in progress, in arrival order. Pump and the main-thread branch of Dispose are its
    /// only users, so it needs no lock.
    /// </summary>
    private readonly List<(Command cmd, IEnumerator<JsonObject?> op)> _running = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Used as a set of open connections so that Dispose can close them; the byte value carries
    /// nothing.
    /// </summary>
    private readonly ConcurrentDictionary<TcpClient, byte> _clients = new();
    private TcpListener? _listener;
    /// <summary>
    /// Identity token of the gesture that holds the pointer, null when it is free. It keeps the
    /// steps of two taps or drags from interleaving, as commands from several connections run side
    /// by side.
    /// </summary>
    private object? _pointerOwner;
    /// <summary>
    /// Volatile because Dispose sets it while pool threads in Handle and the main thread in Pump
    /// read it.
    /// </summary>
    private volatile bool _disposed;

    /// <summary>Captures the window for "screenshot"; the window host sets it, headless runs have none.</summary>
    public IScreenshotProvider? Screenshots { get; set; }

    /// <summary>The port listened on (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>
    /// Only hooks Pump into the frame loop; no socket exists until Start is called.
    /// </summary>
    public AutomationServer(World world)
    {
        _world = world;
        // Before the input system starts its frame (EarlyUpdate -1000), so a fed press is this frame's press.
        world.AddSystem(FramePhase.EarlyUpdate, Pump, order: -2000);
    }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port) and returns the port.</summary>
    public int Start(int port)
    {
        if (_listener is not null) throw new InvalidOperationException("automation is already listening");
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Assigned only after the listener has started, so a failed bind leaves the field null and
        // Start can be called again with another port.
        _listener = listener;
        // Read back from the socket because a requested port of 0 is replaced by the one the
        // system picked.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        AutomationEvents.Enabled = true;
        _ = Task.Run(AcceptLoop);
        return Port;
    }

    private sealed class Command(JsonElement request, string? id)
    {
        public readonly JsonElement Request = request;
        public readonly string? Id = id;
        /// <summary>
        /// Finish completes this on the main thread. Without asynchronous continuations the waiting
        /// Serve code could run inline there and do its network work inside the frame.
        /// </summary>
        public readonly TaskCompletionSource<string> Reply = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Set on the main thread before Reply completes and read by Handle after awaiting it, so
        /// that order is what makes the value visible.
        /// </summary>
        public bool QuitAfterReply;
    }

    // ---------------- network side ----------------

    private async Task AcceptLoop()
    {
        var listener = _listener!;
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _clients[client] = 0;
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>
    /// Handles one connection, one request at a time: the next line is not processed until the
    /// current reply is written. A client that wants a tap to happen during a long wait needs a
    /// second connection.
    /// </summary>
    private async Task Serve(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var line = new MemoryStream();
            while (!_stop.IsCancellationRequested)
            {
                int n = await stream.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (n == 0) return;
                int start = 0;
                for (int i = 0; i < n; i++)
                {
                    // Searching raw bytes for the newline works because UTF-8 never uses that byte
                    // inside a multi-byte character. Decoding waits for the whole line, so a
                    // character split between two reads stays intact.
                    if (buffer[i] != (byte)'\n') continue;
                    line.Write(buffer, start, i - start);
                    start = i + 1;
                    // GetBuffer returns the whole backing array, which may still hold bytes of an
                    // earlier, longer line; Length limits decoding to the current one. The trim
                    // accepts clients that end lines with CR LF.
                    var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
                    line.SetLength(0);
                    if (text.Trim().Length == 0) continue;
                    var (reply, quit) = await Handle(text).ConfigureAwait(false);
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(reply + "\n"), _stop.Token).ConfigureAwait(false);
                    // Posted only after the reply has been written, so the client gets its answer
                    // before the app begins to quit, and run through the world's context because
                    // this is a pool thread.
                    if (quit) _world.Context.Post(_ => Application.Quit(), null);
                }
                // Keeps the tail after the last newline for the next read. If one read brings a
                // full request and half of another, the first is answered above and the half is
                // completed by later bytes.
                line.Write(buffer, start, n - start);
                if (line.Length > MaxLineBytes)
                {
                    var err = Error(null, $"request line longer than {MaxLineBytes} bytes").ToJsonString(ReplyJson);
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(err + "\n"), _stop.Token).ConfigureAwait(false);
                    // The rest of the oversized line is still on its way and would be misread as
                    // new requests, so the connection is closed.
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            _clients.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private async Task<(string reply, bool quit)> Handle(string text)
    {
        JsonElement request;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed at the end of this block while
            // the main thread still needs the request.
            request = doc.RootElement.Clone();
        }
        catch (JsonException e) { return (Error(null, $"bad JSON: {e.Message}").ToJsonString(ReplyJson), false); }
        // Raw JSON text keeps the id's type for the echo: 7 comes back as 7 and "7" as "7".
        string? id = request.ValueKind == JsonValueKind.Object && request.TryGetProperty("id", out var idEl) ? idEl.GetRawText() : null;
        if (request.ValueKind != JsonValueKind.Object) return (Error(id, "a request is a JSON object").ToJsonString(ReplyJson), false);
        if (_disposed) return (Error(id, "automation is shutting down").ToJsonString(ReplyJson), false);
        var cmd = new Command(request, id);
        _incoming.Enqueue(cmd);
        var reply = await cmd.Reply.Task.ConfigureAwait(false);
        return (reply, cmd.QuitAfterReply);
    }

    // ---------------- main-thread side ----------------

    private void Pump()
    {
        if (_disposed) return;
        // Commands queued since the last frame are started first and then stepped by the loop
        // below in the same call, so a one-step command such as tree is answered in the frame that
        // picks it up.
        while (_incoming.TryDequeue(out var cmd))
        {
            IEnumerator<JsonObject?> op;
            try { op = Begin(cmd).GetEnumerator(); }
            catch (BadRequest b) { Finish(cmd, Error(cmd.Id, b.Message)); continue; }
            catch (Exception e) { Finish(cmd, Internal(cmd, e)); continue; }
            _running.Add((cmd, op));
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var (cmd, op) = _running[i];
            JsonObject? reply;
            try { reply = op.MoveNext() ? op.Current : Error(cmd.Id, "the command ended without a reply"); }
            catch (BadRequest b) { reply = Error(cmd.Id, b.Message); }
            catch (Exception e) { reply = Internal(cmd, e); }
            if (reply is null) continue;
            // Disposing before the reply is sent runs the command's finally blocks. A finished
            // gesture has therefore given up the pointer by the time its client hears back.
            op.Dispose();
            // Stepping the index back makes the loop visit the element that moved into this slot;
            // otherwise it would miss a frame.
            _running.RemoveAt(i--);
            Finish(cmd, reply);
        }
    }

    /// <summary>
    /// The log gets the full exception, the client only its message. The other running commands
    /// carry on.
    /// </summary>
    private JsonObject Internal(Command cmd, Exception e)
    {
        Debug.LogException(e);
        return Error(cmd.Id, $"internal error: {e.Message}");
    }

    private static void Finish(Command cmd, JsonObject reply)
    {
        // The id is parsed again for each reply because a JsonNode can belong to only one parent.
        if (cmd.Id is not null) reply["id"] = JsonNode.Parse(cmd.Id);
        cmd.Reply.TrySetResult(reply.ToJsonString(ReplyJson));
    }

    private static JsonObject Ok() => new() { ["ok"] = true };
    private static JsonObject Error(string? id, string message)
    {
        var o = new JsonObject { ["ok"] = false, ["error"] = message };
        if (id is not null) o["id"] = JsonNode.Parse(id);
        return o;
    }

    /// <summary>Thrown for bad requests; the message becomes the reply's error.</summary>
    private sealed class BadRequest(string message) : Exception(message);

    /// <summary>
    /// A missing key and an explicit null count the same: null, or an error when required. An empty
    /// string is passed on as given. The element must be an object, which Handle has checked.
    /// </summary>
    private static string? Str(JsonElement r, string key, bool required = false)
    {
        if (!r.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw new BadRequest($"\"{key}\" is required") : null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new BadRequest($"\"{key}\" must be a string");
    }

    private static double? Num(JsonElement r, string key)
    {
        if (!r.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        // The finite check matters for literals such as 1e999, which are valid JSON but can parse
        // to infinity.
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw new BadRequest($"\"{key}\" must be a number");
    }

    /// <summary>
    /// Picks the command body by exact, case-sensitive name. It never returns null: a bad or
    /// unknown name becomes a one-step enumeration holding the error, so Pump treats it like any
    /// other command.
    /// </summary>
    private IEnumerable<JsonObject?> Begin(Command cmd)
    {
        string name;
        try { name = Str(cmd.Request, "cmd", required: true)!; }
        catch (BadRequest e) { return Once(Error(cmd.Id, e.Message)); }
        IEnumerable<JsonObject?> body = name switch
        {
            "tree" => TreeCmd(cmd),
            "find" => FindCmd(cmd),
            "tap" => Tap(cmd),
            "type" => TypeCmd(cmd),
            "drag" => Drag(cmd),
            "wait" => WaitCmd(cmd),
            "screenshot" => Screenshot(cmd),
            "events" => Events(cmd),
            "quit" => Quit(cmd),
            _ => Once(Error(cmd.Id, $"unknown command \"{name}\" (tree, find, tap, type, drag, wait, screenshot, events, quit)")),
        };
        return Guard(cmd, body);
    }

    private static IEnumerable<JsonObject?> Once(JsonObject reply) { yield return reply; }

    /// <summary>Turns bad-request exceptions anywhere in a command into error replies.</summary>
    private static IEnumerable<JsonObject?> Guard(Command cmd, IEnumerable<JsonObject?> body)
    {
        // The using passes disposal on to the body, so dropping a command midway still reaches the
        // cleanup in WithPointer.
        using var e = body.GetEnumerator();
        while (true)
        {
            JsonObject? step;
            try
            {
                if (!e.MoveNext()) yield break;
                step = e.Current;
            }
            catch (BadRequest b) { step = Error(cmd.Id, b.Message); }
            yield return step;
            // A reply is final; only null steps let the body continue on a later frame.
            if (step is not null) yield break;
        }
    }

    private static AutomationScene.Query QueryOf(JsonElement r) => new(Str(r, "name"), Str(r, "component"), Str(r, "text"));

    private IEnumerable<JsonObject?> TreeCmd(Command cmd)
    {
        GameObject? root = null;
        if (Str(cmd.Request, "path") is { } path)
            root = AutomationScene.Resolve(_world, path) ?? throw new BadRequest($"no object at \"{path}\"");
        var reply = Ok();
        reply["objects"] = AutomationScene.Tree(_world, root);
        yield return reply;
    }

    private IEnumerable<JsonObject?> FindCmd(Command cmd)
    {
        var q = QueryOf(cmd.Request);
        // With no fields given, the query matches every active object. No match is still a
        // success, with an empty "paths" array.
        yield return Paths(AutomationScene.Find(_world, q));
    }

    private static JsonObject Paths(List<string> paths)
    {
        var a = new JsonArray();
        foreach (var p in paths) a.Add(p);
        var reply = Ok();
        reply["paths"] = a;
        return reply;
    }

    private IEnumerable<JsonObject?> WaitCmd(Command cmd)
    {
        var q = QueryOf(cmd.Request);
        // An empty query would match any active object and end the wait at once, so it is refused.
        if (q is { Name: null, Component: null, Text: null }) throw new BadRequest("wait needs at least one of \"name\", \"component\", \"text\"");
        double timeout = Num(cmd.Request, "timeout") ?? DefaultWaitSeconds;
        if (timeout < 0 || timeout > MaxWaitSeconds) throw new BadRequest($"\"timeout\" must be 0..{MaxWaitSeconds} seconds");
        double deadline = _world.TimeState.unscaledTime + timeout;
        while (true)
        {
            // Searching before the deadline check gives a timeout of 0 exactly one look at the
            // scene, and lets a match in the last frame win over the timeout.
            var found = AutomationScene.Find(_world, q);
            if (found.Count > 0) { yield return Paths(found); yield break; }
            if (_world.TimeState.unscaledTime >= deadline)
            {
                yield return Error(cmd.Id, $"timeout: nothing matched within {timeout:0.###} s");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The centre of an active object's rectangle on the canvas, checked to be on screen.</summary>
    private Vector2 TargetPoint(string path)
    {
        var go = AutomationScene.Resolve(_world, path) ?? throw new BadRequest($"no object at \"{path}\"");
        if (!go.activeInHierarchy) throw new BadRequest($"\"{path}\" is not active");
        float top = AutomationScene.CanvasTop(_world);
        var r = AutomationScene.ScreenRect(go, top) ?? throw new BadRequest($"\"{path}\" is not a UI object (no RectTransform)");
        if (r.width <= 0 || r.height <= 0) throw new BadRequest($"\"{path}\" has an empty rectangle");
        // A rectangle at (100, 200) sized 50 x 20 gives the point (125, 210), in canvas pixels
        // with y down.
        var c = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        float w = CanvasWidth();
        // The canvas is taken to span 0 to its right edge and 0 to its top, which is also its
        // height here. Points exactly on an edge are accepted.
        if (c.x < 0 || c.y < 0 || c.x > w || c.y > top) throw new BadRequest($"the centre of \"{path}\" ({c.x:0.#}, {c.y:0.#}) is off screen");
        return c;
    }

    private float CanvasWidth()
    {
        foreach (var root in _world.Roots)
            if (!root.IsDestroyed && root.name == "UI" && root.transform.Find("Canvas") is RectTransform canvas) return canvas.WorldRect.xMax;
        // Used when there is no canvas, the same case in which CanvasTop falls back to
        // ReferenceHeight.
        return 750f;
    }

    /// <summary>Waits for the pointer, then holds it until the enumeration ends (also when abandoned).</summary>
    private IEnumerable<JsonObject?> WithPointer(Func<IEnumerable<JsonObject?>> gesture)
    {
        var me = new object();
        while (_pointerOwner is not null) yield return null;
        _pointerOwner = me;
        AutomationPointer.Driving = true;
        try
        {
            foreach (var step in gesture()) yield return step;
        }
        finally
        {
            if (ReferenceEquals(_pointerOwner, me))
            {
                // Covers a gesture cut short between press and release, by an exception or by
                // Dispose. Without this release the app would go on seeing a held pointer.
                if (Input.pointerHeld) Input.FeedPointer(Input.pointerPosition, false);
                _pointerOwner = null;
                AutomationPointer.Driving = false;
            }
        }
    }

    /// <summary>
    /// Not an iterator itself, so a bad path is reported without waiting for the pointer. The
    /// gesture takes three steps: press, release, reply.
    /// </summary>
    private IEnumerable<JsonObject?> Tap(Command cmd)
    {
        var path = Str(cmd.Request, "path", required: true)!;
        TargetPoint(path); // fail at once on a bad target
        return WithPointer(Gesture);

        IEnumerable<JsonObject?> Gesture()
        {
            var p = TargetPoint(path); // where it is now that the pointer is ours
            Input.FeedPointer(p, true);
            // Gives the input system a frame with the pointer down; feeding the release in the
            // same step would replace the press before it was seen.
            yield return null;
            Input.FeedPointer(p, false);
            yield return null; // the frame that handled the release has run
            var reply = Ok();
            reply["x"] = Math.Round(p.x, 2);
            reply["y"] = Math.Round(p.y, 2);
            yield return reply;
        }
    }

    private IEnumerable<JsonObject?> Drag(Command cmd)
    {
        var path = Str(cmd.Request, "path", required: true)!;
        float dx = (float)(Num(cmd.Request, "dx") ?? 0), dy = (float)(Num(cmd.Request, "dy") ?? 0);
        // The fraction is cut off before the range check: 10.9 becomes 10, while 0.5 becomes 0 and
        // is refused.
        int frames = (int)(Num(cmd.Request, "frames") ?? 10);
        if (frames < 1 || frames > 600) throw new BadRequest("\"frames\" must be 1..600");
        TargetPoint(path);
        return WithPointer(Gesture);

        IEnumerable<JsonObject?> Gesture()
        {
            var from = TargetPoint(path);
            Input.FeedPointer(from, true);
            yield return null;
            for (int i = 1; i <= frames; i++)
            {
                // Each position is computed from the start, so rounding does not add up. With dx
                // 100 and 10 frames, step 3 is at from.x + 30 and step 10 is exactly at the end,
                // where the release follows without further movement.
                Input.FeedPointer(new Vector2(from.x + dx * i / frames, from.y + dy * i / frames), true);
                yield return null;
            }
            var to = new Vector2(from.x + dx, from.y + dy);
            Input.FeedPointer(to, false);
            yield return null;
            var reply = Ok();
            reply["from"] = new JsonArray(Math.Round(from.x, 2), Math.Round(from.y, 2));
            reply["to"] = new JsonArray(Math.Round(to.x, 2), Math.Round(to.y, 2));
            yield return reply;
        }
    }

    private IEnumerable<JsonObject?> TypeCmd(Command cmd)
    {
        var path = Str(cmd.Request, "path", required: true)!;
        var text = Str(cmd.Request, "text", required: true)!;
        var go = AutomationScene.Resolve(_world, path) ?? throw new BadRequest($"no object at \"{path}\"");
        if (!go.activeInHierarchy) throw new BadRequest($"\"{path}\" is not active");
        var target = go.GetComponent<IAutomationTypeTarget>() ?? throw new BadRequest($"\"{path}\" does not take text");
        // Text goes straight to the component, without the pointer, so typing neither waits for a
        // running gesture nor depends on what covers the object.
        target.AutomationType(text);
        yield return null; // let the frame react to the change
        var reply = Ok();
        if (AutomationScene.TextOf(go) is { } now) reply["text"] = now;
        yield return reply;
    }

    private IEnumerable<JsonObject?> Screenshot(Command cmd)
    {
        var file = Str(cmd.Request, "file");
        string? full = null;
        if (file is not null)
        {
            // Path.GetFullPath throws on a null character; checking first gives the client a plain
            // bad-request message instead of an internal error.
            if (file.Length == 0 || file.Contains('\0')) throw new BadRequest("\"file\" must be a file path");
            if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new BadRequest("\"file\" must end in .png");
            // A relative path resolves against the app's working directory, not the client's, so
            // the reply returns the absolute path.
            full = Path.GetFullPath(file);
        }
        var provider = Screenshots ?? throw new BadRequest("screenshot: this run has no renderer (headless); start the app with a window");
        var png = provider.CapturePng() ?? throw new BadRequest("screenshot: the renderer has no frame yet");
        var reply = Ok();
        if (full is not null)
        {
            // Write failures the caller can act on, such as a missing folder or denied access,
            // become ordinary error replies. Others reach Pump as internal errors.
            try { AtomicFile.WriteAllBytes(full, png); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BadRequest($"screenshot: could not write \"{full}\": {e.Message}"); }
            reply["file"] = full;
            reply["bytes"] = png.Length;
        }
        else reply["png"] = Convert.ToBase64String(png);
        yield return reply;
    }

    private IEnumerable<JsonObject?> Events(Command cmd)
    {
        double since = Num(cmd.Request, "since") ?? 0;
        // Num returns a double, so 2.5 has to be refused here before the cast to long would cut it
        // to 2.
        if (since < 0 || since != Math.Floor(since)) throw new BadRequest("\"since\" must be a whole number >= 0");
        var list = AutomationEvents.Since((long)since, out var dropped);
        var a = new JsonArray();
        foreach (var (seq, tag, _) in list) a.Add(new JsonObject { ["seq"] = seq, ["tag"] = tag });
        var reply = Ok();
        reply["events"] = a;
        // With no events to return, the given "since" comes back, so a client that polls with the
        // last value keeps its place.
        reply["last"] = list.Count > 0 ? list[^1].Seq : Math.Max((long)since, 0);
        if (dropped > 0) reply["dropped"] = dropped;
        yield return reply;
    }

    private IEnumerable<JsonObject?> Quit(Command cmd)
    {
        // Only marks the command; Serve triggers the quit once the reply is written.
        cmd.QuitAfterReply = true;
        yield return Ok();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is torn down, so Pump stops stepping and Handle refuses new requests
        // while the rest is closed.
        _disposed = true;
        _stop.Cancel();
        try { _listener?.Stop(); } catch (SocketException) { }
        foreach (var c in _clients.Keys) c.Dispose();
        while (_incoming.TryDequeue(out var cmd)) cmd.Reply.TrySetResult(Error(cmd.Id, "automation is shutting down").ToJsonString(ReplyJson));
        // Disposing an operation may feed a pointer release into Input, which belongs to the main
        // thread, so a call from another thread leaves the running list alone.
        if (_world.Context.IsMainThread)
        {
            foreach (var (cmd, op) in _running)
            {
                // Caught one by one so that a failing cleanup does not keep the remaining commands
                // from being disposed and answered.
                try { op.Dispose(); } catch (Exception e) { Debug.LogException(e); }
                cmd.Reply.TrySetResult(Error(cmd.Id, "automation is shutting down").ToJsonString(ReplyJson));
            }
            _running.Clear();
        }
    }
}
