/*
 * Tests the video player, the reading of media details and the clip generator, both with ffmpeg
 * and with it switched off. ClipFixture makes one small clip which the tests of VideoTests share.
 * A playback test creates a HeadlessHost, then a player, and advances the engine with RunUntil or
 * RunFor while event handlers note what happened. WithoutFfmpegTests changes the static
 * Ffmpeg.Disabled, so it sits in the Isolated collection and restores the old value when done.
 */
using Glint.Engine;
using Glint.Engine.Hosting;

namespace Glint.Platform.Tests;

/// <summary>One short clip of our own, made once for the video tests.</summary>
public sealed class ClipFixture : IDisposable
{
    public readonly TempFolder Folder = new();
    /// <summary>
    /// Null when ffmpeg is not available; the tests that read it are marked FfmpegFact.
    /// </summary>
    public readonly string? Clip;
    /// <summary>
    /// One second at 15 frames a second makes 15 frames. The size, duration and frame count checks
    /// below rest on these numbers, so change them together.
    /// </summary>
    public static readonly ClipSpec Spec = new(Seconds: 1, Width: 96, Height: 160, Fps: 15);

    public ClipFixture()
    {
        if (Ffmpeg.IsAvailable) Clip = ClipGenerator.WelcomeClip(Folder.Path, Spec);
    }

    public void Dispose() => Folder.Dispose();
}

public class VideoTests : IClassFixture<ClipFixture>
{
    private readonly ClipFixture _clip;
    public VideoTests(ClipFixture clip) => _clip = clip;

    private static VideoPlayer Player(string url, bool loop = false)
    {
        var p = new GameObject("MainVideo").AddComponent<VideoPlayer>();
        p.url = url;
        p.isLooping = loop;
        return p;
    }

    [FfmpegFact]
    public void TheClipIsMadeOnceAndReadsBackAsMade()
    {
        Assert.NotNull(_clip.Clip);
        var made = File.GetLastWriteTimeUtc(_clip.Clip!);
        // Asking again with the same folder and spec must return the same path and leave the write
        // time alone, which shows that the clip was reused and not made anew.
        Assert.Equal(_clip.Clip, ClipGenerator.WelcomeClip(_clip.Folder.Path, ClipFixture.Spec));
        Assert.Equal(made, File.GetLastWriteTimeUtc(_clip.Clip!));
        var input = VideoSource.InputArgs(_clip.Clip!, out _)!;
        var info = VideoSource.Probe(input, out var error);
        Assert.True(info is not null, error);
        Assert.Equal((96, 160), (info!.Width, info.Height));
        Assert.Equal(15, info.FrameRate, 3);
        Assert.InRange(info.Duration, 0.9, 1.1);
        Assert.Empty(Directory.GetFiles(_clip.Folder.Path, ".*"));   // no temporary files left
    }

