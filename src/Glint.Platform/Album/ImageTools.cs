using SkiaSharp;

namespace Glint.Platform;

/// <summary>How a picked picture is sized.</summary>
public enum PickShape
{
    /// <summary>Scaled to cover a square of the pixel size and centre-cropped (avatars, application photos).</summary>
    Square,
    /// <summary>Scaled down so its longer side is at most the pixel size, proportions kept (chat and profile photos).</summary>
    Fit,
}

/// <summary>Decoding (upright, scaled at decode time when possible), resizing and JPEG writing with Skia.</summary>
internal static class ImageTools
{
    public static readonly string[] Extensions = { ".jpg", ".jpeg", ".png", ".webp", ".bmp", ".gif" };

    public static bool HasImageExtension(string path) =>
        Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>
    /// Decodes a picture upright (camera orientation tag applied). When <paramref name="minSide"/> is given the
    /// decoder may shrink the picture as long as its shorter side stays at least that big. Null when not a picture.
    /// </summary>
    public static SKBitmap? Decode(string path, int minSide = 0)
    {
        using var stream = File.OpenRead(path);
        using var codec = SKCodec.Create(stream);
        if (codec is null) return null;
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        if (w <= 0 || h <= 0 || (long)w * h > 120_000_000) return null;
        var size = new SKSizeI(w, h);
        if (minSide > 0 && Math.Min(w, h) > minSide * 2)
        {
            var scaled = codec.GetScaledDimensions((float)minSide / Math.Min(w, h));
            if (Math.Min(scaled.Width, scaled.Height) >= minSide) size = scaled;
        }
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result == SKCodecResult.InvalidScale && size != new SKSizeI(w, h))
        {
            bitmap.Dispose();
            info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            bitmap = new SKBitmap(info);
            result = codec.GetPixels(info, bitmap.GetPixels());
        }
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) { bitmap.Dispose(); return null; }
        var upright = Orient(bitmap, codec.EncodedOrigin);
        if (!ReferenceEquals(upright, bitmap)) bitmap.Dispose();
        return upright;
    }

    /// <summary>Applies a camera orientation tag; returns the same bitmap when it is already upright.</summary>
    public static SKBitmap Orient(SKBitmap src, SKEncodedOrigin origin)
    {
        float w = src.Width, h = src.Height;
        // x' = sx*x + kx*y + tx ; y' = ky*x + sy*y + ty
        SKMatrix m;
        bool swap = false;
        switch (origin)
        {
            case SKEncodedOrigin.TopRight: m = new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1); break;
            case SKEncodedOrigin.BottomRight: m = new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1); break;
            case SKEncodedOrigin.BottomLeft: m = new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1); break;
            case SKEncodedOrigin.LeftTop: m = new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1); swap = true; break;
            case SKEncodedOrigin.RightTop: m = new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1); swap = true; break;
            case SKEncodedOrigin.RightBottom: m = new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1); swap = true; break;
            case SKEncodedOrigin.LeftBottom: m = new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1); swap = true; break;
            default: return src;
        }
        var dst = new SKBitmap(new SKImageInfo(swap ? src.Height : src.Width, swap ? src.Width : src.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(dst);
        canvas.SetMatrix(m);
        canvas.DrawBitmap(src, 0, 0);
        return dst;
    }

    /// <summary>The picture sized as <paramref name="shape"/> asks, as a new bitmap.</summary>
    public static SKBitmap Resize(SKBitmap src, int pixelSize, PickShape shape)
    {
        int w = src.Width, h = src.Height;
        SKRect from;
        int outW, outH;
        if (shape == PickShape.Square)
        {
            int side = Math.Min(w, h);
            from = SKRect.Create((w - side) / 2f, (h - side) / 2f, side, side);
            outW = outH = pixelSize;
        }
        else
        {
            float scale = Math.Min(1f, (float)pixelSize / Math.Max(w, h));
            from = SKRect.Create(0, 0, w, h);
            outW = Math.Max(1, (int)MathF.Round(w * scale));
            outH = Math.Max(1, (int)MathF.Round(h * scale));
        }
        var dst = new SKBitmap(new SKImageInfo(outW, outH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(dst);
        canvas.Clear(SKColors.White); // what shows through transparent parts once it is a JPEG
        using var image = SKImage.FromBitmap(src);
        bool shrinking = outW < from.Width || outH < from.Height;
        var sampling = shrinking
            ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)
            : new SKSamplingOptions(SKCubicResampler.Mitchell);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(image, from, SKRect.Create(0, 0, outW, outH), sampling, paint);
        return dst;
    }

    public static byte[] EncodeJpeg(SKBitmap bitmap, int quality = 90)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality)
            ?? throw new InvalidOperationException("JPEG encoding failed");
        return data.ToArray();
    }

    /// <summary>A file name that sorts by time and does not collide: prefix_yyyyMMdd_HHmmssfff_xxxxxx.jpg.</summary>
    public static string UniqueName(string prefix) =>
        $"{prefix}_{DateTime.Now:yyyyMMdd_HHmmssfff}_{Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3)).ToLowerInvariant()}.jpg";
}
