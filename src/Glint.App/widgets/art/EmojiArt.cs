/*
 * Draws emoji on a Skia canvas by laying them out as text and copying the inked part of the
 * result. TryDraw does the work and returns false when it can't, which lets a caller fall back to
 * DrawCodeTile. IsSupported is the stricter test that TryDraw runs on request, mainly useful for
 * flags. Both go through Layout, whose fixed font size the scale in TryDraw relies on.
 */
using Glint.Engine;
using Glint.Engine.Graphics;
using Glint.Engine.Text;
using SkiaSharp;

namespace Glint.App.Widgets.Art;

/// <summary>Colour-emoji pictures (gifts, reactions, flags) from the system's emoji font.</summary>
public static class EmojiArt
{
    /// <summary>True when the emoji font draws <paramref name="emoji"/> as one picture per cluster, with no
    /// missing glyphs (a flag the font lacks falls apart into two letters).</summary>
    public static bool IsSupported(string emoji)
    {
        if (string.IsNullOrEmpty(emoji) || TextLayoutEngine.Shared.Fonts.Emoji == null) return false;
        var layout = Layout(emoji);
        // A flag is two code points but one text element, so a font that knows it yields one glyph
        // for one cluster, and one that doesn't yields two.
        int clusters = new System.Globalization.StringInfo(layout.VisibleText).LengthInTextElements;
        int glyphs = 0;
        foreach (var run in layout.GlyphRuns)
        {
            if (!run.IsColorEmoji) return false;
            foreach (var g in run.Glyphs)
                if (g == 0) return false;
            glyphs += run.Glyphs.Length;
        }
        if (glyphs != clusters) return false;
        // The emoji font may draw any unknown letter pair as one "unknown flag" picture; compare with a pair
        // that is no country.
        if (IsFlagPair(emoji) && UnknownFlagGlyph.Value is { } unknown)
            return layout.GlyphRuns[0].Glyphs[0] != unknown;
        return true;
    }

    /// <summary>
    /// The glyph drawn for "QQ", found on the first flag check and then kept. It is null when the
    /// pair doesn't come out as a single glyph; the font then has no shared picture to compare
    /// with, and IsSupported skips that test.
    /// </summary>
    private static readonly Lazy<ushort?> UnknownFlagGlyph = new(() =>
    {
        var runs = Layout(EmojiText.FlagFromCountryCode("QQ")!).GlyphRuns;
        return runs.Count == 1 && runs[0].Glyphs.Length == 1 ? runs[0].Glyphs[0] : null;
    });

    /// <summary>
    /// Each regional indicator takes two chars, so a pair has length 4 and its second half starts
    /// at index 2. The length test must come first to keep those indexes in range.
    /// </summary>
    private static bool IsFlagPair(string s) =>
        s.Length == 4 && EmojiText.IsRegionalIndicator(char.ConvertToUtf32(s, 0)) && EmojiText.IsRegionalIndicator(char.ConvertToUtf32(s, 2));

    /// <summary>Draws the emoji centred in <paramref name="rect"/>, keeping its aspect; false when nothing could be drawn.</summary>
    public static bool TryDraw(SKCanvas canvas, string emoji, SKRect rect, bool requireSupported = false)
    {
        if (string.IsNullOrEmpty(emoji) || (requireSupported && !IsSupported(emoji))) return false;
        var layout = Layout(emoji);
        // Glyph 0 means the font lacks the character. This runs even without requireSupported, so
        // a missing-glyph box isn't drawn as a picture.
        foreach (var run in layout.GlyphRuns)
            foreach (var g in run.Glyphs)
                if (g == 0) return false;
        // Rasterises near the final pixel size to stay sharp. The 100 is the font size in Layout:
        // a rectangle 60 high on a canvas scaled by 2 gives 2 * 60 / 100 = 1.2.
        float deviceScale = Math.Max(1f, canvas.TotalMatrix.ScaleX) * rect.Height / 100f;
        var raster = layout.GetRaster(deviceScale, Color.white);
        if (raster == null) return false;
        var tex = raster.Texture;
        // Cropping to the ink drops the font's uneven spacing, so the picture itself is centred. A
        // blank raster stops here, before the divisions below.
        if (!InkBounds(tex, out var ink)) return false;
        using var image = tex.ToSKImage();
        // The smaller ratio keeps the aspect: ink of 120 x 90 in a 60 x 60 rectangle gives 0.5, so
        // 60 x 45.
        float fit = Math.Min(rect.Width / ink.Width, rect.Height / ink.Height);
        float w = ink.Width * fit, h = ink.Height * fit;
        var dest = SKRect.Create(rect.MidX - w / 2f, rect.MidY - h / 2f, w, h);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(image, ink, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        return true;
    }

    /// <summary>A neat stand-in for a missing flag: a rounded tile with the code letters.</summary>
    public static void DrawCodeTile(SKCanvas canvas, string code, SKRect rect)
    {
        // The height comes from the width, so the rectangle's own height affects just the vertical
        // centre. A 64 square gives a tile of 60 x 46.
        float h = rect.Width * 0.72f;
        var tile = SKRect.Create(rect.Left + 2, rect.MidY - h / 2f, rect.Width - 4, h);
        using (var fill = ArtKit.LinearGradient(new SKPoint(tile.Left, tile.Top), new SKPoint(tile.Right, tile.Bottom), Palette.CardRaised, Palette.Card))
            ArtKit.RoundRect(canvas, tile, tile.Height * 0.18f, fill);
        using (var edge = ArtKit.Stroke(Palette.TextMuted.WithAlpha(0.6f), 1.5f))
            ArtKit.RoundRect(canvas, tile, tile.Height * 0.18f, edge);
        var layout = TextLayoutEngine.Shared.Layout(new TextLayoutKey
        {
            Text = code.ToUpperInvariant(), FontSize = tile.Height * 0.5f, FontStyle = FontStyle.Bold, RichText = false,
            Alignment = TextAnchor.MiddleCenter, Width = tile.Width, Height = tile.Height, HorizontalOverflow = HorizontalWrapMode.Overflow,
        });
        canvas.Save();
        // The layout box has the tile's size but starts at its own origin, so the canvas moves to
        // the tile's corner before the text is drawn.
        canvas.Translate(tile.Left, tile.Top);
        layout.Draw(canvas, Color.white);
        canvas.Restore();
    }

    private static TextLayout Layout(string emoji) =>
        TextLayoutEngine.Shared.Layout(new TextLayoutKey { Text = emoji, FontSize = 100f, RichText = false, HorizontalOverflow = HorizontalWrapMode.Overflow });

    private static bool InkBounds(Texture2D tex, out SKRect bounds)
    {
        var px = tex.RawRgba;
        int w = tex.width, h = tex.height;
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                // Pixels are four bytes with alpha last. Alpha below 8 counts as empty, so a faint
                // fringe doesn't widen the box.
                if (px[row + x * 4 + 3] < 8) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        // Right and bottom are exclusive, hence the + 1: a single pixel at (5, 7) gives a box 1
        // wide and 1 high. maxX still at -1 means no ink was found.
        bounds = maxX < 0 ? SKRect.Empty : new SKRect(minX, minY, maxX + 1, maxY + 1);
        return maxX >= 0;
    }
}
