/*
 * Plays one round of the maze in a real window and checks it through named nodes, logged events
 * and the colours of a captured frame. The server starts first because StartAppAsync throws
 * without one. An event position read before the round begins is reused for both event checks, so
 * the second read covers the whole round again.
 */
using Glint.EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace Glint.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public sealed class MazeTests(ITestOutputHelper output)
{
    private static readonly (byte R, byte G, byte B) Background = (0x14, 0x11, 0x2B);

    [WindowedFact]
    public async Task The_maze_opens_from_the_command_line_plays_and_shows_a_lit_3D_scene()
    {
        await using var run = new GlintRun(output);
        await run.StartServerAsync();
        var app = await run.StartAppAsync("maze", headless: false, "--maze");

        var start = await app.WaitOneAsync("BtnGameStart", timeoutSeconds: 20);
        Assert.Single(await app.FindAsync("GameTitle", text: "ENDLESS MAZE"));
        var (_, before) = await app.EventsAsync();
        await app.TapAsync(start);
        await app.WaitOneAsync("BtnGameOver", timeoutSeconds: 5);
        await app.WaitGoneAsync("StartCard", timeoutSeconds: 5);

        // Hold and drag across the track: the cube speeds up and steers.
        await app.DragAsync("EndlessMaze/HUD/TouchPad", -220, 0, frames: 40);
        var (events, _) = await app.EventsAsync(before);
        Assert.Contains(events, e => e.Tag == "Game_RefreshUI");

        // The picture is kept beside the test assembly because disposing the run deletes its own
        // folder, and the failure messages point to this path.
        var file = Path.Combine(ArtifactDir(), "maze.png");
        var shot = Screenshot.Decode(await app.ScreenshotAsync(file));
        string where = $" (see {file})";
        Assert.True(shot.DistinctColours() > 200, "a lit, shaded scene has many shades" + where);
        // A pixel counts as unlike the sky once one channel differs by more than 30: (50, 47, 73)
        // still counts as sky, (51, 47, 73) does not.
        Assert.True(shot.ShareUnlike(Background, 30) > 0.3, "the track and its obstacles fill the view" + where);
        // The rails glow in the accent colours, and the floor is lit violet, not the flat sky colour.
        Assert.True(CountWarm(shot) > 200, "the glowing pink-orange rails and cube are on screen" + where);
        var floor = shot.CanvasPixel(375, 1150);
        Assert.True(floor.B > floor.G && Screenshot.Distance(floor, Background) > 20, $"the lit floor near the camera is {Screenshot.Hex(floor)}" + where);

        var end = await app.WaitOneAsync("BtnGameOver");
        await app.TapAsync(end);
        await app.WaitOneAsync("OverCard", timeoutSeconds: 5);
        (events, _) = await app.EventsAsync(before);
        Assert.Contains(events, e => e.Tag == "Game_Over");
        await app.TapAsync(await app.WaitOneAsync("BtnPlayAgain"));
        await app.WaitGoneAsync("OverCard", timeoutSeconds: 5);
        await app.WaitOneAsync("BtnGameOver", timeoutSeconds: 5);

        Assert.Equal(0, await app.QuitAsync());
    }

    private static int CountWarm(Screenshot shot)
    {
        int n = 0;
        // Stepping by 2 both ways samples about one pixel in four, so the caller's limit of 200
        // depends on this step.
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var p = shot.Pixel(x, y);
                // For example (255, 120, 80) counts, while white fails on green and blue.
                if (p.R > 200 && p.G > 60 && p.G < 190 && p.B < 170 && p.R > p.B + 60) n++;
            }
        return n;
    }

    private static string ArtifactDir()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "e2e-screens");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
