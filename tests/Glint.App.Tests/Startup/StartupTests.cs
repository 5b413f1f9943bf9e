/*
 * Checks start-up from the splash to the first screen: the stored sign-in, retries at the gate,
 * update notices, the keep-alive and which gate and app id the settings select. AppHarness builds
 * the real scene on a virtual clock and notes pushes and events with their times, while the gate
 * is the shared backend, a closed port or a PushProbe. Replies still take real time, so delays are
 * measured between recorded moments and not from the start. Backend options and stored data must
 * be in place before the scene asks the gate.
 */
using Glint.Engine;

using Glint.App.Tests.Core;

namespace Glint.App.Tests.Startup;

// Scene root, stored settings and the data folder are process-wide.
[Collection(AppHostCollection.Name)]
public sealed class StartupTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public StartupTests(BackendFixture backend)
    {
        _backend = backend;
        // The backend outlives a single test, while this constructor runs before each one.
        // Clearing here keeps a version set by an update test from stopping the start-up of the
        // next.
        backend.ClearUpdateNotice();
    }

    private string Gate => _backend.Server.BaseUrl;

    [Theory]
    [InlineData("tok-123", AppScene.HallPath)]
    [InlineData("", AppScene.WelcomePath)]
    [InlineData(null, AppScene.WelcomePath)]
    public void The_first_screen_follows_the_stored_sign_in(string? token, string expected)
    {
        // The callback runs after the host has its data folder and before the scene is built, so
        // the stored user is there when start-up looks for it.
        using var app = new AppHarness(Gate, () =>
        {
            // A null token stores neither user id nor save file, which is the case of a first
            // start.
            if (token is null) return;
            UserPrefs.SetString(UserPrefsItem.UserId, "42");
            // The file is named after the stored user id; the two must agree for the token to be
            // found.
            CacheTool.SaveFile("42.sav", System.Text.Encoding.UTF8.GetBytes($"{{\"id\":\"42\",\"token\":\"{token}\",\"role\":1}}"));
        });
        var replies = new Recorder();
        // Attached before the first frame runs, so the gate's reply cannot be missed.
        app.Scene.GlobalCenter.Attach(replies);

        app.Host.Step();
        var splash = app.Scene.Splash!;
        Assert.NotNull(Utlis.CanvasRoot()!.Find("SplashView"));
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        Assert.True(app.RunUntil(() => app.Pushes.Count > 0, 12f));
        // Single also fails on a second push, so exactly one first screen is opened.
        var (path, at) = Assert.Single(app.Pushes);
        Assert.Equal(expected, path);
        // Not before the splash's delay, and as soon as the gate has answered (its reply takes real time).
        var answered = replies.Seen.First(r => r.tag == "OnReciveMessage" && r.data is object[] a && ((string)a[0]).EndsWith("init", StringComparison.Ordinal)).time;
        Assert.True(at >= AppScene.SplashDelay, $"pushed at {at}");
        // A reply noted at 5.00 allows a push from 5.00 to 5.10.
        Assert.InRange(at - answered, 0, 0.1);
        Assert.NotNull(app.Scene.Http);
        Assert.NotNull(app.Scene.WS);
        // Without a stored user the token is expected to be empty, not null.
        Assert.Equal(token ?? "", app.Scene.Http!.apiToken);
        Assert.Equal(Gate + "/api/", app.Scene.Http.host);
        Assert.Equal(1, splash.gateRequests);

        // The splash stays one more second over the first screen, then goes.
        Assert.False(splash.IsDestroyed);
        app.Host.RunFor(1.1f);
        Assert.True(splash.IsDestroyed);
        Assert.Single(ViewStackManager.Instance.views);
    }

    [Fact]
    public void The_gate_is_asked_again_every_three_seconds_while_it_refuses()
    {
        // Nothing listens on this port, so each request is refused and start-up can never get past
        // the gate.
        using var app = new AppHarness($"http://127.0.0.1:{AppHarness.ClosedPort()}/");
        var replies = new Recorder();
        app.Scene.GlobalCenter.Attach(replies);
        // One such event is counted per gate request; four of them give three retry gaps to
        // measure.
        Assert.True(app.RunUntil(() => app.Events.Count(e => e.name == "WebGate_organic") >= 4, 20f));

        var times = app.Events.Where(e => e.name == "WebGate_organic").Select(e => e.at).ToArray();
        // A refusal takes real time to come back, so each new request is timed from the refusal before it.
        var refused = replies.Seen.Where(s => s.tag == "OnReciveMessage" && s.data is object[] { Length: >= 2 } a && (bool)a[1])
            .Select(s => s.time).ToArray();
        Assert.InRange(times[0], AppScene.SplashDelay, AppScene.SplashDelay + 0.1);
        // The last request may still be waiting for its refusal, so four requests need only three
        // refusals.
        Assert.True(refused.Length >= times.Length - 1, $"{refused.Length} refusals for {times.Length} requests");
        for (int i = 1; i < times.Length; i++)
        {
            // Confirms the pairing before the gap is measured: each refusal lies between its own
            // request and the next one.
            Assert.InRange(refused[i - 1], times[i - 1], times[i]);
            // With a delay of 3 seconds, a refusal noted at 5.00 puts the next request between
            // 7.95 and 8.10.
            Assert.InRange(times[i] - refused[i - 1], SplashView.RetryDelay - 0.05, SplashView.RetryDelay + 0.1);
        }
        Assert.Empty(app.Pushes);
        Assert.Null(app.Scene.Http);
        Assert.False(app.Scene.Splash!.IsDestroyed);
    }

    [Fact]
    public void A_forced_update_stops_start_up_at_the_update_panel()
    {
        // Set before the harness starts, because the gate's reply carries the notice.
        _backend.Options.MinimumVersion = "9.0";
        _backend.Options.UpdateLink = "https://example.com/glint/update";
        using var app = new AppHarness(Gate);
        app.Host.Step();
        var splash = app.Scene.Splash!;
        Assert.False(splash.UpdateTips!.activeSelf);

        Assert.True(app.RunUntil(() => splash.UpdateTips.activeSelf, 12f));
        // Ten further seconds show that the stop is lasting: no screen, no network and no second
        // gate request.
        app.Host.RunFor(10f);
        Assert.Empty(app.Pushes);
        Assert.Null(app.Scene.Http);
        Assert.Null(app.Scene.WS);
        Assert.False(splash.IsDestroyed);
        Assert.Equal(1, splash.gateRequests);
        Assert.Equal("https://example.com/glint/update", splash.link);

        splash.OpenUrl();
        Assert.Equal("https://example.com/glint/update", Application.OpenedUrls[^1]);
    }

    [Fact]
    public void An_update_that_may_wait_is_noted_and_start_up_goes_on()
    {
        // Only the latest version is raised. The minimum stays null from the constructor, so the
        // link is noted but the panel stays hidden.
        _backend.Options.LatestVersion = "9.0";
        _backend.Options.UpdateLink = "https://example.com/glint/update";
        using var app = new AppHarness(Gate);
        Assert.True(app.RunUntil(() => app.Pushes.Count > 0, 12f));
        Assert.Equal("https://example.com/glint/update", app.Scene.Splash!.link);
        Assert.False(app.Scene.Splash.UpdateTips!.activeSelf);
    }

    [Fact]
    public void The_keep_alive_is_first_sent_ten_seconds_after_the_network_starts()
    {
        // The probe needs the scene's clock and the scene needs the probe's address. The variable
        // is declared first and read inside the lambda, which runs only when a socket message
        // arrives, after app is assigned.
        AppHarness? app = null;
        using var probe = new PushProbe(Gate, () => app!.Now);
        using (app = new AppHarness(probe.Gate))
        {
            Assert.True(app.RunUntil(() => app.Scene.WS is not null, 12f));
            // Taken before Connect, so the ten seconds count from the moment the network objects
            // exist and not from the open socket.
            double start = app.Now;
            app.Scene.WS!.Connect();
            Assert.True(app.RunUntil(() => app.Scene.WS.client?.State == System.Net.WebSockets.WebSocketState.Open, 2f));

            // The probe adds messages from its own receive loop, hence the lock around the read.
            Assert.True(app.RunUntil(() => { lock (probe.Received) return probe.Received.Count > 0; }, 12f));
            var (text, at) = probe.Received[0];
            Assert.Equal("[]", text);
            // Not before ten seconds; the upper bound leaves room for the frames that run while the message travels.
            Assert.InRange(at - start, 10.0 - 0.05, 12.0);
        }
    }

    // The build's gates point at the probe, one path each, so the request shows which one the app chose.
    [Theory]
    [InlineData(true, AppChannel.GooglePlay, "/test/api/init", "11111111111111111111111111111111")]
    [InlineData(false, AppChannel.Custom, "/online/api/init", "22222222222222222222222222222222")]
    public void The_configured_build_gate_and_app_id_follow_channel_and_debug_flag(bool debug, AppChannel channel, string path, string appId)
    {
        AppHarness? app = null;
        using var probe = new PushProbe(Gate, () => app!.Now);
        var root = $"http://127.0.0.1:{probe.Port}";
        // Both gates and both app ids are given, so the request's path and id tell which pair was
        // picked: the test pair for the debug case on GooglePlay, the online gate with the custom
        // id for the other.
        var settings = Configured($$"""
            {
              "Gate": "built-in", "Debug": {{(debug ? "true" : "false")}}, "Channel": "{{channel}}",
              "WebGate_Test": "{{root}}/test/api/", "WebGate_Online": "{{root}}/online/api/",
              "APPID_ANDROID_TEST": "11111111111111111111111111111111", "APPID_CUSTOM": "22222222222222222222222222222222",
              "TestApi": "http://127.0.0.1:9/test-api/", "TestIm": "ws://127.0.0.1:9"
            }
            """);
        using (app = new AppHarness(settings))
        {
            Assert.True(app.RunUntil(() => app.Scene.Http is not null, 12f));
            // Exactly one gate request is expected, so the app did not try one gate and then the
            // other.
            var (requestPath, body) = Assert.Single(probe.Requests);
            Assert.Equal((path, appId), (requestPath, (string?)body["app_id"]));
            // A debug build on its own gate swaps the gate's answer for the test endpoints.
            Assert.Equal(debug ? "http://127.0.0.1:9/test-api/" : Gate + "/api/", app.Scene.Http!.host);
            // Uri writes an empty path as a slash, which is trimmed so that the text can be
            // compared.
            Assert.Equal(debug ? "ws://127.0.0.1:9" : probe.Im, app.Scene.WS!.BuildUri().ToString().TrimEnd('/'));
        }
    }

    [Fact]
    public void The_command_line_gate_wins_over_the_configured_one()
    {
        AppHarness? app = null;
        using var probe = new PushProbe(Gate, () => app!.Now);
        // The configured gate is a closed port, so reaching a first screen is possible only
        // through the command line's gate.
        var settings = Configured($$"""{ "Gate": "http://127.0.0.1:{{AppHarness.ClosedPort()}}/", "Channel": "Custom", "Debug": false }""",
            "--gate", probe.Gate);
        using (app = new AppHarness(settings))
        {
            Assert.True(app.RunUntil(() => app.Pushes.Count > 0, 12f));
            var (requestPath, body) = Assert.Single(probe.Requests);
            // The JSON names no app id, so the built-in default for the Custom channel must be
            // sent.
            Assert.Equal(("/api/init", AppConfig.Defaults.APPID_CUSTOM), (requestPath, (string?)body["app_id"]));
        }
    }

    [Fact]
    public void A_gate_answer_without_region_says_so_on_the_splash_and_asks_again()
    {
        AppHarness? app = null;
        // The answer reports no error but carries an empty region list, so the request succeeds
        // and still gives no address.
        using var probe = new PushProbe(Gate, () => app!.Now) { Answer = """{"error_code":0,"data":{"region":[]}}""" };
        using (app = new AppHarness(probe.Gate))
        {
            app.Host.Step();
            var splash = app.Scene.Splash!;
            var label = splash.transform.Find("Status")!.GetComponent<Glint.Engine.UI.Text>()!;
            Assert.True(app.RunUntil(() => label.text == SplashView.NoRegionText, 12f));
            double shown = app.Now;
            Assert.Null(app.Scene.Http);

            // The second request is awaited by its count, and the time since the message appeared
            // is then compared with the retry delay.
            Assert.True(app.RunUntil(() => splash.gateRequests == 2, 5f));
            Assert.InRange(app.Now - shown, SplashView.RetryDelay - 0.05, SplashView.RetryDelay + 0.6);
            Assert.Empty(app.Pushes);

            // Once the gate sends an address, start-up goes on and the message goes.
            probe.Answer = null;
            // With Answer null the probe sends its normal region again, so the next retry
            // succeeds. The limit leaves room for one more retry delay.
            Assert.True(app.RunUntil(() => app.Pushes.Count > 0, 8f));
            Assert.Equal("", label.text);
            Assert.NotNull(app.Scene.Http);
            Assert.True(probe.Requests.Count >= 2);
        }
    }

    /// <summary>The settings a start with this glint.json and these arguments gets.</summary>
    private static AppSettings Configured(string json, params string[] args)
    {
        var file = Path.Combine(Path.GetTempPath(), "glint-startup-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        // The file is deleted as soon as Load returns, so the settings must be complete by then.
        // It is the only configuration file named, and the arguments must parse, or Options is
        // null.
        try { return AppConfig.Load(AppOptions.Parse(args).Options!, new ConfigSources { Files = new[] { file } }); }
        finally { File.Delete(file); }
    }
}
