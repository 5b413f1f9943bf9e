/*
 * Builds a PNG in memory from the signature, an IHDR header, one IDAT chunk of compressed rows and
 * an IEND chunk. TwoBands is the entry point, and Chunk frames each part with its length and
 * checksum. A single row buffer is reused, so the uncompressed picture is never held as a whole.
 */
using System.IO.Compression;
using System.Text;

namespace Glint.Server.Tests;

/// <summary>Writes PNG files row by row, so a test can hold a huge picture in a small file without drawing it.</summary>
public static class PngFiles
{
    /// <summary>An RGB picture: the top half <paramref name="top"/>, the bottom half <paramref name="bottom"/>.</summary>
    public static byte[] TwoBands(int w, int h, (byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom, bool interlaced = false)
    {
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, w);
        BigEndian(ihdr, 4, h);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 2; // RGB
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        var raw = new MemoryStream();
        // Disposing the stream writes out the last compressed data and the zlib checksum, so it
        // must happen before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Each row starts with a filter byte, left at 0 for no filter, so a width of 2 takes 7
            // bytes.
            var row = new byte[1 + w * 3];
            for (var y = 0; y < h; y++)
            {
                // With an odd height the middle row joins the bottom: 5 rows split into 2 and 3.
                var c = y < h / 2 ? top : bottom;
                for (var x = 0; x < w; x++) (row[1 + x * 3], row[2 + x * 3], row[3 + x * 3]) = (c.R, c.G, c.B);
                z.Write(row);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts only the data, while the checksum covers the type and the data, hence
        // the slice from 4 below.
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v) =>
        (b[at], b[at + 1], b[at + 2], b[at + 3]) = ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        // The running value carries over from a to b, giving the CRC-32 of both joined.
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { a.ToArray(), b.ToArray() })
            foreach (var x in part)
            {
                crc ^= x;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        return ~crc;
    }
}
