/*
 * Draws gift icons and effect pieces in code and serves them by path through a sprite resolver.
 * Register ties one path prefix to Icon and another to Fx; each parses the rest of the path and
 * passes ArtKit a drawing callback with a fixed canvas size. Both look gifts up in the one table
 * of looks, so an emoji or tint changed there reaches every picture that uses it. Names and ids
 * that match nothing give null instead of a sprite.
 */
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.Graphics;
using Glint.Engine;
using SkiaSharp;
namespace Glint.App.Payments;

/// <summary>
/// The gifts' pictures: the icon "Gift/icon_{id}" (the gift's emoji on a glow of its colour) and the pieces the
/// effects are made of ("GiftFx/..."), all drawn here.
/// </summary>
internal static class GiftArt
{
    public const string IconPrefix = "Gift/icon_";
    public const string EffectPrefix = "Anim/Gift_";
    public const string FxPrefix = "GiftFx/";
    public const float IconSize = 120f;
    public const float BodySize = 320f;

    /// <summary>
    /// Name must not be empty: its first character is cut out for the tile drawn when the emoji
    /// cannot be.
    /// </summary>
    public sealed record GiftLook(int Id, string Name, string Emoji, Color Tint);

    /// <summary>The seeded catalogue's gifts, ids 1 to 12.</summary>
    public static readonly IReadOnlyList<GiftLook> Looks =
    [
        new(1, "Rose", "\U0001F339", Hex(0xFF4F8B)),
        new(2, "Heart", "\u2764\uFE0F", Hex(0xFF3B5C)),
        new(3, "Kiss", "\U0001F48B", Hex(0xFF6FA8)),
        new(4, "Teddy", "\U0001F9F8", Hex(0xE8A25C)),
        new(5, "Cake", "\U0001F382", Hex(0xFFB36B)),
        new(6, "Crown", "\U0001F451", Hex(0xFFD54A)),
        new(7, "Diamond", "\U0001F48E", Hex(0x5CC8FF)),
        new(8, "Rocket", "\U0001F680", Hex(0x6C63FF)),
        new(9, "Castle", "\U0001F3F0", Hex(0x9B7BFF)),
        new(10, "Yacht", "\U0001F6E5\uFE0F", Hex(0x2BD9A8)),
        new(11, "Dragon", "\U0001F409", Hex(0x3DDC84)),
        new(12, "Galaxy", "\U0001F30C", Hex(0x7A5CFF)),
    ];

    /// <summary>
    /// Ids are positions counted from one, so the table must stay in id order without gaps: id 12
    /// reads index 11, while 0 and 13 give null.
    /// </summary>
    public static GiftLook? Look(int id) => id >= 1 && id <= Looks.Count ? Looks[id - 1] : null;

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1 with full opacity: 0xFF4F8B gives 255, 79 and 139,
    /// so about 1, 0.31 and 0.55.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>
    /// Static, so it counts for the whole process and not per resolver.
    /// </summary>
    private static int _registered;

    public static void Register(SpriteResolver resolver)
    {
        // The exchange lets exactly one caller through, even when several threads arrive together.
        // A later call does nothing, even with a different resolver.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // Prefixes end at a folder: "Gift/" holds the icons "icon_{id}".
        resolver.Register("Gift/", path => path.StartsWith(IconPrefix, StringComparison.Ordinal) && int.TryParse(path[IconPrefix.Length..], out var id) ? Icon(id) : null);
        // The prefix is cut off before the lookup, so "GiftFx/petal" asks Fx for "petal".
        resolver.Register(FxPrefix, path => Fx(path[FxPrefix.Length..]));
    }

    /// <summary>The icon of a gift: its emoji over a round glow in its colour, with a light rim.</summary>
    public static Sprite? Icon(int id)
    {
        if (Look(id) is not { } look) return null;
        return ArtKit.CreateSprite(IconPrefix + id, IconSize, IconSize, c =>
        {
            var centre = new SKPoint(IconSize / 2, IconSize / 2);
            using (var glow = ArtKit.RadialGradient(centre, IconSize / 2, look.Tint.WithAlpha(0.55f), look.Tint.WithAlpha(0.18f), look.Tint.WithAlpha(0f)))
                c.DrawCircle(centre, IconSize / 2, glow);
            // An 88 by 88 square whose centre lies at height 58, two units above the middle of the
            // glow.
            var r = new SKRect(16, 14, IconSize - 16, IconSize - 18);
            // A square picture (the galaxy) sits in a round window like the others.
            using var clip = new SKPath();
            clip.AddCircle(centre.X, centre.Y, IconSize / 2 - 12);
            // Set only after the glow is drawn, so the glow keeps its full radius of 60 while the
            // picture is cut to 48.
            if (look.Id == 12) c.ClipPath(clip, antialias: true);
            // When the emoji cannot be drawn, a tile with the first letter stands in; Rose and
            // Rocket then both show "R".
            if (!EmojiArt.TryDraw(c, look.Emoji, r))
                EmojiArt.DrawCodeTile(c, look.Name[..1], new SKRect(24, 24, IconSize - 24, IconSize - 24));
        });
    }

