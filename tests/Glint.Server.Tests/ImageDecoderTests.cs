/*
 * Checks that ImageDecoder.Decode, asked for a 2048-wide result from a 4096-wide PNG, yields
 * nearly the same pixels as decoding the whole picture with Skia and averaging each 2 x 2 block.
 * The test runs once for each colour and alpha kind in Kinds.
 */
using Glint.Server.Files;
using SkiaSharp;

namespace Glint.Server.Tests;

public sealed class ImageDecoderTests
{
    public static readonly TheoryData<SKColorType, SKAlphaType> Kinds = new()
    {
        { SKColorType.Rgba8888, SKAlphaType.Unpremul }, { SKColorType.Rgba8888, SKAlphaType.Opaque }, { SKColorType.Gray8, SKAlphaType.Opaque },
    };

    /// <summary>The row-by-row PNG path against the codec's own whole decode, averaged 2 x 2 by hand.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_png_read_row_by_row_matches_the_codec_averaged_down(SKColorType colour, SKAlphaType alpha)
    {
        const int w = 4096, h = 40;
        // The fixed seed draws the same picture on each run. In every 97 columns, 40 are noise,
        // where a misplaced sample shows up clearly, and the rest are smooth.
        var r = new Random(5);
        using var src = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, alpha == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                src.SetPixel(x, y, x % 97 < 40
                    ? new SKColor((byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), alpha == SKAlphaType.Opaque ? (byte)255 : (byte)r.Next(256))
                    : new SKColor((byte)(x / 16), (byte)y, (byte)(x ^ y), alpha == SKAlphaType.Opaque ? (byte)255 : (byte)(x % 256)));
        using var typed = new SKBitmap(new SKImageInfo(w, h, colour, alpha));
        Assert.True(src.CopyTo(typed, colour));
        var png = typed.Encode(SKEncodedImageFormat.Png, 100).ToArray();

        using var codec = SKCodec.Create(SKData.CreateCopy(png));
        using var mine = ImageDecoder.Decode(codec, png, 2048, 12_000_000)!;
        Assert.Equal((2048, 20), (mine.Width, mine.Height));

        // Premultiplied, because averaging colours before and after multiplying by alpha gives
        // different results. Grey input is also expanded to four channels, so both spans are
        // indexed alike.
        using var whole = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, alpha == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul));
        using (var c2 = SKCodec.Create(SKData.CreateCopy(png))) Assert.Equal(SKCodecResult.Success, c2.GetPixels(whole.Info, whole.GetPixels()));
        var a = mine.GetPixelSpan();
        var b = whole.GetPixelSpan();
        var worst = 0;
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 2048; x++)
                for (var ch = 0; ch < 4; ch++)
                {
                    var sum = 0;
                    for (var dy = 0; dy < 2; dy++)
                        for (var dx = 0; dx < 2; dx++) sum += b[((y * 2 + dy) * w + x * 2 + dx) * 4 + ch];
                    // Adding 2 before dividing by 4 rounds to nearest: a sum of 7 gives 9 / 4 = 2,
                    // not 1.
                    worst = Math.Max(worst, Math.Abs(a[(y * 2048 + x) * 4 + ch] - (sum + 2) / 4));
                }
        // Two levels out of 255 are allowed for differences in rounding.
        Assert.True(worst <= 2, $"largest difference {worst}");
    }
}
