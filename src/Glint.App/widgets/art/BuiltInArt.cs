/*
 * Draws the app's built-in sprites on demand and serves them by path. RegisterAll ties four path
 * prefixes to a resolver; each handler cuts off its prefix and passes the rest to Emoji, Flag or
 * Icon, or looks it up in ArtPieces. Those builders give ArtKit.CreateSprite a name, a size, a
 * drawing callback and, for pieces that stretch, a border. A name that can't be served comes back
 * as null instead of throwing. The class holds no finished sprites, just the table of factories
 * and the flag that keeps RegisterDefault to one run.
 */
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Text;
using SkiaSharp;

namespace Glint.App.Widgets.Art;

/// <summary>
/// The generated artwork behind "Emoji/", "Flag/", "Icon/" and "Art/" paths. Sizes are reference pixels; textures are
/// drawn at 2x. Sliced sprites carry their border so they stretch without bending their corners.
/// </summary>
public static class BuiltInArt
{
    public const float EmojiSize = 64f;
    public const float IconSize = 48f;
    /// <summary>
    /// PillButton uses half of this, 44, as both corner radius and border, so changing it reshapes
    /// the pill sprites.
    /// </summary>
    public const float ButtonHeight = 88f;
    /// <summary>
    /// Shared by the card boxes and Shadow, so that the shadow's corners follow those of the card
    /// above it.
    /// </summary>
    public const float CardRadius = 24f;

