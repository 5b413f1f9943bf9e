/*
 * Starts real Glint clients against a real server and checks startup from the outside: which views
 * appear, what the first screen looks like, and how the process exits. Each test owns a GlintRun,
 * starts the server before an app, and then queries the app by object name through the harness.
 * Disposing the run at the end of the test closes it, so a test must finish its checks on an app
 * before it returns.
 */
using Glint.EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace Glint.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public sealed class StartupTests(ITestOutputHelper output)
{
    /// <summary>
    /// Equals 20, 17, 43 in decimal; the screenshot test compares sampled pixels against it.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Background = (0x14, 0x11, 0x2B);

    [WindowedFact]
    public async Task Windowed_and_headless_clients_of_one_server_both_pass_the_splash_to_the_welcome_screen()
    {
        await using var run = new GlintRun(output);
        await run.StartServerAsync();
        // Both clients start concurrently, so the server handles two arrivals at once rather than
        // one after the other.
        var apps = await Task.WhenAll(run.StartAppAsync("alice", headless: false), run.StartAppAsync("bob", headless: true));

        // The splash comes first and hands over once the gate answered.
        foreach (var app in apps) await app.WaitOneAsync("SplashView", timeoutSeconds: 10);
        // A second loop, so that both splashes are seen before any longer wait begins; waiting for
        // one app's welcome screen first could let the other's splash pass unseen.
        foreach (var app in apps)
        {
            await app.WaitOneAsync("WelcomeView", timeoutSeconds: 20);
            await app.WaitGoneAsync("SplashView", timeoutSeconds: 5);
            foreach (var way in new[] { "BtnGuestEnter", "BtnGotoLogin", "BtnGotoRegister" })
                Assert.Single(await app.FindAsync(way, component: "Button"));
        }
    }

    [WindowedFact]
    public async Task Windowed_screenshot_shows_the_splash_on_the_indigo_background()
    {
        await using var run = new GlintRun(output);
        await run.StartServerAsync();
        var app = await run.StartAppAsync("carol", headless: false);
        await app.WaitOneAsync("SplashView", timeoutSeconds: 10);
        var logo = await app.NodeAsync(await app.WaitOneAsync("Logo"));

        var file = Path.Combine(ArtifactDir(), "splash.png");
        var shot = Screenshot.Decode(await app.ScreenshotAsync(file));
        string where = $" (see {file}, {shot.Width} x {shot.Height})";

        Assert.True(shot.DistinctColours() > 16, "the capture is (nearly) one flat colour" + where);
        // The background fades into #14112B at the bottom edge, where the splash shows nothing else.
        foreach (var x in new[] { 40f, 375f, 710f })
        {
            var px = shot.CanvasPixel(x, Screenshot.CanvasHeight - 4);
            Assert.True(Screenshot.Distance(px, Background) <= 8, $"bottom edge at canvas x {x} is {Screenshot.Hex(px)}, not #14112B" + where);
        }
        // The logo tile is the accent gradient: warm and bright, far from the background (sampled inside its rounded corner).
        var r = logo["rect"]!;
        // The rect holds the logo's top-left corner in canvas units, so 28 units in on both axes
        // lands on the tile.
        float lx = (float)r["x"]!.GetValue<double>() + 28, ly = (float)r["y"]!.GetValue<double>() + 28;
        var tile = shot.CanvasPixel(lx, ly);
        Assert.True(tile.R > 200 && tile.R > tile.B && Screenshot.Distance(tile, Background) > 120,
            $"logo corner at canvas ({lx}, {ly}) is {Screenshot.Hex(tile)}, not the accent gradient" + where);
        double drawn = shot.ShareUnlike(Background, 40);
        // The lower bound catches a splash that drew almost nothing, the upper one a picture that
        // covers the background.
        Assert.True(drawn is > 0.01 and < 0.6, $"{drawn:P1} of the pixels differ from the background; the splash draws a logo and two lines of text" + where);
    }

    [Fact]
    public Task Quit_ends_a_headless_app_with_exit_code_0() => QuitsCleanly(headless: true);

    [WindowedFact]
    public Task Quit_ends_a_windowed_app_with_exit_code_0() => QuitsCleanly(headless: false);

    /// <summary>
    /// Waits for the welcome screen before quitting, so the exit code belongs to an app that has
    /// finished starting.
    /// </summary>
    private async Task QuitsCleanly(bool headless)
    {
        await using var run = new GlintRun(output);
        await run.StartServerAsync();
        var app = await run.StartAppAsync("dave", headless);
        await app.WaitOneAsync("WelcomeView", timeoutSeconds: 20);

        Assert.Equal(0, await app.QuitAsync());
        Assert.True(app.Process.HasExited);
    }

    private static string ArtifactDir()
    {
        // Sits beside the test binaries and is not removed, so the picture named in a failure
        // message can still be opened.
        var dir = Path.Combine(AppContext.BaseDirectory, "e2e-screens");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
