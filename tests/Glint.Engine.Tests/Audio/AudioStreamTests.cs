/*
 * Tests AudioStream as a ring buffer between a producer that pushes 16-bit samples and a reader
 * that pulls floats. Most tests call Push and Read directly, which makes every sample predictable;
 * one lets Play drain the stream in real time without a device. At 48000 Hz a millisecond is 48
 * samples, and the fades that the tests step around last 96.
 */
using System.Diagnostics;
using Glint.Engine.Audio;

namespace Glint.Engine.Tests.Audio;

public class AudioStreamTests
{
    /// <summary>
    /// The sign flips on each sample while the magnitude stays constant, so a drop in magnitude can
    /// only come from a fade.
    /// </summary>
    private static short[] Tone(int n, short level)
    {
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)(i % 2 == 0 ? level : -level);
        return s;
    }

    [Fact]
    public void PushedSamplesComeOutInOrderWithGainClipped()
    {
        var st = new AudioStream(48000, 100, resumeMilliseconds: 1);
        st.gain = 3f;
        var pcm = new short[480];
        // A ramp from -24000 to 23900 in steps of 100: each value is unique, so a lost or swapped
        // sample shows up.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i * 100 - 24000);
        st.Push(pcm);
        var dst = new float[480];
        st.Read(dst);
        Assert.Equal(0, st.bufferedSamples);
        for (int i = 96; i < pcm.Length; i++) // past the 2 ms fade-in
        {
            float expected = Math.Clamp(pcm[i] / 32768f * 3f, -1f, 1f);
            Assert.InRange(dst[i], expected - 1e-4f, expected + 1e-4f);
        }
        Assert.Equal(-1f, dst[100]); // -14000 x 3 is past full scale: clipped, not wrapped
        Assert.Equal(1f, dst[479]);
        Assert.Equal(0f, dst[240]);
        Assert.All(dst, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void RunningDryFadesToSilenceCountsOneUnderrunAndWaitsToResume()
    {
        // Resuming takes 10 ms, which is 480 samples; the 600 pushed below are enough to start.
        var st = new AudioStream(48000, 100, resumeMilliseconds: 10);
        var dst = new float[480];
        st.Read(dst);
        Assert.Equal(0, st.underruns); // nothing flowed yet: silence, not an underrun
        Assert.All(dst, s => Assert.Equal(0f, s));

        st.Push(Tone(600, 16000));
        st.Read(dst);                   // 480 of 600
        st.Read(dst);                   // 120 then dry
        Assert.Equal(1, st.underruns);
        // the fade starts from the last sample and reaches zero; the rest is silent
        Assert.True(Math.Abs(dst[120]) < Math.Abs(dst[119]) + 1e-6);
        // The data ends at 120 and the fade takes 96 samples, so silence must begin by index 216.
        Assert.All(dst[(120 + 96)..], s => Assert.Equal(0f, s));

        // a trickle below the resume level stays silent and is not another underrun per read
        st.Push(Tone(100, 16000));
        st.Read(dst);
        st.Read(dst);
        Assert.Equal(1, st.underruns);
        Assert.All(dst, s => Assert.Equal(0f, s));
        // The 100 samples are held back, not consumed or thrown away, until the resume level of
        // 480 is reached.
        Assert.Equal(100, st.bufferedSamples);
    }

    [Fact]
    public void AFullRingLosesTheOldestSamples()
    {
        var st = new AudioStream(48000, 10, resumeMilliseconds: 1); // 480 samples
        var a = new short[400];
        Array.Fill(a, (short)1000);
        var b = new short[200];
        Array.Fill(b, (short)2000);
        st.Push(a);
        st.Push(b);
        Assert.Equal(480, st.bufferedSamples);
        // 400 + 200 samples exceed the room of 480 by 120, and those come off the front of the
        // first push.
        Assert.Equal(120, st.samplesDropped);
        var dst = new float[480];
        st.Read(dst);
        // What remains is 280 samples of 1000 followed by 200 of 2000. Index 200 lies in the first
        // part and past the fade-in, index 479 in the second.
        Assert.InRange(dst[200], 1000 / 32768f - 1e-5f, 1000 / 32768f + 1e-5f);
        Assert.InRange(dst[479], 2000 / 32768f - 1e-5f, 2000 / 32768f + 1e-5f);
    }

    [Fact]
    public void WithoutADeviceTheNullSinkDrainsAtRealRate()
    {
        Application.isHeadless = true;
        var st = new AudioStream(48000, 1000, resumeMilliseconds: 1);
        st.Push(new short[48000]); // one second
        var watch = Stopwatch.StartNew();
        st.Play();
        try
        {
            Thread.Sleep(300);
            // Read before the clock, so a delay between the two lines can only raise the upper
            // bound and not break it.
            long played = st.samplesPlayed;
            double seconds = watch.Elapsed.TotalSeconds;
            // real rate: about 0.3 s worth, never the whole second at once
            Assert.InRange(played, 48000 * 0.15, 48000 * (seconds + 0.05));
            Assert.True(st.bufferedSamples > 48000 * 0.4);
        }
        finally { st.Stop(); }
        Assert.False(st.isPlaying);
        // Stop also discards what was still queued.
        Assert.Equal(0, st.bufferedSamples);
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(7000)]
    public void SampleRatesTheMixerCannotTakeAreRefused(int rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioStream(rate));
}
