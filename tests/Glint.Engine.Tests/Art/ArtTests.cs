/*
 * Checks the sprites that SpriteResolver returns for art paths by reading pixels from their
 * textures. The first tests share one resolver without an assets folder, so generators draw what
 * they inspect; the later ones build their own to test files, caching, registration and failure.
 * Colours are sampled at points chosen to miss overlaid details, and mostly compared with ranges
 * because gradients and antialiasing shift exact values.
 */
using Glint.Engine.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Text;

namespace Glint.Engine.Tests.Art;

public class ArtTests
{
    private readonly SpriteResolver _resolver = new();

    /// <summary>
    /// Integer division picks the pixel just past the middle on even sizes, which is close enough
    /// for a flat or slowly changing area.
    /// </summary>
    private static Color32 Centre(Sprite s) => s.texture.GetPixel32(s.texture.width / 2, s.texture.height / 2);

    [Fact]
    public void PrimaryButtonIsAnAccentPillSlicedAtItsCorners()
    {
        var s = _resolver.Resolve("Art/button_primary")!;
        Color32 c = Centre(s), from = Palette.AccentStart, to = Palette.AccentEnd;
        Assert.InRange(c.r, 250, 255);
        // The bounds are in opposite order for green and blue because green rises along the
        // gradient while blue falls; InRange needs the lower value first.
        Assert.InRange(c.g, from.g, to.g);
        Assert.InRange(c.b, to.b, from.b);
        // The range alone would accept a flat fill in either end colour, so green must also lie
        // within 12 of the halfway value.
        Assert.True(Math.Abs(c.g - (from.g + to.g) / 2) < 12, $"centre {c} is not mid-gradient");
        Assert.Equal(0, s.texture.GetPixel32(0, 0).a); // rounded corner
        Assert.Equal(new Vector4(88, 88, 88, 88), s.border); // 44 reference pixels at 2x
        Assert.Equal(200f, s.pixelsPerUnit);
    }

