/*
 * Converts between WAVE file bytes and interleaved float samples, holding no state between calls.
 * Decode walks the chunks in file order, keeps the layout it finds in the fmt chunk, and hands the
 * first data chunk to Samples, which checks that layout before converting. So fmt has to precede
 * data, and chunks after data are not looked at. Malformed or unsupported input ends in a
 * FormatException. Encode writes one fixed layout, a 44-byte header followed by 16-bit PCM.
 */
using System.Buffers.Binary;

namespace Glint.Engine.Audio;

/// <summary>RIFF WAVE reading (PCM 8/16/24/32-bit, 32/64-bit float, extensible) and 16-bit writing.</summary>
internal static class WavCodec
{
    public static bool IsWav(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static (float[] data, int channels, int rate) Decode(byte[] bytes)
    {
        var b = bytes.AsSpan();
        if (!IsWav(b)) throw new FormatException("no RIFF WAVE header");
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk may claim more bytes than the file holds; capping here lets a truncated data
            // chunk decode as far as it goes and keeps the slices in bounds.
            long avail = Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw new FormatException("fmt chunk too short");
                var f = b.Slice(body, (int)avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE)
                {
                    if (avail < 26) throw new FormatException("extensible fmt chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new FormatException("data before fmt");
                return (Samples(b.Slice(body, (int)avail), format, channels, bits, blockAlign), channels, rate);
            }
            // Chunks are padded to even length, so a size of 5 advances 6 bytes. The sum is done
            // in long and capped at the file length, so a huge size ends the loop instead of
            // overflowing the int.
            pos = (int)Math.Min(b.Length, body + size + (size & 1));
        }
        throw new FormatException(format < 0 ? "no fmt chunk" : "no data chunk");
    }

    private static float[] Samples(ReadOnlySpan<byte> d, int format, int channels, int bits, int blockAlign)
    {
        if (channels < 1) throw new FormatException("no channels");
        int bytesPer = bits / 8;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits is 32 or 64;
        if (!pcm && !flt) throw new FormatException($"unsupported encoding (format {format}, {bits} bits)");
        // Past this check blockAlign is above zero, so the division below is safe, and samples are
        // tightly packed, which the fixed bytesPer stride relies on.
        if (blockAlign != bytesPer * channels) throw new FormatException("block size does not match the channels and bits");
        // Rounds down to whole frames: 10 bytes of 16-bit stereo give 2 frames, and the last 2
        // bytes are ignored.
        int frames = d.Length / blockAlign;
        var data = new float[frames * channels];
        for (int i = 0, o = 0; i < data.Length; i++, o += bytesPer)
        {
            var s = d.Slice(o, bytesPer);
            // Integers are divided by half their range, giving -1 up to just under 1; 8-bit is
            // unsigned, so 128 is silence. In the 24-bit case the sbyte cast carries the sign: FF
            // FF FF becomes -1, not 16777215. Float input is not clamped.
            data[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                (1, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return data;
    }

    public static byte[] Encode(float[] data, int channels, int rate)
    {
        int dataBytes = data.Length * 2;
        var o = new byte[44 + dataBytes];
        var s = o.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < data.Length; i++)
        {
            float v = Math.Clamp(data[i], -1f, 1f);
            // Scaling by 32767 keeps +1 within a short; -1 becomes -32767, so a decoded full-scale
            // sample returns slightly below 1 in magnitude.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return o;
    }
}
