/*
 * Tests the media parts of a call without devices or a network: the jitter buffer, the Opus
 * settings and the code stamped into video frames. The buffer is driven by hand, with Put for an
 * arriving packet and Pop for one playback step, so the results depend on order and not on a
 * clock. The other two tests send data through a real lossy codec and check what survives.
 */
using SkiaSharp;

namespace Glint.Platform.Tests;

public class RtcMediaTests
{
    /// <summary>
    /// Returns the first payload byte so a test can tell which packet came out. The array is new
    /// for each call, so no byte of an earlier packet can be mistaken for this one's.
    /// </summary>
    private static JitterBuffer.Result Pop(JitterBuffer j, out uint seq, out byte first)
    {
        var dst = new byte[OpusFormat.MaxPacket];
        var r = j.Pop(dst, out _, out seq);
        first = dst[0];
        return r;
    }

    [Fact]
    public void TheJitterBufferGathersReordersConcealsAndDropsLatePackets()
    {
        // With a prefill of 2, one packet is not enough to start playing.
        var j = new JitterBuffer(prefill: 2);
        j.Put(100, new byte[] { 100 });
        Assert.Equal(JitterBuffer.Result.Empty, Pop(j, out _, out _)); // still gathering
        j.Put(102, new byte[] { 102 });                                // 101 is late: arrives after 102
        j.Put(101, new byte[] { 101 });
        var played = new List<uint>();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(JitterBuffer.Result.Packet, Pop(j, out var s, out var b));
            // Each payload byte equals its sequence number, so this catches data returned under
            // the wrong number.
            Assert.Equal((byte)s, b);
            played.Add(s);
        }
        Assert.Equal(new uint[] { 100, 101, 102 }, played);

