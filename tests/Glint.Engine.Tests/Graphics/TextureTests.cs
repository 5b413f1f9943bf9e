/*
 * Covers Texture2D and Sprite on the CPU side: encoding and decoding, resampling, pixel layout,
 * version counting and the reuse of pooled pixel arrays. Most tests paint a small picture whose
 * colours reveal position, pass it through one operation and sample points well inside each colour
 * area. Version is the change signal: it rises on Apply and on a successful LoadImage, and stays
 * put when a load is refused.
 */
using Glint.Engine.Graphics;

namespace Glint.Engine.Tests.Graphics;

public class TextureTests
{
    // Top band green, below it left red and right blue: shows orientation and channel order survive a round trip.
    private static Texture2D Sample()
    {
        var t = new Texture2D(16, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, y < 4 ? Color.green : x < 8 ? Color.red : Color.blue);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The number is the allowed difference per channel, in steps of 0 to 255. PNG is lossless and
    /// gets 0; JPEG and WebP at quality 95 may drift.
    /// </summary>
    public static TheoryData<string, int> Formats => new() { { "png", 0 }, { "jpg", 40 }, { "webp", 40 } };

    [Theory]
    [MemberData(nameof(Formats))]
    public void DecodesEncodedPictures(string format, int tolerance)
    {
        var src = Sample();
        byte[] bytes = format switch { "png" => src.EncodeToPNG(), "jpg" => src.EncodeToJPG(95), _ => src.EncodeToWebP(95) };
        // Starts at 1 by 1, so the size checked below can only come from the picture.
        var dst = new Texture2D(1, 1);
        int version = dst.Version;

        Assert.True(dst.LoadImage(bytes));
        Assert.Equal((16, 8), (dst.width, dst.height));
        Assert.True(dst.Version > version);
        // The three points keep clear of the borders at x 8 and y 4, where lossy formats mix
        // neighbouring colours.
        AssertNear(Color.red, dst.GetPixel(2, 6), tolerance);
        AssertNear(Color.blue, dst.GetPixel(13, 6), tolerance);
        AssertNear(Color.green, dst.GetPixel(5, 1), tolerance);
    }

    [Fact]
    public void BadBytesAreRejectedAndLeaveTheTextureAsItWas()
    {
        var png = Sample().EncodeToPNG();
        var tex = Sample();
        int version = tex.Version;
        // No bytes, too few bytes, a PNG cut off after its eight-byte signature, a block of zeros,
        // and text that begins like a GIF.
        byte[][] bad = [[], [1, 2, 3, 4, 5], png[..8], new byte[4096], "GIF89a nonsense"u8.ToArray()];
        foreach (var data in bad)
        {
            Assert.False(tex.LoadImage(data));
            Assert.Null(Texture2D.FromBytes(data));
        }
        Assert.False(tex.LoadImage((byte[]?)null));
        // A failed load must not count as a change either, so the version is compared along with
        // the size.
        Assert.Equal((16, 8, version), (tex.width, tex.height, tex.Version));
        Assert.Equal(Color.red, tex.GetPixel(0, 6));
        // The fresh GUID names a file that does not exist, which yields null and no exception.
        Assert.Null(Texture2D.FromFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".png")));
    }

    [Fact]
    public void ShrinkingAveragesFineDetail()
    {
        // A one-pixel checkerboard must turn grey, not into a pattern of black and white samples.
        var board = new Texture2D(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                board.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : Color.black);
        var small = board.Resample(16, 16);
        Assert.Equal((16, 16), (small.width, small.height));
        foreach (var p in small.GetPixels32())
        {
            // Each target pixel covers 16 by 16 source pixels, half of them white, for a mean near
            // 128. Picking single samples would give 0 or 255.
            Assert.InRange((int)p.r, 100, 160);
            Assert.Equal(255, p.a);
        }
    }

    [Fact]
    public void CoverCropsTheCentreAndKeepsTheAspect()
    {
        var wide = new Texture2D(200, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++)
                wide.SetPixel(x, y, x < 50 ? Color.black : x < 100 ? Color.red : x < 150 ? Color.blue : Color.black);
        // Covering 50 by 50 keeps the source's full height and its middle 100 columns, x 50 to
        // 149, so red fills the left half and blue the right.
        var square = wide.ResampleCover(50, 50);
        // The black outer quarters are cropped away.
        AssertNear(Color.red, square.GetPixel(2, 25), 10);
        AssertNear(Color.blue, square.GetPixel(47, 25), 10);

        // The tighter ratio wins: 100/200 = 0.5, which gives 100 by 50 and leaves the height below
        // the limit.
        var fit = wide.ResampleFit(100, 100);
        Assert.Equal((100, 50), (fit.width, fit.height));
    }

    [Fact]
    public void EnlargingStaysSmooth()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, Color.black);
        t.SetPixel(1, 0, Color.white);
        var big = t.Resample(64, 4);
        var row = Enumerable.Range(0, 64).Select(x => big.GetPixel32(x, 2).r).ToArray();
        // Repeating the nearest pixel would give exactly two distinct values.
        Assert.True(row.Distinct().Count() > 10, "expected a ramp, not two flat halves");
        Assert.True(row[0] < 40 && row[63] > 215);
    }

    [Fact]
    public void PixelAccessIsTopDownAndApplyBumpsTheVersion()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, new Color32(10, 20, 30, 40));
        Assert.Equal(new Color32(10, 20, 30, 40), t.GetPixel32(2, 1));
        // Rows are stored from the top, four bytes per pixel in the order R, G, B, A. Pixel (2, 1)
        // in a texture 3 wide starts at byte 20.
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, t.RawRgba.Slice((1 * 3 + 2) * 4, 4).ToArray());
        int v = t.Version;
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        // A 3 by 2 texture needs six colours, so five are refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[5]));
    }

    [Fact]
    public void SpriteChecksItsRectAndBorder()
    {
        var tex = new Texture2D(64, 32);
        // At 200 pixels per unit, 64 by 32 pixels count as 32 by 16, and the border halves in the
        // same way.
        var s = Sprite.Create(tex, 200f, new Vector4(8, 4, 8, 4));
        Assert.Equal(new Vector2(32, 16), s.nativeSize);
        Assert.Equal(new Vector4(4, 2, 4, 2), s.referenceBorder);
        // Left and right borders of 40 need 80 pixels, but the texture is 64 wide. The rectangle
        // below fails likewise, since 60 + 10 passes the right edge.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, 100f, new Vector4(40, 0, 40, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new Rect(60, 0, 10, 10), Vector2.zero));
    }

    /// <summary>
    /// The tolerance applies to red, green and blue separately; alpha is not compared.
    /// </summary>
    internal static void AssertNear(Color expected, Color actual, int tolerance)
    {
        Color32 e = expected, a = actual;
        Assert.True(Math.Abs(e.r - a.r) <= tolerance && Math.Abs(e.g - a.g) <= tolerance && Math.Abs(e.b - a.b) <= tolerance,
            $"expected {e} got {a} (±{tolerance})");
    }

    [Fact]
    public void DecodedPixelsMatchTheTextureDecodeAndPooledPixelsServeTheNextPictureOfTheirSize()
    {
        var bytes = Sample().EncodeToPNG();
        var decoded = Texture2D.FromBytes(bytes)!;
        Assert.True(Texture2D.WithDecodedPixels(bytes, (rgba, w, h) => (w, h) == (16, 8) && rgba.SequenceEqual(decoded.RawRgba)));
        // The callback would answer true, so the false has to come from the failed decode.
        Assert.False(Texture2D.WithDecodedPixels(new byte[] { 1, 2, 3 }, (_, _, _) => true));

        // An odd size no other test uses: the spare array found is the one given back.
        var first = Texture2D.Pooled(37, 3);
        // The 7s mark this array. Finding one again in next shows both that the array was reused
        // and that it was not cleared, so whoever takes a pooled texture must write all its
        // pixels.
        first.GetRawTextureData().Fill(7);
        first.Dispose();
        Assert.True(first.RawRgba.IsEmpty, "a disposed pooled texture still reads pixels that now serve another picture");
        var next = Texture2D.Pooled(37, 3);
        Assert.Equal(37 * 3 * 4, next.RawRgba.Length);
        Assert.Equal(7, next.RawRgba[0]);
        // A plain texture's pixels are its own: disposing it gives nothing back.
        var plain = new Texture2D(37, 3);
        plain.Dispose();
        // The marked array is still held by next, so this request gets another one, which reads 0.
        Assert.Equal(0, Texture2D.Pooled(37, 3).RawRgba[0]);
    }
}
