using System.Globalization;
using System.Text.Json.Nodes;

namespace Glint.EndToEnd.Tests.Harness;

/// <summary>
/// One running app process and its automation connection: what a user can do (tap, type, drag) and what a
/// tester can see (tree, find, wait, screenshot, events). Waits are bounded by the run's budget.
/// </summary>
public sealed class GlintApp
{
    private readonly GlintRun _run;

    public ChildProcess Process { get; }
    public AutomationClient Automation { get; }
    public string Profile { get; }
    public bool Headless { get; }

    internal GlintApp(GlintRun run, ChildProcess process, AutomationClient automation, string profile, bool headless)
    {
        _run = run;
        Process = process;
        Automation = automation;
        Profile = profile;
        Headless = headless;
    }

    private Task<JsonObject> Send(JsonObject request, TimeSpan? replyTimeout = null) =>
        Automation.SendAsync(request, _run.Bound(replyTimeout ?? AutomationClient.ReplyMargin));

    /// <summary>The whole scene tree (or the subtree at <paramref name="path"/>) as the "objects" array.</summary>
    public async Task<JsonArray> TreeAsync(string? path = null)
    {
        var q = new JsonObject { ["cmd"] = "tree" };
        if (path is not null) q["path"] = path;
        var reply = await Send(q).ConfigureAwait(false);
        return reply["objects"] as JsonArray ?? throw new EndToEndException($"tree reply has no objects: {reply.ToJsonString()}");
    }

    /// <summary>The node at <paramref name="path"/> from the tree (name, path, active, rect, components, text, sprite).</summary>
    public async Task<JsonObject> NodeAsync(string path)
    {
        var objects = await TreeAsync(path).ConfigureAwait(false);
        return objects.Count == 1 && objects[0] is JsonObject o ? o : throw new EndToEndException($"tree of \"{path}\" is not one object: {objects.ToJsonString()}");
    }

    public async Task<IReadOnlyList<string>> FindAsync(string? name = null, string? component = null, string? text = null) =>
        AutomationClient.PathsOf(await Send(AutomationClient.Query("find", name, component, text)).ConfigureAwait(false));

    /// <summary>Waits until an active object matches; returns the matching paths. Fails with the app's log on time-out.</summary>
    public async Task<IReadOnlyList<string>> WaitAsync(string? name = null, string? component = null, string? text = null, double timeoutSeconds = 15)
    {
        var (paths, error) = await TryWaitAsync(name, component, text, timeoutSeconds).ConfigureAwait(false);
        if (paths is null)
            throw new EndToEndException($"{Process.Label}: waiting for {Describe(name, component, text)}: {error}", _run.Describe());
        return paths;
    }

    /// <summary>Like <see cref="WaitAsync"/> but a time-out is an answer (null paths and the app's error), not a failure.</summary>
    public async Task<(IReadOnlyList<string>? Paths, string? Error)> TryWaitAsync(string? name = null, string? component = null, string? text = null, double timeoutSeconds = 15)
    {
        double t = Math.Max(0, Math.Min(timeoutSeconds, _run.Remaining.TotalSeconds - 2));
        var q = AutomationClient.Query("wait", name, component, text);
        q["timeout"] = Math.Round(t, 2);
        var reply = await Automation.RequestAsync(q, _run.Bound(TimeSpan.FromSeconds(t) + AutomationClient.ReplyMargin)).ConfigureAwait(false);
        if (reply["ok"]?.GetValue<bool>() == true) return (AutomationClient.PathsOf(reply), null);
        return (null, reply["error"]?.GetValue<string>() ?? reply.ToJsonString());
    }

    /// <summary>Waits for exactly one object named <paramref name="name"/> and returns its path.</summary>
    public async Task<string> WaitOneAsync(string name, string? component = null, double timeoutSeconds = 15)
    {
        var paths = await WaitAsync(name, component, null, timeoutSeconds).ConfigureAwait(false);
        if (paths.Count != 1)
            throw new EndToEndException($"{Process.Label}: expected one active \"{name}\", found {paths.Count}: {string.Join(", ", paths)}", _run.Describe());
        return paths[0];
    }

    /// <summary>Taps the centre of the object at <paramref name="path"/> through the pointer routing.</summary>
    public Task<JsonObject> TapAsync(string path) => Send(new JsonObject { ["cmd"] = "tap", ["path"] = path });

    /// <summary>
    /// Waits for the one active object named <paramref name="name"/>, lets it come to rest (panels slide in) and
    /// taps it, as a user taps what stands still.
    /// </summary>
    public async Task<string> TapNamedAsync(string name, double timeoutSeconds = 15)
    {
        var path = await WaitOneAsync(name, timeoutSeconds: timeoutSeconds).ConfigureAwait(false);
        await WaitSettledAsync(path).ConfigureAwait(false);
        await TapAsync(path).ConfigureAwait(false);
        return path;
    }

