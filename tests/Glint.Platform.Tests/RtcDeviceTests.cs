/*
 * Checks the microphone that stands in when ffmpeg is off and the camera shared by several holders
 * in one process. Both tests change static state, Ffmpeg.Disabled or SharedCamera.Factory, so the
 * class runs in the isolated collection and each test restores the old value in a finally block.
 * SharedCamera calls its factory when no camera is open, hands the same camera to later leases and
 * stops it when the last lease is disposed.
 */
using System.Diagnostics;

namespace Glint.Platform.Tests;

[Collection(Isolated.Name)]
public class RtcDeviceTests
{
    [Fact]
    public void WithoutFfmpegTheSyntheticVoiceStandsInAndSpeaksAtRealRate()
    {
        bool was = Ffmpeg.Disabled;
        Ffmpeg.Disabled = true;
        try
        {
            string? why = null;
            using var mic = Microphones.Open(w => why = w);
            Assert.True(mic.IsSynthetic);
            Assert.Contains("ffmpeg", why);
            // 960 samples are one 20 ms frame at 48,000 samples a second.
            var frame = new short[960];
            var watch = Stopwatch.StartNew();
            long energy = 0;
            for (int i = 0; i < 10; i++)
            {
                Assert.True(mic.Read(frame));
                // The cast matters: Math.Abs on a short throws for -32768, which has no positive
                // counterpart in 16 bits.
                foreach (var s in frame) energy += Math.Abs((int)s);
            }
            // ten 20 ms frames take about 200 ms, as from a sound card
            Assert.InRange(watch.ElapsedMilliseconds, 150, 1500);
            Assert.True(energy > 0, "the voice is heard");
            mic.Dispose();
            // After disposal Read returns false instead of throwing. The using disposes a second
            // time, so Dispose must bear being repeated.
            Assert.False(mic.Read(frame));
        }
        finally { Ffmpeg.Disabled = was; }
    }

    [Fact]
    public void TheProcessCameraIsSharedByLeasesAndStopsWithTheLast()
    {
        using var dir = new TempFolder();
        var old = SharedCamera.Factory;
        // Counts the factory's calls, which tells a shared camera from a newly opened one.
        int made = 0;
        SharedCamera.Factory = () => { made++; return CameraDevice.Open(CameraDevice.SyntheticInfo, dir.Path, "x"); };
        try
        {
            using var preview = SharedCamera.Acquire("preview")!;
            var call = SharedCamera.Acquire("call", 320, 240)!;
            Assert.Same(preview.Camera, call.Camera);
            Assert.Equal(1, made);
            Assert.True(call.Camera.IsRunning);
            Assert.Equal(640, call.Camera.Width); // the first holder's size: a later one does not restart it
            call.Dispose();
            call.Dispose();                     // twice is once
            Assert.Equal(1, SharedCamera.LeaseCount);
            Assert.True(preview.Camera.IsRunning);
            preview.Dispose();
            Assert.False(preview.Camera.IsRunning);
            Assert.Null(SharedCamera.Current);
            using var again = SharedCamera.Acquire("virtual live")!;
            Assert.Equal(2, made);               // the next lease opens it afresh
            Assert.NotSame(preview.Camera, again.Camera);
        }
        finally { SharedCamera.Factory = old; }
    }
}
