using SkiaSharp;

namespace Glint.EndToEnd.Tests.Harness;

/// <summary>
/// A decoded window capture, read in canvas pixels: the 750 x 1334 canvas is letterboxed into the window
/// (scale = min(w / 750, h / 1334), centred), so a canvas point maps to one window pixel.
/// </summary>
public sealed class Screenshot
{
    public const float CanvasWidth = 750, CanvasHeight = 1334;

    private readonly byte[] _rgba;

    public int Width { get; }
    public int Height { get; }

    private Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public static Screenshot Decode(byte[] png)
    {
        using var decoded = SKBitmap.Decode(png) ?? throw new EndToEndException($"the screenshot ({png.Length} bytes) is not a decodable image");
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var rgba = new SKBitmap(info);
        if (!decoded.CopyTo(rgba, SKColorType.Rgba8888)) throw new EndToEndException("the screenshot could not be converted to RGBA");
        return new Screenshot(rgba.Width, rgba.Height, rgba.Bytes);
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width} x {Height}");
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>The window pixel showing canvas point (<paramref name="cx"/>, <paramref name="cy"/>), top-left origin.</summary>
    public (int X, int Y) FromCanvas(float cx, float cy)
    {
        float scale = Math.Min(Width / CanvasWidth, Height / CanvasHeight);
        float ox = (Width - CanvasWidth * scale) / 2, oy = (Height - CanvasHeight * scale) / 2;
        return (Math.Clamp((int)(ox + cx * scale), 0, Width - 1), Math.Clamp((int)(oy + cy * scale), 0, Height - 1));
    }

    public (byte R, byte G, byte B) CanvasPixel(float cx, float cy)
    {
        var (x, y) = FromCanvas(cx, cy);
        return Pixel(x, y);
    }

    /// <summary>The largest per-channel difference between two colours.</summary>
    public static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>The share of pixels farther than <paramref name="tolerance"/> from <paramref name="colour"/>.</summary>
    public double ShareUnlike((byte R, byte G, byte B) colour, int tolerance)
    {
        long unlike = 0;
        for (int i = 0; i < _rgba.Length; i += 4)
            if (Distance((_rgba[i], _rgba[i + 1], _rgba[i + 2]), colour) > tolerance) unlike++;
        return (double)unlike / (Width * Height);
    }

    /// <summary>How many distinct colours the picture has (a blank or cleared frame has one or two).</summary>
    public int DistinctColours(int cap = 4096)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgba.Length && seen.Count < cap; i += 4)
            seen.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return seen.Count;
    }

    public static string Hex((byte R, byte G, byte B) c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
