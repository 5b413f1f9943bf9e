/*
 * Checks the synthetic camera from start to stop, its stills, and how capture modes of video4linux
 * devices are parsed and chosen. Tests that wait for frames or stills run a HeadlessHost until a
 * condition holds, with a limit, so a stalled camera fails the test instead of hanging it. The
 * size and mode tests only call static functions and need neither host nor folder.
 */
using Glint.Engine.Hosting;

namespace Glint.Platform.Tests;

public class CameraTests
{
    [Fact]
    public void SyntheticFramesHaveTheAskedSizeAndMove()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        using var camera = CameraDevice.Open(CameraDevice.SyntheticInfo, dir.Path, "Ada");
        int arrivals = 0;
        camera.FrameArrived += _ => arrivals++;
        camera.Start(320, 240, 30);
        Assert.True(host.RunUntil(() => camera.FrameCount >= 1, 5));
        var tex = camera.Texture!;
        Assert.Equal((320, 240), (tex.width, tex.height));
        Assert.Equal((320, 240), (camera.Width, camera.Height));
        // The pixels are copied because the camera keeps writing into the same texture; without
        // the copy the later comparison would set the buffer against itself.
        var first = tex.RawRgba.ToArray();
        int version = tex.Version;
        Assert.True(host.RunUntil(() => camera.FrameCount >= 4, 5));
        Assert.Same(tex, camera.Texture);
        Assert.True(tex.Version > version);
        Assert.False(first.AsSpan().SequenceEqual(tex.RawRgba));
        Assert.Equal(camera.FrameCount, arrivals);

        camera.Stop();
        long stopped = camera.FrameCount;
        // At 30 frames a second, 0.2 seconds would bring about six more frames if the camera were
        // still running.
        host.RunFor(0.2f);
        Assert.Equal(stopped, camera.FrameCount);
        Assert.False(camera.IsRunning);
    }

    /// <summary>
    /// One scale serves both sides. 2048x1080 is limited by its width: 640 / 2048 = 0.3125, and
    /// 1080 * 0.3125 = 337.5 becomes 338. 1080x1920 is limited by its height: 480 / 1920 = 0.25,
    /// giving 270x480.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 640, 480)]
    [InlineData(320, 240, 320, 240)]
    [InlineData(2048, 1080, 640, 338)]
    [InlineData(1080, 1920, 270, 480)]
    public void SyntheticSizeKeepsProportionsWithin640By480(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), SyntheticCamera.SizeFor(w, h));

    [Fact]
    public async Task StillsAreJpegsInTheCaptureFolder()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        using var camera = CameraDevice.Open(CameraDevice.SyntheticInfo, dir.Path);
        // The synchronous call throws on a camera that was not started, while the asynchronous one
        // below starts it for the shot.
        Assert.Throws<InvalidOperationException>(() => camera.CaptureStill(256));
        var shot = camera.CaptureStillAsync(1024);
        Assert.True(host.RunUntil(() => shot.IsCompleted, 5));
        var path = await shot;
        Assert.StartsWith(camera.CaptureFolder, path);
        Assert.Equal((640, 480), Pictures.SizeOf(path));   // fitted, never enlarged
        Assert.False(camera.IsRunning);                     // started for the shot only
    }

    [Fact]
    public void DeviceModesAreReadFromTheListing()
    {
        const string listing = """
            [video4linux2,v4l2 @ 0x5581cbd0a340] Raw       :     yuyv422 :           YUYV 4:2:2 : 640x480 320x240 1280x720
            [video4linux2,v4l2 @ 0x5581cbd0a340] Compressed:       mjpeg :          Motion-JPEG : 640x480 1280x720 1920x1080
            [video4linux2,v4l2 @ 0x5581cbd0a340] Raw       :     yuv420p :     Planar YUV 4:2:0 : {32-1280, 2}x{32-720, 2}
            /dev/video0: Immediate exit requested
            """;
        var modes = V4l2.ParseModes(listing);
        // Three sizes from each of the first two lines make six; the third line gives a range
        // instead of fixed sizes and adds none.
        Assert.Equal(6, modes.Count);
        // Nothing reaches 2048x1080, so the largest mode wins. At 640x480 both formats fit and the
        // raw one is chosen, but at 1280x720 the compressed one is.
        Assert.Equal(new V4l2.Mode("mjpeg", 1920, 1080), V4l2.Choose(modes, 2048, 1080));
        Assert.Equal(new V4l2.Mode("yuyv422", 640, 480), V4l2.Choose(modes, 640, 480));
        Assert.Equal(new V4l2.Mode("mjpeg", 1280, 720), V4l2.Choose(modes, 1280, 720));
        Assert.Null(V4l2.Choose(V4l2.ParseModes("/dev/video1: Inappropriate ioctl for device"), 640, 480));
    }
}
