/*
 * Draws test pictures with SkiaSharp, encodes them to bytes or files, and reads sizes and pixels
 * back. A bitmap from Bands goes through Encode or Write, and WithOrientation can add a tag to the
 * encoded JPEG bytes. Neither Encode nor Write disposes the bitmap, so that stays with the caller.
 * Pixels are compared with Near because JPEG does not keep colours exactly.
 */
using SkiaSharp;

namespace Glint.Platform.Tests;

/// <summary>Small pictures made for a test: colour bands, and JPEGs with a camera orientation tag.</summary>
internal static class Pictures
{
    /// <summary>A picture of vertical bands, left to right, in the given colours.</summary>
    public static SKBitmap Bands(int w, int h, params SKColor[] colors)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        float bw = (float)w / colors.Length;
        for (int i = 0; i < colors.Length; i++)
        {
            using var p = new SKPaint { Color = colors[i] };
            c.DrawRect(i * bw, 0, bw, h, p);
        }
        return bmp;
    }

    public static byte[] Encode(SKBitmap bmp, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg)
    {
        using var img = SKImage.FromBitmap(bmp);
        return img.Encode(format, 95).ToArray();
    }

    public static string Write(string folder, string name, SKBitmap bmp)
    {
        var path = Path.Combine(folder, name);
        // Only a name ending in lower-case ".png" is written as PNG; any other name gets JPEG
        // data.
        File.WriteAllBytes(path, Encode(bmp, name.EndsWith(".png") ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg));
        return path;
    }

    /// <summary>The JPEG with an Exif block whose orientation tag is <paramref name="orientation"/> (1..8).</summary>
    public static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        // A big-endian TIFF header whose first directory starts at offset 8 and holds one entry.
        var tiff = new List<byte> { (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1 };
        // The entry is the orientation tag 0x0112 as one 16-bit value, left-aligned in its
        // four-byte field: orientation 6 gives 00 06 00 00. The four zero bytes added next say
        // that no further directory follows.
        tiff.AddRange(new byte[] { 0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0 });
        tiff.AddRange(new byte[] { 0, 0, 0, 0 });
        var payload = new List<byte>("Exif\0\0"u8.ToArray());
        payload.AddRange(tiff);
        // The segment length counts its own two bytes but not the marker: 6 + 26 bytes of payload
        // give 34.
        int len = payload.Count + 2;
        var app1 = new List<byte> { 0xFF, 0xE1, (byte)(len >> 8), (byte)len };
        app1.AddRange(payload);
        // The segment goes right behind the two-byte start marker, so the input must be a complete
        // JPEG.
        return jpeg.Take(2).Concat(app1).Concat(jpeg.Skip(2)).ToArray();
    }

    public static SKColor At(string path, int x, int y)
    {
        using var bmp = SKBitmap.Decode(path);
        return bmp.GetPixel(x, y);
    }

    public static (int w, int h) SizeOf(string path)
    {
        // The size comes from the codec's header and is the stored one, with no orientation
        // applied.
        using var codec = SKCodec.Create(path);
        return (codec.Info.Width, codec.Info.Height);
    }

    public static bool Near(SKColor a, SKColor b, int tolerance = 40) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;
}
