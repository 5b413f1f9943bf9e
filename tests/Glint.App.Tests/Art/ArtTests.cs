/*
 * Checks generated sprites by resolving them by name and reading pixels back from their textures.
 * Each test gets its own resolver, filled by the constructor, so what one test resolves cannot
 * affect another. Names carry a prefix (Art, Icon, Emoji, Flag), and an unknown name is expected
 * to give null rather than a placeholder, except for a two-letter flag code. Colours are mostly
 * compared within ranges, since gradients, glyphs and blended edges do not give exact values.
 */
using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Widgets.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Text;

namespace Glint.App.Tests.Art;

/// <summary>The app's generated artwork: its colours, shapes, icons, emoji and flags.</summary>
public class ArtTests
{
    private readonly SpriteResolver _resolver = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this registration runs before
    /// each one.
    /// </summary>
    public ArtTests() => BuiltInArt.RegisterAll(_resolver);

    private static Color32 Centre(Sprite s) => s.texture.GetPixel32(s.texture.width / 2, s.texture.height / 2);

    [Fact]
    public void PrimaryButtonIsAnAccentPillSlicedAtItsCorners()
    {
        var s = _resolver.Resolve("Art/button_primary")!;
        Color32 c = Centre(s), from = Palette.AccentStart, to = Palette.AccentEnd;
        Assert.InRange(c.r, 250, 255);
        // Green rises and blue falls from the start colour to the end colour, so the bounds for
        // blue are given in the opposite order; InRange needs the lower one first.
        Assert.InRange(c.g, from.g, to.g);
        Assert.InRange(c.b, to.b, from.b);
        // The ranges above would also accept either end of the gradient. This holds the centre to
        // within 11 of the halfway green.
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
            // Partly transparent edge pixels are included, so an icon may vary in alpha but not in
            // colour.
            Assert.All(px.Where(p => p.a > 0), p => Assert.True(p.r == 255 && p.g == 255 && p.b == 255));
            Assert.Equal(0, s.texture.GetPixel32(0, 0).a);
        }
        Assert.Equal(255, Centre(_resolver.Resolve("Icon/plus")!).a);
        // Resolving the same name twice must give the same sprite instance, not a second drawing
        // of it.
        Assert.Same(_resolver.Resolve("Icon/phone-hangup"), _resolver.Resolve("Icon/phone-hangup"));
        Assert.Null(_resolver.Resolve("Icon/nothing"));
    }

    [Fact]
    public void EmojiAndFlagsResolve()
    {
        Assert.Null(_resolver.Resolve("Emoji/zzz"));
        // Three letters are not a flag name and give null, while the unknown two-letter code QX
        // below still gets a tile.
        Assert.Null(_resolver.Resolve("Flag/USA"));
        var grin = _resolver.Resolve("Emoji/1f600")!;
        var us = _resolver.Resolve("Flag/US")!;
        var unknown = _resolver.Resolve("Flag/QX")!;
        Assert.NotNull(_resolver.Resolve("Emoji/1f468_200d_1f469_200d_1f467"));
        // The pixel checks need an emoji font to draw the glyphs. Without one, the test ends after
        // checking which names resolve.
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
        // Red must lie in 29..59 (0x2C is 44) and blue in 64..110 (0x57 is 87); green is not
        // compared.
        Assert.Contains(tile, p => p.a == 255 && Math.Abs(p.r - 0x2C) < 16 && Math.Abs(p.b - 0x57) < 24);
    }
}
