/*
 * Tests clip generation, WAV decoding and encoding, and AudioSource playback. Playback runs on a
 * HeadlessHost, where Step moves the engine clock by a given time, so a sound's end is exact and
 * needs no real waiting. The decoding tests build WAV bytes by hand in Wav and damage them with
 * Patch, which relies on the fixed header layout that Wav writes. Log lines are collected through
 * temporary sinks that must be removed again, since sinks outlive a test.
 */
using System.Buffers.Binary;
using Glint.Engine.Audio;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Hosting;

namespace Glint.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// At 8000 Hz the length converts simply: 0.5 seconds gives 4000 samples.
    /// </summary>
    private static AudioClip Beep(float seconds) =>
        AudioClip.Generate("beep", seconds, t => (float)Math.Sin(2 * Math.PI * 440 * t) * 0.5f, 8000);

    /// <summary>
    /// The source lives on a GameObject in the current host's world, so a host must exist before
    /// this is called.
    /// </summary>
    private static AudioSource Source(out GameObject go)
    {
        go = new GameObject("SoundManager");
        return go.AddComponent<AudioSource>();
    }

    [Fact]
    public void GeneratedClipPlaysForItsLengthOnTheEngineClock()
    {
        using var host = new HeadlessHost();
        var clip = Beep(0.5f);
        Assert.Equal(4000, clip.samples);
        Assert.Equal(0.5f, clip.length);
        var src = Source(out _);
        src.clip = clip;
        src.Play();
        Assert.True(src.isPlaying);
        host.Step(0.2f);
        Assert.Equal(0.2f, src.time, 3);
        Time.timeScale = 0f; // sound keeps real time
        host.Step(0.2f);
        Assert.True(src.isPlaying);
        // Brings the total to 0.55 s, past the 0.5 s clip, although the time scale was zero for
        // part of it.
        host.Step(0.15f);
        Assert.False(src.isPlaying);

        src.time = 0.25f;   // while stopped: where the next Play starts
        src.Play();
        // The time scale is still zero here, and the position moves from 0.25 to 0.45 all the
        // same.
        host.Step(0.2f);
        Assert.Equal(0.45f, src.time, 3);
        src.Pause();
        host.Step(0.2f);
        Assert.False(src.isPlaying);
        src.UnPause();
        // Resuming from 0.45 with a step of 0.1 passes the end at 0.5, so the source finishes by
        // itself.
        host.Step(0.1f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void LoopKeepsPlayingOneShotsLayerAndStopEndsAll()
    {
        using var host = new HeadlessHost();
        var src = Source(out var go);
        src.clip = Beep(0.3f);
        src.loop = true;
        src.Play();
        for (int i = 0; i < 10; i++) host.Step(0.1f);
        Assert.True(src.isPlaying);
        // Ten steps make 1.0 s; three full loops of 0.3 s leave 0.1 s into the fourth.
        Assert.Equal(0.1f, src.time, 3);

        src.loop = false;
        src.Stop();
        Assert.False(src.isPlaying);
        src.PlayOneShot(Beep(0.25f), 0.5f);
        src.PlayOneShot(Beep(0.5f));
        // At 0.3 s the 0.25 s shot is over while the 0.5 s one goes on, so the source still counts
        // as playing; at 0.6 s both are done.
        host.Step(0.3f);
        Assert.True(src.isPlaying);
        host.Step(0.3f);
        Assert.False(src.isPlaying);

        src.PlayOneShot(Beep(1f));
        src.Stop();
        Assert.False(src.isPlaying);

        src.clip = Beep(1f);
        src.Play();
        go.SetActive(false); // disabling stops it
        host.Step(0.1f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void HeadlessIsSilentAndSaysSoOnce()
    {
        var lines = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // Sinks receive lines from the whole process, so the thread check keeps out audio messages
        // of tests running in parallel.
        void Sink(LogLevel l, string m) { if (m.StartsWith("audio:") && Environment.CurrentManagedThreadId == thread) lock (lines) lines.Add(m); }
        Debug.AddSink(Sink);
        try
        {
            using var host = new HeadlessHost();
            var src = Source(out _);
            src.clip = Beep(0.1f);
            // Each step of 0.2 s outlasts the 0.1 s clip, so every Play is a new start, yet the
            // notice must appear once.
            for (int i = 0; i < 3; i++) { src.Play(); host.Step(0.2f); }
            Assert.Single(lines);
            Assert.Contains("silently", lines[0]);
        }
        finally { Debug.RemoveSink(Sink); }
    }

    [Fact]
    public void WithoutASoundDeviceTheDeviceBackendStaysSilentAndLogsOnce()
    {
        var lines = new List<string>();
        // Has no thread filter, so a line logged from another thread is counted too; the lock
        // guards the list for that case.
        void Sink(LogLevel l, string m) { if (m.Contains("sound device")) lock (lines) lines.Add(m); }
        Debug.AddSink(Sink);
        try
        {
            using var host = new HeadlessHost();
            var output = RaylibAudioOutput.Shared;
            // Replaces the silent output of this host's world with the device backend, while the
            // host still drives the clock.
            AudioSystem.Install(host.World, output);
            var src = Source(out _);
            src.clip = Beep(0.2f);
            src.loop = true;
            src.Play();
            Assert.True(output.WaitOpened(TimeSpan.FromSeconds(10)), "opening the device must not hang");
            for (int i = 0; i < 5; i++) host.Step(0.1f);
            // After 0.5 s a 0.2 s clip plays on only because it loops, so the source keeps time
            // whether or not a device opened.
            Assert.True(src.isPlaying);
            src.loop = false;
            src.PlayOneShot(Beep(0.1f));
            // The loop had 0.1 s left and the one-shot lasts 0.1 s, so a step of 0.25 s ends both.
            host.Step(0.25f);
            Assert.False(src.isPlaying);
            // On a machine with a sound device no line is required, so the test holds in both
            // surroundings.
            if (!output.HasDevice) Assert.Single(lines);
        }
        finally { Debug.RemoveSink(Sink); }
    }

    // A WAV with one channel of the given encoding holding -1, -0.5, 0, 0.5 (as near as the encoding allows).
    private static byte[] Wav(int format, int bits, bool extensible = false, int channels = 1)
    {
        // Stops at 0.5 because +1 does not fit the integer encodings: 1 x 32768 is one more than a
        // 16-bit sample can hold.
        float[] values = { -1f, -0.5f, 0f, 0.5f };
        int bytesPer = bits / 8;
        var data = new byte[values.Length * bytesPer * channels];
        for (int i = 0; i < values.Length * channels; i++)
        {
            var s = data.AsSpan(i * bytesPer);
            // Repeats each value for all channels of a frame: with two channels the order is -1,
            // -1, -0.5, -0.5 and so on.
            float v = values[i / channels];
            switch ((format, bits))
            {
                // 8-bit WAV samples are unsigned around 128, so -1 becomes 0 and 0.5 becomes 192.
                case (1, 8): s[0] = (byte)(128 + v * 128); break;
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)(v * 32768)); break;
                // Written low byte first by hand, as there is no 24-bit integer type; -1 becomes
                // the bytes 00 00 80.
                case (1, 24): { int x = (int)(v * 8388608); s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16); break; }
                case (1, 32): BinaryPrimitives.WriteInt32LittleEndian(s, (int)(v * 2147483648.0)); break;
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                default: BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
            }
        }
        int fmtSize = extensible ? 40 : 16;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size stays 0, so decoding these bytes also requires a reader that does not
        // depend on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd-sized chunk with its pad byte
        // The chunks before this take 24 bytes, so the format fields begin at offset 32 and block
        // align sits at 44. The damaged variants below depend on these offsets.
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write((short)(extensible ? 0xFFFE : format)); w.Write((short)channels); w.Write(8000); w.Write(8000 * bytesPer * channels);
        w.Write((short)(bytesPer * channels)); w.Write((short)bits);
        // The extension is 2 + 2 + 4 + 2 + 14 = 24 bytes, which with the basic 16 makes 40. The
        // real format code opens the sub-format field, because the main one holds 0xFFFE.
        if (extensible) { w.Write((short)22); w.Write((short)bits); w.Write(0); w.Write((short)format); w.Write(new byte[14]); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8, false)]
    [InlineData(1, 16, false)]
    [InlineData(1, 24, false)]
    [InlineData(1, 32, false)]
    [InlineData(3, 32, false)]
    [InlineData(3, 64, false)]
    [InlineData(1, 16, true)]
    public void WavEncodingsDecode(int format, int bits, bool extensible)
    {
        var clip = AudioClip.Decode("w", Wav(format, bits, extensible, channels: 2));
        Assert.NotNull(clip);
        // The sample count is per channel: 4 frames, although GetData fills 8 interleaved values.
        Assert.Equal((2, 8000, 4), (clip!.channels, clip.frequency, clip.samples));
        var got = new float[8];
        clip.GetData(got, 0);
        var want = new[] { -1f, -1f, -0.5f, -0.5f, 0f, 0f, 0.5f, 0.5f };
        for (int i = 0; i < 8; i++) Assert.Equal(want[i], got[i], 2);
    }

    [Fact]
    public void EncodedWavRoundTripsAndLoadsThroughAGenerator()
    {
        var clip = AudioClip.Generate("ring", 0.25f, t => t < 0.125 ? 0.75f : -0.25f, 11025, channels: 2);
        // Serves encoded bytes for the path prefix, so Load goes through the same decoding as a
        // real sound; the clip is then named after the last part of the path.
        Assets.RegisterGenerator("AudioTestSounds/", _ => clip.EncodeWav());
        var back = AudioClip.Load("AudioTestSounds/ring");
        Assert.NotNull(back);
        Assert.Equal(("ring", 2, 11025, clip.samples), (back!.name, back.channels, back.frequency, back.samples));
        var a = new float[clip.samples * 2];
        var b = new float[clip.samples * 2];
        clip.GetData(a, 0);
        back.GetData(b, 0);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i], 3);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("adpcm")]
    [InlineData("nodata")]
    [InlineData("badblock")]
    public void UnreadableSoundsGiveNullAndAWarning(string kind)
    {
        // The basic header ends at byte 48, where the data chunk starts; cutting at 20 leaves just
        // the LIST chunk's id and size.
        var good = Wav(1, 16);
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => "not a sound at all"u8.ToArray(),
            "truncated" => good[..20],
            "adpcm" => Patch(Wav(1, 16), 32, 2),    // format code 2
            "nodata" => good[..48],                 // RIFF, LIST, fmt, then nothing
            _ => Patch(Wav(1, 16), 44, 3),          // block align 3 for 16-bit mono
        };
        var warnings = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // Matches the clip name 'bad' and this thread, so warnings from other tests do not count.
        void Sink(LogLevel l, string m) { if (l == LogLevel.Warning && m.Contains("'bad'") && Environment.CurrentManagedThreadId == thread) lock (warnings) warnings.Add(m); }
        Debug.AddSink(Sink);
        try { Assert.Null(AudioClip.Decode("bad", bytes)); }
        finally { Debug.RemoveSink(Sink); }
        Assert.Single(warnings);
    }

    /// <summary>
    /// Changes the array in place and returns the same one, so callers pass a freshly built WAV.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at), value);
        return b;
    }
}
