/*
 * Tests the automation server as an outside client sees it: one JSON request per line goes over a
 * loopback socket, and one JSON reply line comes back. xUnit creates the class anew for each test,
 * so the constructor builds a fresh scene, server and connection, and Dispose takes them down.
 * Send is the path for all requests; it steps the headless host while it waits, because the scene
 * and its virtual clock move only when frames are stepped. The small nested components give the
 * scene text, a sprite path, a typing target and a record of pointer input.
 */
using System.Net.Sockets;
using System.Text.Json;
using Glint.Engine.Automation;
using Glint.Engine.Hosting;
using Glint.Engine.InputSystem;
using Glint.Engine.Tests.Core;

namespace Glint.Engine.Tests.Automation;

/// <summary>Drives the automation server over a real loopback socket against a headless scene.</summary>
[Collection(ProcessStateCollection.Name)] // the pointer input and the event ring are process-wide
public sealed class AutomationServerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AutomationServer _server;
    private readonly TcpClient _client;
    private readonly StreamReader _reader;
    private readonly StreamWriter _writer;
    private readonly GameObject _canvas;

    /// <summary>
    /// Offers text and a sprite but does not accept typing, so a type command on it must be
    /// refused.
    /// </summary>
    private sealed class Label : Component, IAutomationText, IAutomationSprite
    {
        public string? Text;
        public string? Sprite;
        public string? AutomationText => Text;
        public string? AutomationSpritePath => Sprite;
    }

    private sealed class Field : Component, IAutomationText, IAutomationTypeTarget
    {
        public string Value = "";
        public string? AutomationText => Value;
        /// <summary>
        /// Appends, so the field's value shows everything typed since the scene was built.
        /// </summary>
        public void AutomationType(string text) => Value += text;
    }

    /// <summary>Notes the pointer as the UI would see it each frame.</summary>
    private sealed class PointerLog : Behaviour
    {
        /// <summary>
        /// One entry per frame, so tests can count how many frames a press lasted and where it was.
        /// </summary>
        public readonly List<(bool held, Vector2 at)> Frames = new();
        protected override void Update() => Frames.Add((Input.pointerHeld, Input.pointerPosition));
    }

    public AutomationServerTests()
    {
        // Pointer state is shared by the process; without this, a press left by an earlier test
        // could reach this scene.
        Input.Reset();
        var ui = new GameObject("UI");
        _canvas = new GameObject("Canvas", ui.transform);
        var crt = _canvas.rectTransform!;
        crt.sizeDelta = new Vector2(750, 1334);
        // Puts the centre of the 750 x 1334 canvas at half its size, so canvas coordinates begin
        // at zero.
        crt.localPosition = new Vector3(375, 667, 0);

        // Spans 100 to 300 across and 200 to 280 down, so its centre, where a tap lands, is (200,
        // 240).
        var btn = Rect("BtnOk", _canvas, new Vector2(0, 1), new Vector2(100, 200), new Vector2(200, 80));
        var label = btn.AddComponent<Label>();
        label.Text = "Press me";
        label.Sprite = "UI/Buttons/ok";
        // Two siblings share this name on purpose: the second is addressed as "Item[1]". Only that
        // one has a Label, which lets a component filter tell them apart.
        Rect("Item", _canvas, new Vector2(0, 1), new Vector2(0, 400), new Vector2(10, 10));
        Rect("Item", _canvas, new Vector2(0, 1), new Vector2(0, 420), new Vector2(10, 10)).AddComponent<Label>().Text = "second";
        var hidden = Rect("Hidden", _canvas, new Vector2(0, 1), new Vector2(0, 500), new Vector2(10, 10));
        hidden.SetActive(false);
        Rect("Input", _canvas, new Vector2(0, 1), new Vector2(300, 600), new Vector2(300, 60)).AddComponent<Field>();
        // Starts at x 2000 on a canvas 750 wide, for the off-screen error.
        Rect("Away", _canvas, new Vector2(0, 1), new Vector2(2000, 100), new Vector2(10, 10));
        new GameObject("World3D"); // not a UI object

        _server = new AutomationServer(_host.World);
        // Port 0 lets the system choose a free port, so parallel runs do not collide; Start
        // returns the chosen one.
        int port = _server.Start(0);
        _client = new TcpClient();
        _client.Connect("127.0.0.1", port);
        var stream = _client.GetStream();
        _reader = new StreamReader(stream);
        // Flushes after every line, since a request left in the buffer would never get an answer,
        // and fixes the line ending to be the same on all platforms.
        _writer = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
    }

    /// <summary>A UI object whose top-left corner sits at <paramref name="topLeft"/> in canvas pixels (y down).</summary>
    private static GameObject Rect(string name, GameObject parent, Vector2 anchor, Vector2 topLeft, Vector2 size)
    {
        var go = new GameObject(name, parent.transform);
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor;
        // With the pivot at the top left as well, the anchored position is the corner itself and
        // does not depend on the size.
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = size;
        // Anchored positions grow upwards while the tests count downwards, hence the changed sign.
        rt.anchoredPosition = new Vector2(topLeft.x, -topLeft.y);
        return go;
    }

    public void Dispose()
    {
        // The client goes first, then the server, and the host last, because the server works on
        // the host's world.
        _client.Dispose();
        _server.Dispose();
        _host.Dispose();
        Input.Reset();
    }

    /// <summary>Sends one request and steps frames until its reply line arrives.</summary>
    private JsonElement Send(string json, float virtualTimeout = 30)
    {
        _writer.WriteLine(json);
        // Must be asynchronous: a blocking read would hold this thread, which is the one that
        // steps the frames the reply depends on.
        var line = _reader.ReadLineAsync();
        Assert.True(_host.RunUntil(() => line.IsCompleted, virtualTimeout), $"no reply to {json}");
        var text = line.GetAwaiter().GetResult();
        Assert.NotNull(text);
        // Clone detaches the element from its JsonDocument, so callers can keep it after the
        // document is gone.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private static string[] PathsOf(JsonElement reply) => reply.GetProperty("paths").EnumerateArray().Select(p => p.GetString()!).ToArray();
    private static string ErrorOf(JsonElement reply)
    {
        // Asserting the failure first makes a request that wrongly succeeds show its whole reply.
        Assert.False(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        return reply.GetProperty("error").GetString()!;
    }

    [Fact]
    public void TreeReportsPathsRectsComponentsTextAndSprites()
    {
        var reply = Send("""{"cmd":"tree","id":"t1"}""");
        Assert.True(reply.GetProperty("ok").GetBoolean());
        Assert.Equal("t1", reply.GetProperty("id").GetString());
        var roots = reply.GetProperty("objects").EnumerateArray().ToArray();
        Assert.Equal(new[] { "UI", "World3D" }, roots.Select(r => r.GetProperty("path").GetString()));
        // An object outside the UI has no rectangle, and the reply leaves the field out instead of
        // sending null.
        Assert.False(roots[1].TryGetProperty("rect", out _));

        // Keyed by path, so the checks do not depend on sibling order.
        var kids = roots[0].GetProperty("children")[0].GetProperty("children").EnumerateArray().ToDictionary(k => k.GetProperty("path").GetString()!);
        var btn = kids["UI/Canvas/BtnOk"];
        var rect = btn.GetProperty("rect");
        Assert.Equal(new[] { 100.0, 200, 200, 80 }, new[] { "x", "y", "w", "h" }.Select(k => rect.GetProperty(k).GetDouble()));
        Assert.Equal(new[] { "RectTransform", "Label" }, btn.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal("Press me", btn.GetProperty("text").GetString());
        Assert.Equal("UI/Buttons/ok", btn.GetProperty("sprite").GetString());
        Assert.True(btn.GetProperty("active").GetBoolean());
        Assert.True(kids.ContainsKey("UI/Canvas/Item") && kids.ContainsKey("UI/Canvas/Item[1]"));
        // The tree lists inactive objects and marks them, unlike find, which skips them.
        Assert.False(kids["UI/Canvas/Hidden"].GetProperty("active").GetBoolean());

        var sub = Send("""{"cmd":"tree","path":"UI/Canvas/Item[1]"}""");
        Assert.Equal("second", sub.GetProperty("objects")[0].GetProperty("text").GetString());
        Assert.Contains("no object at", ErrorOf(Send("""{"cmd":"tree","path":"UI/Nope"}""")));
    }

    [Fact]
    public void FindMatchesEveryGivenFieldAmongActiveObjects()
    {
        Assert.Equal(new[] { "UI/Canvas/Item", "UI/Canvas/Item[1]" }, PathsOf(Send("""{"cmd":"find","name":"Item"}""")));
        // Both fields must match: two objects are called Item, but one has the Label.
        Assert.Equal(new[] { "UI/Canvas/Item[1]" }, PathsOf(Send("""{"cmd":"find","name":"Item","component":"Label"}""")));
        // Text is matched as a substring: "ess m" lies inside "Press me".
        Assert.Equal(new[] { "UI/Canvas/BtnOk" }, PathsOf(Send("""{"cmd":"find","text":"ess m"}""")));
        Assert.Equal(new[] { "UI/Canvas/BtnOk" }, PathsOf(Send("""{"cmd":"find","name":"BtnOk","component":"Transform"}"""))); // a base class counts
        Assert.Empty(PathsOf(Send("""{"cmd":"find","name":"Hidden"}""")));
        Assert.Empty(PathsOf(Send("""{"cmd":"find","text":"press me"}"""))); // case matters
        Assert.Contains("\"name\" must be a string", ErrorOf(Send("""{"cmd":"find","name":3}""")));
    }

    [Fact]
    public void WaitPollsEachFrameUntilAMatchOrTheTimeout()
    {
        var hidden = _canvas.transform.Find("Hidden")!.gameObject;
        int frames = 0;
        // Shows the object on the 30th frame, counted by a system in the host's own loop, so the
        // wait begins with nothing to find.
        _host.World.AddSystem(FramePhase.PreUpdate, () => { if (++frames == 30) hidden.SetActive(true); });
        var started = _host.World.TimeState.time;
        var reply = Send("""{"cmd":"wait","name":"Hidden","timeout":5}""");
        Assert.Equal(new[] { "UI/Canvas/Hidden" }, PathsOf(reply));
        // Never before the object shows; the upper bound only allows for the reply's trip over loopback,
        // during which the host keeps stepping frames.
        Assert.InRange(frames, 30, 90);

        started = _host.World.TimeState.time;
        // Runs on virtual time, so the two seconds pass as fast as frames can be stepped.
        Assert.StartsWith("timeout", ErrorOf(Send("""{"cmd":"wait","text":"never there","timeout":2}""")));
        Assert.InRange(_host.World.TimeState.time - started, 2.0, 3.0); // virtual seconds, plus the trip over loopback
        // A wait without any field to match is refused at once instead of running into its
        // timeout.
        Assert.Contains("at least one", ErrorOf(Send("""{"cmd":"wait","timeout":1}""")));
    }

    [Fact]
    public void TapAndDragFeedThePointerAcrossFrames()
    {
        var log = new GameObject("Log").AddComponent<PointerLog>();
        // Lets the new component run before the log is cleared, so the frames recorded next belong
        // to the tap.
        _host.Step();
        log.Frames.Clear();
        var tap = Send("""{"cmd":"tap","path":"UI/Canvas/BtnOk"}""");
        Assert.True(tap.GetProperty("ok").GetBoolean(), tap.ToString());
        Assert.Equal(200, tap.GetProperty("x").GetDouble());
        Assert.Equal(240, tap.GetProperty("y").GetDouble());
        // Held at the centre for exactly one frame, then released there.
        var held = log.Frames.SkipWhile(f => !f.held).ToArray();
        Assert.True(held.Length >= 2, string.Join(",", log.Frames));
        Assert.Equal((true, new Vector2(200, 240)), held[0]);
        Assert.Equal((false, new Vector2(200, 240)), held[1]);
        // The pointer is handed back by the time the reply arrives, so real input is not blocked
        // afterwards.
        Assert.False(AutomationPointer.Driving);

        log.Frames.Clear();
        var drag = Send("""{"cmd":"drag","path":"UI/Canvas/Input","dx":0,"dy":-400,"frames":4}""");
        Assert.True(drag.GetProperty("ok").GetBoolean(), drag.ToString());
        // The drag starts at the field's centre, 600 + 30 = 630, and covers -400 in 4 frames of
        // -100. The press itself takes a frame, which makes five held positions.
        var moves = log.Frames.SkipWhile(f => !f.held).TakeWhile(f => f.held).Select(f => f.at.y).ToArray();
        Assert.Equal(new[] { 630f, 530f, 430f, 330f, 230f }, moves);
        // The release happens at the end point; x stays at 300 + 150 = 450 because dx is 0.
        Assert.Equal(new Vector2(450, 230), log.Frames.Last(f => !f.held).at);

        Assert.Contains("is not active", ErrorOf(Send("""{"cmd":"tap","path":"UI/Canvas/Hidden"}""")));
        Assert.Contains("off screen", ErrorOf(Send("""{"cmd":"tap","path":"UI/Canvas/Away"}""")));
        Assert.Contains("not a UI object", ErrorOf(Send("""{"cmd":"tap","path":"World3D"}""")));
        Assert.Contains("\"path\" is required", ErrorOf(Send("""{"cmd":"tap"}""")));
        Assert.Contains("\"frames\" must be", ErrorOf(Send("""{"cmd":"drag","path":"UI/Canvas/Input","frames":0}""")));
    }

    [Fact]
    public void TypeGoesToTheTargetsTextAndOnlyToTextTargets()
    {
        // The accent and the emoji need several bytes in UTF-8, so this also checks that text
        // survives the socket both ways.
        var reply = Send("""{"cmd":"type","path":"UI/Canvas/Input","text":"héllo 👋"}""");
        Assert.Equal("héllo 👋", reply.GetProperty("text").GetString());
        Assert.Equal(new[] { "UI/Canvas/Input" }, PathsOf(Send("""{"cmd":"find","text":"👋"}""")));
        Assert.Contains("does not take text", ErrorOf(Send("""{"cmd":"type","path":"UI/Canvas/BtnOk","text":"x"}""")));
    }

    [Fact]
    public void EventsAfterASequenceNumberScreenshotsAndQuit()
    {
        // The event ring belongs to the process and may already hold entries, so numbers are
        // compared relative to this one.
        long since = AutomationEvents.LastSequence;
        AutomationEvents.Record("LoginSuccess");
        AutomationEvents.Record("Event_101");
        var reply = Send($$"""{"cmd":"events","since":{{since}}}""");
        var tags = reply.GetProperty("events").EnumerateArray().Select(e => (e.GetProperty("seq").GetInt64() - since, e.GetProperty("tag").GetString()!)).ToArray();
        Assert.Equal(new[] { (1L, "LoginSuccess"), (2L, "Event_101") }, tags);
        long last = reply.GetProperty("last").GetInt64();
        // "since" is exclusive: asking from the last number returns nothing.
        Assert.Empty(Send($$"""{"cmd":"events","since":{{last}}}""").GetProperty("events").EnumerateArray());
        Assert.Contains("whole number", ErrorOf(Send("""{"cmd":"events","since":-1}""")));

        // Must come before a provider is set below, as the error depends on there being none.
        Assert.Contains("no renderer", ErrorOf(Send("""{"cmd":"screenshot"}""")));
        // Just the first bytes of a PNG signature: the server passes on the provider's bytes
        // unchanged, so no real picture is needed.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' };
        _server.Screenshots = new ScreenshotProvider(() => png);
        // The folder does not exist yet and the test never creates it, so the server has to.
        var file = Path.Combine(Path.GetTempPath(), $"glint-shot-{Guid.NewGuid():N}", "a.png");
        try
        {
            // Serialised rather than written by hand, because a path may hold backslashes that
            // JSON must escape.
            var shot = Send(JsonSerializer.Serialize(new { cmd = "screenshot", file }));
            Assert.Equal(file, shot.GetProperty("file").GetString());
            Assert.Equal(png, File.ReadAllBytes(file));
            // Without a file name the picture comes back in the reply as base64.
            Assert.Equal(Convert.ToBase64String(png), Send("""{"cmd":"screenshot"}""").GetProperty("png").GetString());
            Assert.Contains(".png", ErrorOf(Send("""{"cmd":"screenshot","file":"/tmp/x.txt"}""")));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }

        // Malformed requests get an error reply and leave the connection open; the later commands
        // use the same socket.
        Assert.Contains("bad JSON", ErrorOf(Send("{nope")));
        Assert.Contains("JSON object", ErrorOf(Send("[1]")));
        Assert.Contains("unknown command", ErrorOf(Send("""{"cmd":"fly"}""")));

        Assert.True(Send("""{"cmd":"quit"}""").GetProperty("ok").GetBoolean());
        // The reply may arrive before the world has taken up the request, so frames are stepped
        // for up to 5 virtual seconds until it has.
        Assert.True(_host.RunUntil(() => _host.World.QuitRequested, 5));
    }
}