    [Fact]
    public void CardsAndShapesHaveTheirColours()
    {
        var card = _resolver.Resolve("Art/card")!;
        Assert.Equal((Color32)Palette.Card, Centre(card));
        // One pixel in from the corner must still be clear, which a square card would fail.
        Assert.Equal(0, card.texture.GetPixel32(1, 1).a);
        Assert.Equal(48f, card.border.x);

        var circle = _resolver.Resolve("Art/circle")!;
        Assert.Equal(new Color32(255, 255, 255, 255), Centre(circle));
        Assert.Equal(0, circle.texture.GetPixel32(2, 2).a);

        var white = _resolver.Resolve("Art/white")!;
        Assert.Equal((4, 4), (white.texture.width, white.texture.height));
        Assert.All(white.texture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 255), p));

        var coinSprite = _resolver.Resolve("Art/coin")!;
        var coin = coinSprite.texture.GetPixel32(coinSprite.texture.width / 2, (int)(coinSprite.texture.height * 0.82f)); // below the star
        Assert.True(coin.r > 200 && coin.g > 150 && coin.b < 200, $"coin centre {coin} is not gold");
        Assert.Null(_resolver.Resolve("Art/no_such_piece"));
    }

    [Fact]
    public void IconsAreWhiteOnTransparent()
    {
        foreach (var name in Icons.Names)
        {
            var s = _resolver.Resolve("Icon/" + name);
            Assert.NotNull(s);
            var px = s.texture.GetPixels32();
            Assert.Contains(px, p => p.a == 255);
            // Fully transparent pixels are left out because their colour is never seen; partly
            // transparent edge pixels must still be pure white, or a tinted icon would show a
            // fringe.
            Assert.All(px.Where(p => p.a > 0), p => Assert.True(p.r == 255 && p.g == 255 && p.b == 255));
            Assert.Equal(0, s.texture.GetPixel32(0, 0).a);
        }
        Assert.Equal(255, Centre(_resolver.Resolve("Icon/plus")!).a);
        // The same instance comes back, so a repeated path is answered from the cache and not
        // drawn again.
        Assert.Same(_resolver.Resolve("Icon/phone-hangup"), _resolver.Resolve("Icon/phone-hangup"));
        Assert.Null(_resolver.Resolve("Icon/nothing"));
    }

    [Fact]
    public void EmojiAndFlagsResolve()
    {
        Assert.Null(_resolver.Resolve("Emoji/zzz"));
        Assert.Null(_resolver.Resolve("Flag/USA"));
        var grin = _resolver.Resolve("Emoji/1f600")!;
        var us = _resolver.Resolve("Flag/US")!;
        var unknown = _resolver.Resolve("Flag/QX")!;
        Assert.NotNull(_resolver.Resolve("Emoji/1f468_200d_1f469_200d_1f467"));
        // The pixel checks below need an emoji font. On a machine without one the test ends here,
        // having checked just which paths resolve.
        if (TextLayoutEngine.Shared.Fonts.Emoji == null) return;

        Color32 face = Centre(grin);
        Assert.True(face.r > 200 && face.g > 150 && face.b < 120, $"emoji centre {face} is not yellow");
        var flag = us.texture.GetPixels32();
        Assert.Contains(flag, p => p.a > 200 && p.r > 150 && p.g < 90 && p.b < 110); // red stripe
        Assert.Contains(flag, p => p.a > 200 && p.b > 80 && p.r < 90);                // blue canton
        Assert.True(EmojiArt.IsSupported("🇺🇸"));
        Assert.False(EmojiArt.IsSupported("🇶🇽"));
        // The stand-in tile is the card colour with white letters.
        var tile = unknown.texture.GetPixels32();
        Assert.Contains(tile, p => p.a == 255 && p.r == 255 && p.g == 255 && p.b == 255);
        // Accepts red from 29 to 59 and blue from 64 to 110, around 0x2C (44) and 0x57 (87).
        Assert.Contains(tile, p => p.a == 255 && Math.Abs(p.r - 0x2C) < 16 && Math.Abs(p.b - 0x57) < 24);
    }

    [Fact]
    public void ResolverPrefersFilesCachesAndStaysInsideTheAssetsFolder()
    {
        string root = Path.Combine(Path.GetTempPath(), "glint-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Icon"));
        try
        {
            var red = new Texture2D(6, 6);
            red.Fill(Color.red);
            File.WriteAllBytes(Path.Combine(root, "Icon", "plus.png"), red.EncodeToPNG());
            File.WriteAllBytes(Path.Combine(root, "Icon", "broken.png"), [1, 2, 3]);
            // Placed one level above the root, so "../glint-outside" names a real picture. The
            // null below then shows that the path is refused, not that the file is missing.
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "glint-outside.png"), red.EncodeToPNG());

            var resolver = new SpriteResolver(root);
            var fromFile = resolver.Resolve("Icon/plus")!;
            Assert.Equal((6, 6), (fromFile.texture.width, fromFile.texture.height));
            Assert.Equal(100f, fromFile.pixelsPerUnit);
            // A leading slash leads to the same cache entry, so both spellings share one sprite.
            Assert.Same(fromFile, resolver.Resolve("/Icon/plus"));
            // Compared with the count after another Resolve, to show that a cached sprite causes
            // no further load.
            int loads = resolver.LoadCount;
            resolver.Resolve("Icon/plus");
            Assert.Equal(loads, resolver.LoadCount);

            Assert.Null(resolver.Resolve("Icon/broken")); // unreadable file and no such icon
            Assert.Null(resolver.Resolve("../glint-outside"));

            int calls = 0;
            // Counts its runs, which lets the test tell a cached answer from a newly generated
            // one.
            resolver.Register("Hall/", p => { calls++; return Sprite.Create(red, name: p); });
            resolver.Register("Hall/special", _ => Sprite.Create(new Texture2D(2, 2)));
            Assert.Equal(6, resolver.Resolve("Hall/banner")!.texture.width);
            // This path matches both registrations; a width of 2 instead of 6 shows that the more
            // specific one answers.
            Assert.Equal(2, resolver.Resolve("Hall/special")!.texture.width);
            resolver.Resolve("Hall/banner");
            // Banner was resolved twice but generated once, and the special path did not reach
            // this generator.
            Assert.Equal(1, calls);
            // Drops the cached sprite, so the next Resolve runs the generator a second time.
            resolver.Invalidate("Hall/banner");
            resolver.Resolve("Hall/banner");
            Assert.Equal(2, calls);
        }
        finally
        {
            Directory.Delete(root, true);
            File.Delete(Path.Combine(Path.GetTempPath(), "glint-outside.png"));
        }
    }

    [Fact]
    public void AFailingGeneratorGivesAMissingSpriteAndALogLine()
    {
        using var log = Debug.CaptureThisThread();
        // With no built-in generators, the two registered below are the ones that can answer.
        var resolver = new SpriteResolver(registerBuiltIns: false);
        resolver.Register("Broken/", p => throw new NullReferenceException("no pen"));
        resolver.Register("Fine/", p => Sprite.Create(new Texture2D(2, 2), name: p));
        Assert.Null(resolver.Resolve("Broken/one"));
        Assert.NotNull(resolver.Resolve("Fine/one"));
        // The exception must not reach the caller: it becomes a null sprite and a single error
        // line holding both the path and the exception's message.
        var line = Assert.Single(log.AtLeast(LogLevel.Error));
        Assert.Contains("Broken/one", line);
        Assert.Contains("no pen", line);
    }
}