    /// <summary>
    /// Values are factories, so nothing is drawn until a path asks for it. Keys ignore case. Each
    /// builder that takes a name gets its key again, because the sprite is named "Art/" plus that
    /// text; keep the two equal when adding a piece.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> ArtPieces = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White,
        ["button_primary"] = () => PillButton("button_primary", r => ArtKit.AccentGradient(r), sheen: true),
        ["button_secondary"] = () => PillButton("button_secondary", _ => ArtKit.Fill(Palette.Secondary), sheen: true),
        ["button_success"] = () => PillButton("button_success", _ => ArtKit.Fill(Palette.Success), sheen: true),
        ["button_danger"] = () => PillButton("button_danger", _ => ArtKit.Fill(Palette.Danger), sheen: true),
        ["button_dark"] = () => PillButton("button_dark", _ => ArtKit.Fill(Palette.CardRaised), sheen: false),
        ["button_outline"] = () => PillButton("button_outline", _ => ArtKit.Stroke(Palette.TextMuted, 2f), sheen: false, inset: 1f),
        ["pill"] = () => PillButton("pill", _ => ArtKit.Fill(Color.white), sheen: false),
        ["card"] = () => RoundedBox("card", CardRadius, Palette.Card),
        ["card_raised"] = () => RoundedBox("card_raised", CardRadius, Palette.CardRaised),
        ["rounded"] = () => RoundedBox("rounded", CardRadius, Color.white),
        ["rounded_small"] = () => RoundedBox("rounded_small", 12f, Color.white),
        ["input"] = () => RoundedBox("input", 16f, Palette.CardRaised),
        ["sheet"] = Sheet,
        ["shadow"] = Shadow,
        ["circle"] = () => Disc("circle", Color.white),
        ["ring"] = Ring,
        ["dot"] = () => Disc("dot", Color.white, 16f),
        ["badge"] = () => Disc("badge", Palette.Danger, 24f),
        ["avatar_placeholder"] = Avatar,
        ["coin"] = Coin,
        ["app_icon"] = AppIcon,
        ["gradient_accent"] = () => Gradient("gradient_accent", horizontal: true, Palette.AccentStart, Palette.AccentEnd),
        ["gradient_background"] = () => Gradient("gradient_background", horizontal: false, Palette.CardRaised, Palette.Background),
        ["gradient_fade"] = () => Gradient("gradient_fade", horizontal: false, Color.clear, Palette.Background.WithAlpha(0.9f)),
        ["background"] = () => Gradient("background", horizontal: false, Palette.Card, Palette.Background),
    };

    /// <summary>
    /// These are bare keys such as "card"; put "Art/" in front to get a path the resolver handles.
    /// </summary>
    public static IReadOnlyCollection<string> ArtNames => ArtPieces.Keys;

    /// <summary>
    /// Goes from 0 to 1 on the first RegisterDefault call. Interlocked.Exchange returns the old
    /// value in the same step, so when two threads race, one sees 0 and registers while the other
    /// sees 1 and leaves.
    /// </summary>
    private static int _onDefault;

    /// <summary>Puts the artwork on <see cref="SpriteResolver.Default"/>, once per process.</summary>
    public static void RegisterDefault()
    {
        if (Interlocked.Exchange(ref _onDefault, 1) == 0) RegisterAll(SpriteResolver.Default);
    }

    /// <summary>
    /// Has no once-guard of its own, so it can fill a separate resolver; RegisterDefault adds the
    /// guard for the shared one.
    /// </summary>
    public static void RegisterAll(SpriteResolver resolver)
    {
        // The handler gets the whole path, so the prefix length is sliced off: "Emoji/1f600"
        // leaves "1f600".
        resolver.Register("Emoji/", path => Emoji(path["Emoji/".Length..]));
        resolver.Register("Flag/", path => Flag(path["Flag/".Length..]));
        resolver.Register("Icon/", path => Icon(path["Icon/".Length..]));
        // An unlisted name gives null here, while a listed one runs its factory again on each call
        // that reaches this handler.
        resolver.Register("Art/", path => ArtPieces.TryGetValue(path["Art/".Length..], out var make) ? make() : null);
    }

    /// <summary>"1f600" or "1f468-200d-1f469" (also '_') to the colour-emoji picture; null when not an emoji.</summary>
    public static Sprite? Emoji(string codePoints)
    {
        var text = EmojiText.FromCodePoints(codePoints);
        if (text == null) return null;
        return ArtKit.CreateSprite("Emoji/" + codePoints, EmojiSize, EmojiSize, c =>
        {
            // Support isn't required here, so TryDraw refuses on missing glyphs or an empty
            // picture, not on an unusual cluster count. The picture keeps a margin of 2 on each
            // side; the "?" tile gets the full square.
            if (!EmojiArt.TryDraw(c, text, new SKRect(2, 2, EmojiSize - 2, EmojiSize - 2)))
                EmojiArt.DrawCodeTile(c, "?", new SKRect(0, 0, EmojiSize, EmojiSize));
        });
    }

    /// <summary>"US" to its flag picture, or a tile with the letters when the font has no such flag.</summary>
    public static Sprite? Flag(string countryCode)
    {
        // The trimmed code picks the flag and labels the tile, while the sprite's name keeps the
        // text as it was passed in.
        var text = EmojiText.FlagFromCountryCode(countryCode.Trim());
        if (text == null) return null;
        return ArtKit.CreateSprite("Flag/" + countryCode, EmojiSize, EmojiSize, c =>
        {
            var rect = new SKRect(2, 2, EmojiSize - 2, EmojiSize - 2);
            // Strict support matters for flags: a font without the flag can still draw its two
            // letters with real glyphs, which would pass the plain missing-glyph test.
            if (!EmojiArt.TryDraw(c, text, rect, requireSupported: true))
                EmojiArt.DrawCodeTile(c, countryCode.Trim(), new SKRect(0, 0, EmojiSize, EmojiSize));
        });
    }

    /// <summary>A white icon (tint it with the image colour); null for an unknown name.</summary>
    public static Sprite? Icon(string name)
    {
        // Icons.Draw just returns false for an unknown name, which would leave a blank sprite, so
        // the name is checked before one is made. The line width is in icon grid units: 48 / 24
        // doubles it, so 2 becomes 4 reference pixels.
        if (!Icons.Exists(name)) return null;
        return ArtKit.CreateSprite("Icon/" + name, IconSize, IconSize,
            c => Icons.Draw(c, name, new SKRect(0, 0, IconSize, IconSize), Color.white, 2f));
    }

    private static Sprite White()
    {
        var tex = new Texture2D(4, 4) { name = "Art/white" };
        tex.Fill(Color.white);
        tex.Apply();
        // Sliced by a pixel so it stretches into any box without blurring its edges.
        return Sprite.Create(tex, Sprite.ReferencePixelsPerUnit, new Vector4(1, 1, 1, 1), "Art/white");
    }

    /// <summary>
    /// Builds a pill whose borders hold the round ends: 104 x 92 with borders of 44 leaves a middle
    /// of 16 x 4 to stretch. paintFor receives the final rectangle so a gradient can span it, and
    /// the paint it returns is disposed here, so it must hand over a new one each time.
    /// </summary>
    private static Sprite PillButton(string name, Func<SKRect, SKPaint> paintFor, bool sheen, float inset = 0f)
    {
        const float r = ButtonHeight / 2f;
        const float w = ButtonHeight + 16f, h = ButtonHeight + 4f;
        return ArtKit.CreateSprite("Art/" + name, w, h, c =>
        {
            // A stroke straddles its path, so the outline piece insets by 1 for its 2-wide line
            // and the outer edge lands on the sprite's edge. The radius shrinks by the same inset,
            // to 43, which keeps the curve parallel.
            var rect = new SKRect(inset, inset, w - inset, h - inset);
            using var paint = paintFor(rect);
            ArtKit.RoundRect(c, rect, r - inset, paint);
            if (sheen) ArtKit.Sheen(c, rect, r, 0.16f);
        }, new Vector4(r, r, r, r));
    }

    private static Sprite RoundedBox(string name, float radius, Color color)
    {
        // Two corners plus 16 to stretch between them: radius 24 gives a 64 square with borders of
        // 24.
        float size = radius * 2f + 16f;
        return ArtKit.CreateSprite("Art/" + name, size, size, c =>
        {
            using var paint = ArtKit.Fill(color);
            ArtKit.RoundRect(c, new SKRect(0, 0, size, size), radius, paint);
        }, new Vector4(radius, radius, radius, radius));
    }

    private static Sprite Sheet()
    {
        // Bottom sheet: rounded top corners only, with a grab handle.
        const float r = 32f, w = 120f, h = 96f;
        return ArtKit.CreateSprite("Art/sheet", w, h, c =>
        {
            using var paint = ArtKit.Fill(Palette.Card);
            using var path = new SKPath();
            // The shape is one radius taller than the sprite, 128 against 96, so its lower corners
            // start curving exactly where the clip ends. That leaves the bottom edge square.
            path.AddRoundRect(new SKRoundRect(new SKRect(0, 0, w, h + r), r, r));
            c.Save();
            c.ClipRect(new SKRect(0, 0, w, h));
            c.DrawPath(path, paint);
            // Border order is left, bottom, right, top. The top takes 40 to cover the 32 corner
            // with some to spare, and the flat bottom needs just 8.
            c.Restore();
        }, new Vector4(r, 8f, r, r + 8f));
    }

    private static Sprite Shadow()
    {
        // Works out to 104: a 56 box with 24 of room on each side for the blur. The border of 48
        // covers blur and corner together, leaving 8 in the middle to stretch.
        const float blur = 24f, radius = CardRadius, size = (blur + radius) * 2f + 8f;
        return ArtKit.CreateSprite("Art/shadow", size, size, c =>
            ArtKit.Shadow(c, new SKRect(blur, blur, size - blur, size - blur), radius, blur, new Color(0f, 0f, 0f, 0.55f)),
            new Vector4(blur + radius, blur + radius, blur + radius, blur + radius));
    }

    /// <summary>
    /// The size is the diameter, so the circle touches all four edges. No border is passed, so the
    /// disc scales as a whole.
    /// </summary>
    private static Sprite Disc(string name, Color color, float size = 128f) =>
        ArtKit.CreateSprite("Art/" + name, size, size, c =>
        {
            using var paint = ArtKit.Fill(color);
            c.DrawCircle(size / 2f, size / 2f, size / 2f, paint);
        });

    private static Sprite Ring()
    {
        const float size = 128f, width = 6f;
        return ArtKit.CreateSprite("Art/ring", size, size, c =>
        {
            using var paint = ArtKit.Stroke(Color.white, width);
            // The radius is pulled in by half the stroke, 64 - 3 = 61, so the outer edge of the
            // line meets the sprite's edge instead of being cut off.
            c.DrawCircle(size / 2f, size / 2f, size / 2f - width / 2f, paint);
        });
    }

    private static Sprite Avatar()
    {
        const float size = 128f;
        return ArtKit.CreateSprite("Art/avatar_placeholder", size, size, c =>
        {
            using var bg = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(size, size), Palette.Secondary, Palette.AccentStart);
            c.DrawCircle(size / 2f, size / 2f, size / 2f, bg);
            c.Save();
            using var clip = new SKPath();
            clip.AddCircle(size / 2f, size / 2f, size / 2f);
            // The shoulder oval reaches down to 1.15 of the size, about 147 on a 128 sprite, and
            // must be cut to the disc. Restore ends the clip.
            c.ClipPath(clip, antialias: true);
            using var fg = ArtKit.Fill(new Color(1f, 1f, 1f, 0.85f));
            // The head ends near y 74 and the shoulders begin near 82, so the background shows as
            // a neck gap.
            c.DrawCircle(size / 2f, size * 0.40f, size * 0.18f, fg);
            c.DrawOval(new SKRect(size * 0.18f, size * 0.64f, size * 0.82f, size * 1.15f), fg);
            c.Restore();
        });
    }

    private static Sprite Coin()
    {
        const float size = 64f, mid = size / 2f;
        return ArtKit.CreateSprite("Art/coin", size, size, c =>
        {
            // Order matters, as each layer covers the last: a rim of radius 31, a face of 26 that
            // leaves 5 of rim showing, a thin line over their seam, then the star.
            using (var rim = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(0, size), new Color(1f, 0.86f, 0.35f), new Color(0.85f, 0.52f, 0.08f)))
                c.DrawCircle(mid, mid, mid - 1f, rim);
            using (var face = ArtKit.RadialGradient(new SKPoint(mid * 0.8f, mid * 0.7f), mid, new Color(1f, 0.93f, 0.55f), Palette.Gold, new Color(0.93f, 0.62f, 0.12f)))
                c.DrawCircle(mid, mid, mid - 6f, face);
            using (var edge = ArtKit.Stroke(new Color(0.8f, 0.5f, 0.05f, 0.8f), 1.5f))
                c.DrawCircle(mid, mid, mid - 6f, edge);
            Icons.Draw(c, "star", new SKRect(mid - 14f, mid - 14f, mid + 14f, mid + 14f), new Color(1f, 0.98f, 0.85f, 0.95f));
        });
    }

    /// <summary>The app's tile: a rounded square in the accent gradient, lit from the top left.</summary>
    private static Sprite AppIcon()
    {
        const float size = 168f, radius = 40f;
        return ArtKit.CreateSprite("Art/app_icon", size, size, c =>
        {
            var rect = new SKRect(0, 0, size, size);
            using var paint = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(size, size), Palette.AccentStart, Palette.AccentEnd);
            ArtKit.RoundRect(c, rect, radius, paint);
            ArtKit.Sheen(c, rect, radius, 0.18f);
        });
    }

    private static Sprite Gradient(string name, bool horizontal, Color from, Color to)
    {
        const float w = 64f, h = 64f;
        return ArtKit.CreateSprite("Art/" + name, w, h, c =>
        {
            // The end point picks the axis. Y runs downward, so a vertical gradient has its first
            // colour at the top: "gradient_fade" starts clear and ends dark.
            var end = horizontal ? new SKPoint(w, 0) : new SKPoint(0, h);
            using var paint = ArtKit.LinearGradient(new SKPoint(0, 0), end, from, to);
            c.DrawRect(new SKRect(0, 0, w, h), paint);
        });
    }
}