    /// <summary>Waits until the object's screen rectangle stays the same for <paramref name="stillMs"/> (its transition ended).</summary>
    public async Task WaitSettledAsync(string path, int stillMs = 200, double timeoutSeconds = 5)
    {
        var until = DateTime.UtcNow + _run.Bound(TimeSpan.FromSeconds(timeoutSeconds));
        string? last = null;
        var since = DateTime.UtcNow;
        while (true)
        {
            var rect = (await NodeAsync(path).ConfigureAwait(false))["rect"]?.ToJsonString();
            var now = DateTime.UtcNow;
            if (rect != last) { last = rect; since = now; }
            else if ((now - since).TotalMilliseconds >= stillMs) return;
            if (now >= until)
                throw new EndToEndException($"{Process.Label}: \"{path}\" kept moving for {timeoutSeconds} s (last rect {rect})", _run.Describe());
            await Task.Delay(40).ConfigureAwait(false);
        }
    }

    /// <summary>Types into the input at <paramref name="path"/>; returns the field's text afterwards.</summary>
    public async Task<string?> TypeAsync(string path, string text)
    {
        var reply = await Send(new JsonObject { ["cmd"] = "type", ["path"] = path, ["text"] = text }).ConfigureAwait(false);
        return reply["text"]?.GetValue<string>();
    }

    public Task<JsonObject> DragAsync(string path, double dx, double dy, int frames = 10) =>
        Send(new JsonObject { ["cmd"] = "drag", ["path"] = path, ["dx"] = dx, ["dy"] = dy, ["frames"] = frames });

    /// <summary>
    /// Writes a PNG of the window to <paramref name="file"/> and returns its bytes; while the renderer has not
    /// drawn its first frame it asks again, for a few seconds.
    /// </summary>
    public async Task<byte[]> ScreenshotAsync(string file, double firstFrameSeconds = 5)
    {
        var until = DateTime.UtcNow + _run.Bound(TimeSpan.FromSeconds(firstFrameSeconds));
        while (true)
        {
            var request = new JsonObject { ["cmd"] = "screenshot", ["file"] = file };
            var reply = await Automation.RequestAsync(request, _run.Bound(AutomationClient.ReplyMargin)).ConfigureAwait(false);
            if (reply["ok"]?.GetValue<bool>() == true)
            {
                var written = reply["file"]?.GetValue<string>() ?? file;
                return await File.ReadAllBytesAsync(written).ConfigureAwait(false);
            }
            var error = reply["error"]?.GetValue<string>() ?? "";
            if (!error.Contains("no frame yet", StringComparison.Ordinal) || DateTime.UtcNow >= until)
                throw new EndToEndException($"{Process.Label}: screenshot refused: {reply.ToJsonString()}", _run.Describe());
            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    /// <summary>Waits until no active object matches (polling find); fails with the log when one still does.</summary>
    public async Task WaitGoneAsync(string? name = null, string? component = null, string? text = null, double timeoutSeconds = 15)
    {
        var until = DateTime.UtcNow + _run.Bound(TimeSpan.FromSeconds(timeoutSeconds));
        while (true)
        {
            var left = await FindAsync(name, component, text).ConfigureAwait(false);
            if (left.Count == 0) return;
            if (DateTime.UtcNow >= until)
                throw new EndToEndException($"{Process.Label}: {Describe(name, component, text)} still shown after {timeoutSeconds} s: {string.Join(", ", left)}", _run.Describe());
            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    /// <summary>The event tags raised after <paramref name="since"/> and the newest sequence number.</summary>
    public async Task<(IReadOnlyList<(long Seq, string Tag)> Events, long Last)> EventsAsync(long since = 0)
    {
        var reply = await Send(new JsonObject { ["cmd"] = "events", ["since"] = since }).ConfigureAwait(false);
        var list = new List<(long, string)>();
        if (reply["events"] is JsonArray a)
            foreach (var e in a)
                list.Add((e!["seq"]!.GetValue<long>(), e["tag"]!.GetValue<string>()));
        return (list, reply["last"]?.GetValue<long>() ?? since);
    }

    /// <summary>Asks the app to quit and waits for the process to end; returns its exit code.</summary>
    public async Task<int> QuitAsync(double timeoutSeconds = 15)
    {
        await Send(new JsonObject { ["cmd"] = "quit" }).ConfigureAwait(false);
        var code = await Process.WaitForExitAsync(_run.Bound(TimeSpan.FromSeconds(timeoutSeconds))).ConfigureAwait(false);
        return code ?? throw new EndToEndException($"{Process.Label} still runs {timeoutSeconds} s after quit", _run.Describe());
    }

    private static string Describe(string? name, string? component, string? text)
    {
        var parts = new List<string>();
        if (name is not null) parts.Add($"name \"{name}\"");
        if (component is not null) parts.Add($"component {component}");
        if (text is not null) parts.Add(string.Create(CultureInfo.InvariantCulture, $"text containing \"{text}\""));
        return string.Join(", ", parts);
    }
}