        j.Put(104, new byte[] { 104 });                                // 103 never comes
        // 104 is waiting while 103 is due, so the gap is reported as Lost with its number and 104
        // follows on the next Pop.
        Assert.Equal(JitterBuffer.Result.Lost, Pop(j, out var lost, out _));
        Assert.Equal(103u, lost);
        Assert.Equal(JitterBuffer.Result.Packet, Pop(j, out var s104, out _));
        Assert.Equal(104u, s104);
        j.Put(103, new byte[] { 103 });                                // too late now: dropped
        j.Put(105, new byte[] { 105 });
        j.Put(105, new byte[] { 105 });                                // duplicate
        Assert.Equal(JitterBuffer.Result.Packet, Pop(j, out var s105, out _));
        Assert.Equal(105u, s105);
        Assert.Equal(JitterBuffer.Result.Empty, Pop(j, out _, out _));
        // 103 counts as both concealed and late, the second 105 is the duplicate, and the final
        // Pop on an empty buffer adds no loss.
        Assert.Equal((1L, 1L, 1L, 0L), (j.Late, j.Duplicates, j.Concealed, j.OutOfOrderPlays));
    }

    [Fact]
    public void AJitterBufferHoldingTooMuchSkipsAheadToAShortDelay()
    {
        var j = new JitterBuffer(prefill: 2, maxFrames: 12);
        j.Put(0, new byte[] { 1 });
        j.Put(1, new byte[] { 1 });
        Assert.Equal(JitterBuffer.Result.Packet, Pop(j, out _, out _));
        // One frame was left and 38 arrive, so at least 27 of the 39 must go to stay within 12.
        // Keeping the newest 12 puts the next number at 28 or later.
        for (uint s = 2; s < 40; s++) j.Put(s, new byte[] { 1 });     // a burst after a stall
        Assert.True(j.Count <= 12);
        Assert.Equal(JitterBuffer.Result.Packet, Pop(j, out var next, out _));
        Assert.InRange(next, 28u, 39u);
        Assert.True(j.Skipped > 20);
    }

    [Fact]
    public void DelayLeftByAStallShrinksBackToThePrefill()
    {
        var j = new JitterBuffer(prefill: 2, maxFrames: 12);
        j.Put(0, new byte[] { 1 });
        j.Put(1, new byte[] { 1 });
        Assert.Equal(JitterBuffer.Result.Packet, Pop(j, out _, out _));
        uint next = 2;
        for (int i = 0; i < 9; i++) j.Put(next++, new byte[] { 1 }); // a stall delivered nine frames at once
        // One frame left plus nine makes ten, which is under the limit of 12, so skipping ahead
        // does not apply and only gradual trimming can shorten the delay.
        Assert.Equal(10, j.Count);
        // One in and one out would hold the count at ten for good; it can only fall if the buffer
        // drops frames itself, and two windows give it time to do so.
        for (int i = 0; i < JitterBuffer.TrimWindow * 2; i++)
        {
            j.Put(next++, new byte[] { 1 });                         // then steady: one in, one out
            Assert.NotEqual(JitterBuffer.Result.Empty, Pop(j, out _, out _));
        }
        Assert.InRange(j.Count, 1, 3);
        // Frames dropped by trimming must not be reported as losses.
        Assert.Equal(0, j.Concealed);
    }

    [Fact]
    public void OpusCarriesTheSyntheticVoice()
    {
        var voice = new SyntheticVoice();
        var enc = OpusFormat.Encoder();
        var dec = OpusFormat.Decoder();
        var pcm = new short[OpusFormat.FrameSamples];
        var outPcm = new short[OpusFormat.FrameSamples];
        var packet = new byte[OpusFormat.MaxPacket];
        double inEnergy = 0, outEnergy = 0;
        int bytes = 0;
        for (int f = 0; f < 150; f++) // three seconds
        {
            voice.Generate(pcm);
            // Encode returns the packet's length, and only that part of the reused array may go to
            // the decoder.
            int n = enc.Encode(pcm, pcm.Length, packet, packet.Length);
            bytes += n;
            Assert.Equal(OpusFormat.FrameSamples, dec.Decode(packet.AsSpan(0, n), outPcm, OpusFormat.FrameSamples, false));
            // The first ten frames are left out of the energy sums while the codec settles, but
            // their bytes already count towards the bitrate.
            if (f < 10) continue;
            foreach (var s in pcm) inEnergy += (double)s * s;
            foreach (var s in outPcm) outEnergy += (double)s * s;
        }
        Assert.True(inEnergy > 0, "the voice makes sound");
        // Energy is compared instead of samples, because Opus is lossy and shifts the signal in
        // time.
        Assert.InRange(outEnergy / inEnergy, 0.5, 1.5);
        Assert.InRange(bytes * 8 / 3.0, 8000, 48000); // a voice-call bitrate
        // a lost frame is concealed, not a failure
        Assert.Equal(OpusFormat.FrameSamples, dec.Decode(ReadOnlySpan<byte>.Empty, outPcm, OpusFormat.FrameSamples, false));
    }

    /// <summary>
    /// 0 and 65535 are the ends of the 16-bit range, and 40961 mixes set and clear bits.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 0)]
    [InlineData(640, 480, 65535)]
    [InlineData(320, 240, 40961)]
    public void TheFrameCodeSurvivesJpeg(int w, int h, int code)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(i / 4 % w); rgba[i + 1] = 90; rgba[i + 2] = 160; rgba[i + 3] = 255; }
        // A picture without a stamp must be recognised as such, so that it is not confused with a
        // stamped code of 0.
        Assert.False(FrameCode.TryRead(rgba, w, h, out _));
        FrameCode.Stamp(rgba, w, h, (ushort)code);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 70);
        // Decoding may use the platform's own channel order, so the copy restores the RGBA layout
        // that TryRead is given above.
        using var back = SKBitmap.Decode(data).Copy(SKColorType.Rgba8888);
        var decoded = back.GetPixelSpan().ToArray();
        Assert.True(FrameCode.TryRead(decoded, w, h, out var read));
        Assert.Equal((ushort)code, read);
    }
}
