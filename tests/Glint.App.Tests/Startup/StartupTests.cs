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
        backend.ClearUpdateNotice();
    }

    private string Gate => _backend.Server.BaseUrl;

    [Theory]
    [InlineData("tok-123", AppScene.HallPath)]
    [InlineData("", AppScene.WelcomePath)]
    [InlineData(null, AppScene.WelcomePath)]
    public void The_first_screen_follows_the_stored_sign_in(string? token, string expected)
    {
        using var app = new AppHarness(Gate, () =>
        {
            if (token is null) return;
            UserPrefs.SetString(UserPrefsItem.UserId, "42");
            CacheTool.SaveFile("42.sav", System.Text.Encoding.UTF8.GetBytes($"{{\"id\":\"42\",\"token\":\"{token}\",\"role\":1}}"));
        });

        app.Host.Step();
        var splash = app.Scene.Splash!;
        Assert.NotNull(Utlis.CanvasRoot()!.Find("SplashView"));
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        Assert.True(app.RunUntil(() => app.Pushes.Count > 0, 12f));
        var (path, at) = Assert.Single(app.Pushes);
        Assert.Equal(expected, path);
        Assert.InRange(at, AppScene.SplashDelay, AppScene.SplashDelay + 4f);
        Assert.NotNull(app.Scene.Http);
        Assert.NotNull(app.Scene.WS);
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
        using var app = new AppHarness($"http://127.0.0.1:{AppHarness.ClosedPort()}/");
        Assert.True(app.RunUntil(() => app.Events.Count(e => e.name == "WebGate_organic") >= 4, 20f));

        var times = app.Events.Where(e => e.name == "WebGate_organic").Select(e => e.at).ToArray();
        Assert.InRange(times[0], AppScene.SplashDelay, AppScene.SplashDelay + 0.1);
        for (int i = 1; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], SplashView.RetryDelay, SplashView.RetryDelay + 0.6);
        Assert.Empty(app.Pushes);
        Assert.Null(app.Scene.Http);
        Assert.False(app.Scene.Splash!.IsDestroyed);
    }

    [Fact]
    public void A_forced_update_stops_start_up_at_the_update_panel()
    {
        _backend.Options.MinimumVersion = "9.0";
        _backend.Options.UpdateLink = "https://example.com/glint/update";
        using var app = new AppHarness(Gate);
        app.Host.Step();
        var splash = app.Scene.Splash!;
        Assert.False(splash.UpdateTips!.activeSelf);

        Assert.True(app.RunUntil(() => splash.UpdateTips.activeSelf, 12f));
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
        AppHarness? app = null;
        using var probe = new PushProbe(Gate, () => app!.Now);
        using (app = new AppHarness(probe.Gate))
        {
            Assert.True(app.RunUntil(() => app.Scene.WS is not null, 12f));
            double start = app.Now;
            app.Scene.WS!.Connect();
            Assert.True(app.RunUntil(() => app.Scene.WS.client?.State == System.Net.WebSockets.WebSocketState.Open, 2f));

            Assert.True(app.RunUntil(() => { lock (probe.Received) return probe.Received.Count > 0; }, 12f));
            var (text, at) = probe.Received[0];
            Assert.Equal("[]", text);
            Assert.InRange(at - start, 10.0 - 0.05, 10.5);
        }
    }
}