    /// <summary>"body_{id}" (the gift large), or one of the particles: spark, glow, ring, petal, puff, ray, wave, heart, confetti.</summary>
    public static Sprite? Fx(string name)
    {
        // A body name with a bad number or an unknown id, such as "body_13", falls through to the
        // switch and ends in null there.
        if (name.StartsWith("body_", StringComparison.Ordinal) && int.TryParse(name[5..], out var id) && Look(id) is { } look)
        {
            return ArtKit.CreateSprite(FxPrefix + name, BodySize, BodySize, c =>
            {
                if (!EmojiArt.TryDraw(c, look.Emoji, new SKRect(8, 8, BodySize - 8, BodySize - 8)))
                    EmojiArt.DrawCodeTile(c, look.Name[..1], new SKRect(40, 40, BodySize - 40, BodySize - 40));
            });
        }
        return name switch
        {
            "spark" => ArtKit.CreateSprite(FxPrefix + name, 64, 64, DrawSpark),
            "glow" => ArtKit.CreateSprite(FxPrefix + name, 128, 128, c =>
            {
                using var p = ArtKit.RadialGradient(new SKPoint(64, 64), 64, Color.white.WithAlpha(0.9f), Color.white.WithAlpha(0.25f), Color.white.WithAlpha(0f));
                c.DrawCircle(64, 64, 64, p);
            }),
            "ring" => ArtKit.CreateSprite(FxPrefix + name, 128, 128, c =>
            {
                using var p = ArtKit.Stroke(Color.white, 6f);
                // The stroke reaches 3 to each side of its radius, so the outer edge is at 61 and
                // stays inside the canvas half-width of 64.
                c.DrawCircle(64, 64, 58, p);
            }),
            "petal" => ArtKit.CreateSprite(FxPrefix + name, 48, 64, c =>
            {
                using var path = new SKPath();
                path.MoveTo(24, 62);
                // The control points lie outside the 48-wide canvas, but the curve does not:
                // halfway up, the left side is at x 6 and the right side at 42. The second curve
                // returns to the start point and closes the outline.
                path.CubicTo(-6, 40, 6, 4, 24, 2);
                path.CubicTo(42, 4, 54, 40, 24, 62);
                using var p = ArtKit.LinearGradient(new SKPoint(24, 0), new SKPoint(24, 64), Hex(0xFF8FB8), Hex(0xE0245E));
                c.DrawPath(path, p);
            }),
            "puff" => ArtKit.CreateSprite(FxPrefix + name, 96, 96, c =>
            {
                using var p = ArtKit.RadialGradient(new SKPoint(48, 48), 48, Color.white.WithAlpha(0.85f), Color.white.WithAlpha(0.5f), Color.white.WithAlpha(0f));
                c.DrawCircle(48, 48, 48, p);
            }),
            "ray" => ArtKit.CreateSprite(FxPrefix + name, 40, 360, c =>
            {
                using var path = new SKPath();
                // The point is at the bottom centre and the ray widens to the full 40 at the top,
                // where the gradient has faded to nothing.
                path.MoveTo(20, 360);
                path.LineTo(0, 0);
                path.LineTo(40, 0);
                path.Close();
                using var p = ArtKit.LinearGradient(new SKPoint(20, 360), new SKPoint(20, 0), Color.white.WithAlpha(0.7f), Color.white.WithAlpha(0f));
                c.DrawPath(path, p);
            }),
            "wave" => ArtKit.CreateSprite(FxPrefix + name, 480, 64, c =>
            {
                using var path = new SKPath();
                path.MoveTo(0, 64);
                path.LineTo(0, 28);
                // Eight waves of 60 fill the width of 480. Each curve goes only halfway to its
                // control point, so crests reach y 17 and troughs 39. The last one ends at (480,
                // 28), level with the left edge; a step that does not divide 480 would break that.
                for (var x = 0; x < 480; x += 60)
                {
                    path.QuadTo(x + 15, 6, x + 30, 28);
                    path.QuadTo(x + 45, 50, x + 60, 28);
                }
                path.LineTo(480, 64);
                path.Close();
                using var p = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(0, 64), Color.white.WithAlpha(0.9f), Color.white.WithAlpha(0.35f));
                c.DrawPath(path, p);
            }),
            "heart" => ArtKit.CreateSprite(FxPrefix + name, 64, 58, c =>
            {
                using var path = new SKPath();
                path.MoveTo(32, 56);
                // Both halves meet in the notch at (32, 14). As with the petal, only the control
                // points leave the canvas; the sides pass through x 5.75 and 58.25 at mid-curve.
                path.CubicTo(-8, 30, 2, -6, 32, 14);
                path.CubicTo(62, -6, 72, 30, 32, 56);
                using var p = ArtKit.Fill(Color.white);
                c.DrawPath(path, p);
            }),
            "confetti" => ArtKit.CreateSprite(FxPrefix + name, 16, 28, c =>
            {
                using var p = ArtKit.Fill(Color.white);
                c.DrawRoundRect(new SKRect(0, 0, 16, 28), 4, 4, p);
            }),
            _ => null,
        };
    }

    private static void DrawSpark(SKCanvas c)
    {
        using (var glow = ArtKit.RadialGradient(new SKPoint(32, 32), 32, Color.white.WithAlpha(0.6f), Color.white.WithAlpha(0f)))
            c.DrawCircle(32, 32, 32, glow);
        using var path = new SKPath();
        path.MoveTo(32, 0);
        // The control points sit 4 from the centre on each axis, which pulls the sides inward into
        // a four-pointed star: the side from the top tip to the right one passes through (42, 22).
        path.QuadTo(36, 28, 64, 32);
        path.QuadTo(36, 36, 32, 64);
        path.QuadTo(28, 36, 0, 32);
        path.QuadTo(28, 28, 32, 0);
        using var p = ArtKit.Fill(Color.white);
        c.DrawPath(path, p);
    }
}