    [FfmpegFact]
    public void PlaysAtTheVideosPaceAndFinishes()
    {
        using var host = new HeadlessHost();
        var player = Player(_clip.Clip!);
        // Each event is noted with the engine's clock, so both the order and the time between
        // events can be checked afterwards.
        var events = new List<(string, double)>();
        player.Prepared += _ => events.Add(("Prepared", host.Clock.Now));
        player.Started += _ => events.Add(("Started", host.Clock.Now));
        player.Finished += _ => events.Add(("Finished", host.Clock.Now));
        player.Error += (_, e) => events.Add(("Error " + e, host.Clock.Now));
        // Holds a hash of every different picture seen, to prove that the texture's contents
        // change and not just the frame counter.
        var seen = new HashSet<string>();
        player.Play();
        Assert.True(host.RunUntil(() => player.isPlaying, 10));
        var tex = player.texture!;
        Assert.Equal((96, 160), (tex.width, tex.height));
        // The condition doubles as the sampler: each time it is evaluated during playback it
        // hashes the current pixels, then reports whether the video has finished.
        Assert.True(host.RunUntil(() =>
        {
            if (player.isPlaying) seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(tex.RawRgba)));
            return player.isFinished;
        }, 15));

        Assert.Equal(new[] { "Prepared", "Started", "Finished" }, events.Select(e => e.Item1));
        // The clip has 15 frames, so up to five may be skipped but none may be shown twice.
        Assert.InRange(player.framesShown, 10, 15);
        Assert.True(seen.Count >= 8, $"only {seen.Count} different pictures");
        // Shown over about a second of engine time, not as fast as they decode.
        Assert.InRange(events[2].Item2 - events[1].Item2, 0.95, 2.5);
        // The texture object stays the same through playback, so a reference taken at the start
        // remains usable.
        Assert.Same(tex, player.texture);
    }

    [FfmpegFact]
    public void ALoopingVideoRestartsWithoutFinishing()
    {
        using var host = new HeadlessHost();
        var player = Player(_clip.Clip!, loop: true);
        int finished = 0, looped = 0;
        player.Finished += _ => finished++;
        player.Looped += _ => looped++;
        player.Play();
        // A loopCount of 2 means two restarts, so Looped must have fired twice while Finished has
        // not fired.
        Assert.True(host.RunUntil(() => player.loopCount >= 2, 20));
        Assert.Equal(0, finished);
        Assert.Equal(2, looped);
        Assert.True(player.isPlaying);
        // The time starts again with each pass; if it added up over the passes it would be near 2
        // here.
        Assert.InRange(player.time, 0, 1.0);
        player.Stop();
        Assert.False(player.isPlaying);
        // Runs on after Stop to catch a late event: stopping does not count as finishing.
        host.RunFor(0.2f);
        Assert.Equal(0, finished);
    }

    [FfmpegFact]
    public void PausingHoldsThePicture()
    {
        using var host = new HeadlessHost();
        var player = Player(_clip.Clip!);
        player.Play();
        // Waits for three frames so that the pause falls in the middle of playback and not before
        // the first picture.
        Assert.True(host.RunUntil(() => player.framesShown >= 3, 10));
        player.Pause();
        long shown = player.framesShown;
        host.RunFor(0.5f);
        Assert.Equal(shown, player.framesShown);
        player.Play();
        // Play after Pause has to move the count past the value that was held.
        Assert.True(host.RunUntil(() => player.framesShown > shown, 5));
    }

    /// <summary>
    /// Each expected text is only a part of the error message. The cases cover an empty address, a
    /// relative path, two schemes that are refused and an absolute path with no file behind it.
    /// </summary>
    [Theory]
    [InlineData("", "no video address")]
    [InlineData("relative/clip.mp4", "absolute")]
    [InlineData("ftp://example.com/a.mp4", "scheme 'ftp'")]
    [InlineData("concat:/a.mp4|/b.mp4", "scheme 'concat'")]
    [InlineData("/no/such/clip.mp4", "not found")]
    public void UnplayableAddressesRaiseError(string url, string expected)
    {
        if (!Ffmpeg.IsAvailable) expected = Ffmpeg.MissingMessage; // checked before the address
        using var host = new HeadlessHost();
        var player = Player(url);
        string? error = null;
        bool prepared = false;
        player.Error += (_, e) => error = e;
        player.Prepared += _ => prepared = true;
        player.Play();
        host.RunFor(0.1f);
        Assert.Contains(expected, error);
        Assert.False(prepared);
    }

    [FfmpegFact]
    public void AFileThatIsNoVideoRaisesError()
    {
        using var dir = new TempFolder();
        var bad = Path.Combine(dir.Path, "bad.mp4");
        // The file exists and has a video's name, so the address passes and the failure has to
        // come from reading the contents. That takes time, hence RunUntil rather than a short
        // fixed run.
        File.WriteAllBytes(bad, System.Security.Cryptography.RandomNumberGenerator.GetBytes(4096));
        using var host = new HeadlessHost();
        var player = Player(bad);
        string? error = null;
        player.Error += (_, e) => error = e;
        player.Play();
        Assert.True(host.RunUntil(() => error is not null, 15));
        Assert.False(player.isPrepared);
    }

    [Fact]
    public void ProbeReportsAreRead()
    {
        var json = """{"streams":[{"width":360,"height":640,"r_frame_rate":"30/1","avg_frame_rate":"30000/1001"}],"format":{"duration":"4.000000"}}""";
        // The average rate is used, not r_frame_rate: 30000/1001 is about 29.97, where the other
        // field would give 30.
        Assert.Equal(new VideoInfo(360, 640, 30000 / 1001.0, 4), VideoSource.ParseProbe(json));
        Assert.Null(VideoSource.ParseProbe("""{"streams":[]}"""));
        const string report = """
            Input #0, mov,mp4,m4a,3gp,3g2,mj2, from 'file:/tmp/x.mp4':
              Duration: 00:01:02.50, start: 0.000000, bitrate: 273 kb/s
              Stream #0:0[0x1](und): Video: h264 (High) (avc1 / 0x31637661), yuv420p(progressive), 360x640, 270 kb/s, 25 fps, 25 tbr, 12800 tbn (default)
            """;
        // The duration 00:01:02.50 becomes 62.5 seconds. The stream line also contains 0x1 and
        // 0x31637661, which look like a width and height but must not be taken for the 360x640
        // size.
        Assert.Equal(new VideoInfo(360, 640, 25, 62.5), VideoSource.ParseReport(report));
    }
}

[Collection(Isolated.Name)]
public class WithoutFfmpegTests
{
    [Fact]
    public void PlayersAndTheClipSayFfmpegIsMissing()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        // The switch is static and affects every user of Ffmpeg in the process, so the old value
        // is put back in the finally block even if an assertion fails.
        bool was = Ffmpeg.Disabled;
        Ffmpeg.Disabled = true;
        try
        {
            Assert.Null(ClipGenerator.WelcomeClip(dir.Path));
            // Drawing a still works without ffmpeg; only the clip itself comes back as null.
            var still = ClipGenerator.DrawStill(90, 160);
            Assert.Equal((90, 160), (still.width, still.height));
            var player = new GameObject("v").AddComponent<VideoPlayer>();
            player.url = "https://example.com/host.mp4";
            string? error = null;
            player.Error += (_, e) => error = e;
            player.Play();
            // The host has not run since Play, so the error must be raised within the Play call
            // itself.
            Assert.Equal(Ffmpeg.MissingMessage, error);
            Assert.Equal(new[] { CameraDevice.SyntheticInfo }, CameraDevice.Enumerate());
        }
        finally { Ffmpeg.Disabled = was; }
    }
}
