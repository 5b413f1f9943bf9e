/*
 * Paints a book's cover with SkiaSharp and returns it as PNG bytes. Draw works from back to front:
 * gradient, pale circles, motif, kind pill, then title and author, so a later layer covers an
 * earlier one. The kind picks the colours and the motif, and the id varies them. One seeded Random
 * runs through the background and DrawMotif, so adding, removing or moving a call to it changes
 * what is drawn after that point. Text sizes come from Wrap, and the layout is worked out from the
 * size it reports.
 */
using SkiaSharp;

namespace Glint.Server.Books;

/// <summary>Draws a book's covers: a list cover (600 × 800) and a wide banner (1080 × 400), each from the book's id,
/// kind and title so no two books look alike.</summary>
public static class BookCovers
{
    public const int NormalWidth = 600, NormalHeight = 800, BannerWidth = 1080, BannerHeight = 400;

    /// <summary>
    /// Night ends the background gradient and also tints the title card and the keyhole; Card draws
    /// the window bars and the house door; Muted is for the author line.
    /// </summary>
    private static readonly SKColor Night = new(0x14, 0x11, 0x2B), Card = new(0x22, 0x1D, 0x45), Muted = new(0xA9, 0xA4, 0xC9);
    private static readonly SKColor AccentA = new(0xFF, 0x4F, 0x8B), AccentB = new(0xFF, 0x8A, 0x4C);

    /// <summary>
    /// The first colour starts the gradient at the top left and the second sits 65 percent along
    /// it. Letter case is ignored, and an unlisted kind gets the last pair.
    /// </summary>
    private static SKColor[] KindColours(string kind) => kind.ToLowerInvariant() switch
    {
        "romance" => [new(0xFF, 0x4F, 0x8B), new(0x6C, 0x3F, 0xB8)],
        "mystery" => [new(0x22, 0x1D, 0x45), new(0x2B, 0x8F, 0xA8)],
        "fantasy" => [new(0x6C, 0x63, 0xFF), new(0x2B, 0xD9, 0xA8)],
        "science fiction" => [new(0x0E, 0x3A, 0x6B), new(0x6C, 0x63, 0xFF)],
        _ => [new(0xFF, 0x8A, 0x4C), new(0x8A, 0x2F, 0x6B)],
    };

    public static byte[] Draw(BookSource book, bool banner)
    {
        var (w, h) = banner ? (BannerWidth, BannerHeight) : (NormalWidth, NormalHeight);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        // The seed depends only on id and format, so redrawing a book repeats its random choices.
        // Book 7 gets 55433 for the list cover and 55434 for the banner, hence different circles
        // on each.
        var rng = new Random(book.Id * 7919 + (banner ? 1 : 0));
        var cols = KindColours(book.Kind);
        // Each book turns its kind's pair round the wheel a little, so books of one kind still differ.
        var shift = (book.Id * 53) % 100 - 50;
        // The shift lies between -50 and 49 degrees, and the two colours turn opposite ways. Book
        // 7 gives 371 % 100 - 50 = 21, so +21 for the first and -21 for the second.
        var a = Shift(cols[0], shift);
        var b = Shift(cols[1], -shift);

        using (var bg = new SKPaint())
        {
            // The gradient ends on the bottom edge, between 30 and 100 percent of the width (180
            // to 600 on a list cover), so its slant differs from book to book.
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * (0.3f + (float)rng.NextDouble() * 0.7f), h),
                [a, b, Night], [0f, 0.65f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, bg);
        }
        using (var glow = new SKPaint { IsAntialias = true })
        {
            for (var i = 0; i < 9; i++)
            {
                // Radii run from 8 to 33 percent of the height, 64 to 264 pixels on a list cover.
                // The upper bound of Next is exclusive, so alpha stays within 10 to 33 and the
                // circles remain faint.
                var r = (float)(h * (0.08 + rng.NextDouble() * 0.25));
                glow.Color = SKColors.White.WithAlpha((byte)rng.Next(10, 34));
                c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, r, glow);
            }
            if (book.Kind is "Fantasy" or "Science Fiction")
                for (var i = 0; i < 60; i++)
                {
                    // These dots are small and much brighter than the circles, 0.8 to 3 pixels in
                    // radius, and stay in the top 70 percent of the picture.
                    glow.Color = SKColors.White.WithAlpha((byte)rng.Next(90, 230));
                    c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h * 0.7f, (float)(0.8 + rng.NextDouble() * 2.2), glow);
                }
        }

        // The centres leave room for the text. On the banner the text column ends near x = 653 and
        // the motif's halo starts near 689; on the list cover the halo ends at y = 458, above the
        // card's usual top at 480.
        var motifCentre = banner ? new SKPoint(w * 0.78f, h * 0.5f) : new SKPoint(w * 0.5f, h * 0.34f);
        var motifSize = banner ? h * 0.62f : w * 0.5f;
        // Even ids ask for the second motif of their kind, odd ids for the first.
        DrawMotif(c, book.Kind, book.Id % 2 == 0, motifCentre, motifSize, rng);

        using var bold = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var plain = SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default;
        DrawKindPill(c, book.Kind, bold, banner ? 40 : 32, banner ? 40 : 32, banner ? 26 : 24);

        if (banner)
        {
            var textWidth = w * 0.56f;
            var lines = Wrap(book.Title, bold, 60, textWidth, 3, out var size);
            // This is the baseline of the first line, chosen to centre the title block on the
            // banner. Two lines at size 60 are 138 high, so y = 200 - 69 + 48 = 179.
            var y = h * 0.5f - (lines.Count * size * 1.15f) / 2 + size * 0.8f;
            DrawLines(c, lines, bold, size, 48, y, SKColors.White);
            using var f = new SKFont(plain, 28);
            using var p = new SKPaint { IsAntialias = true, Color = Muted };
            // The author's baseline follows the title block, so it moves down with each further
            // line; in the two-line case it is 179 + 138 + 14 = 331.
            c.DrawText(Ellipsize(book.Author, f, textWidth), 48, y + lines.Count * size * 1.15f + 14, f, p);
        }
        else
        {
            // The 64 is the card's outer margin of 32 on both sides and the 56 its inner padding
            // of 28 on both sides, leaving 480 for the text.
            var lines = Wrap(book.Title, bold, 50, w - 64 - 56, 4, out var size);
            // The card grows upwards for a long title, so the title never runs into the author line.
            var top = Math.Min(h * 0.6f, h - 32 - (28 + size * 1.15f * lines.Count + 96));
            // One line at size 50 leaves the top at 480; four lines need 28 + 230 + 96 = 354,
            // which lifts it to 768 - 354 = 414. The 96 reserves room for the accent bar and the
            // author line.
            var panel = new SKRect(32, top, w - 32, h - 32);
            using (var card = new SKPaint { IsAntialias = true, Color = Night.WithAlpha(200) })
                c.DrawRoundRect(panel, 24, 24, card);
            var y = panel.Top + 28 + size;
            DrawLines(c, lines, bold, size, panel.Left + 28, y, SKColors.White);
            using var f = new SKFont(plain, 26);
            using var p = new SKPaint { IsAntialias = true, Color = Muted };
            c.DrawText(Ellipsize(book.Author, f, panel.Width - 56), panel.Left + 28, panel.Bottom - 30, f, p);
            using var rule = new SKPaint { IsAntialias = true };
            rule.Shader = SKShader.CreateLinearGradient(new SKPoint(panel.Left + 28, 0), new SKPoint(panel.Left + 148, 0), [AccentA, AccentB], SKShaderTileMode.Clamp);
            // The bar is 120 wide, like its gradient, and lies between title and author: y 692 to
            // 698, with the author's baseline at 738.
            c.DrawRoundRect(new SKRect(panel.Left + 28, panel.Bottom - 76, panel.Left + 148, panel.Bottom - 70), 3, 3, rule);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array before the image data is disposed on return.
        return data.ToArray();
    }

    /// <summary>
    /// Here x and y are the pill's top left corner. Its width follows the measured text plus 0.8 of
    /// the font size at each end, and the corner radius of half the height makes the ends round.
    /// </summary>
    private static void DrawKindPill(SKCanvas c, string kind, SKTypeface face, float x, float y, float size)
    {
        using var f = new SKFont(face, size);
        var text = kind.ToUpperInvariant();
        var tw = f.MeasureText(text);
        var rect = new SKRect(x, y, x + tw + size * 1.6f, y + size * 1.9f);
        using var pill = new SKPaint { IsAntialias = true };
        pill.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, 0), new SKPoint(rect.Right, 0), [AccentA, AccentB], SKShaderTileMode.Clamp);
        c.DrawRoundRect(rect, rect.Height / 2, rect.Height / 2, pill);
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // A baseline 0.36 of the font size below the middle makes the capitals look centred in the
        // pill.
        c.DrawText(text, rect.Left + size * 0.8f, rect.MidY + size * 0.36f, f, p);
    }

    /// <summary>
    /// Every shape is placed around the centre o in fractions of s, so the same code serves both
    /// formats: s is 300 on the list cover and 248 on the banner.
    /// </summary>
    private static void DrawMotif(SKCanvas c, string kind, bool alternate, SKPoint o, float s, Random rng)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(235) };
        using var soft = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90) };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.045f, Color = SKColors.White.WithAlpha(235), StrokeCap = SKStrokeCap.Round };
        using var halo = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(28) };
        c.DrawCircle(o, s * 0.62f, halo);
        // Each branch of DrawAlternate returns true, so with alternate set the switch below is not
        // reached. The halo is already drawn and lies behind either motif.
        if (alternate && DrawAlternate(c, kind, o, s, fill, soft, line)) return;
        switch (kind.ToLowerInvariant())
        {
            case "romance":
            {
                var tilt = (float)(rng.NextDouble() * 20 - 10);
                // The tilt of up to 10 degrees either way must be undone by Restore, or the pill
                // and the title drawn later would be rotated too.
                c.Save();
                c.RotateDegrees(tilt, o.X, o.Y);
                // The fainter heart goes first, up and to the right, so that the front one
                // overlaps it.
                using var back = Heart(new SKPoint(o.X + s * 0.16f, o.Y - s * 0.06f), s * 0.62f);
                c.DrawPath(back, soft);
                using var front = Heart(new SKPoint(o.X - s * 0.1f, o.Y + s * 0.04f), s * 0.7f);
                c.DrawPath(front, fill);
                c.Restore();
                break;
            }
            case "mystery":
            {
                c.DrawCircle(o.X - s * 0.08f, o.Y - s * 0.08f, s * 0.3f, line);
                // The handle starts on the ring's edge: the ring's centre is at -0.08 and its
                // radius 0.3 reaches 0.21 along each axis on the diagonal, giving about 0.13.
                c.DrawLine(o.X + s * 0.13f, o.Y + s * 0.13f, o.X + s * 0.38f, o.Y + s * 0.38f, new SKPaint { IsAntialias = true, StrokeWidth = s * 0.09f, Color = SKColors.White, StrokeCap = SKStrokeCap.Round });
                // This dot and the four-sided path after it form a keyhole inside the lens.
                c.DrawCircle(o.X - s * 0.08f, o.Y - s * 0.13f, s * 0.07f, fill);
                using var key = new SKPath();
                key.MoveTo(o.X - s * 0.12f, o.Y - s * 0.1f);
                key.LineTo(o.X - s * 0.04f, o.Y - s * 0.1f);
                key.LineTo(o.X - s * 0.01f, o.Y + s * 0.06f);
                key.LineTo(o.X - s * 0.15f, o.Y + s * 0.06f);
                key.Close();
                c.DrawPath(key, fill);
                break;
            }
            case "fantasy":
            {
                using var crown = new SKPath();
                var left = o.X - s * 0.42f; var right = o.X + s * 0.42f; var baseY = o.Y + s * 0.22f; var topY = o.Y - s * 0.3f;
                crown.MoveTo(left, baseY);
                var points = 3 + rng.Next(0, 3);
                // Even steps are tips and odd steps are valleys, with a tip at both ends. With
                // points = 3, i runs from 0 to 6 and gives four tips, so a crown has four to six.
                for (var i = 0; i <= points * 2; i++)
                {
                    var x = left + (right - left) * i / (points * 2);
                    crown.LineTo(x, i % 2 == 0 ? topY : o.Y - s * 0.02f);
                }
                crown.LineTo(right, baseY);
                crown.Close();
                c.DrawPath(crown, fill);
                c.DrawRoundRect(new SKRect(left, baseY + s * 0.04f, right, baseY + s * 0.14f), s * 0.03f, s * 0.03f, fill);
                using var gem = new SKPaint { IsAntialias = true, Color = AccentA };
                // Repeats the tip positions of the loop above, so a gem sits on each tip; change
                // both formulas together.
                for (var i = 0; i <= points * 2; i += 2)
                    c.DrawCircle(left + (right - left) * i / (points * 2), topY, s * 0.045f, gem);
                break;
            }
            case "science fiction":
            {
                c.DrawCircle(o, s * 0.3f, fill);
                using var shade = new SKPaint { IsAntialias = true, Color = new SKColor(0x6C, 0x63, 0xFF).WithAlpha(120) };
                c.DrawCircle(o.X + s * 0.09f, o.Y + s * 0.07f, s * 0.24f, shade);
                c.Save();
                // Tilts the ring by 18 to 32 degrees anticlockwise. It is drawn after the planet
                // and so passes in front of it.
                c.RotateDegrees(-18 - (float)rng.NextDouble() * 14, o.X, o.Y);
                using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.03f, Color = SKColors.White.WithAlpha(210) };
                c.DrawOval(new SKRect(o.X - s * 0.55f, o.Y - s * 0.12f, o.X + s * 0.55f, o.Y + s * 0.12f), ring);
                c.Restore();
                c.DrawCircle(o.X + s * 0.5f, o.Y - s * 0.38f, s * 0.06f, fill);
                break;
            }
            default:
            {
                // A lit window with its curtains drawn back: the house the drama happens in.
                var win = new SKRect(o.X - s * 0.3f, o.Y - s * 0.38f, o.X + s * 0.3f, o.Y + s * 0.38f);
                using var warm = new SKPaint { IsAntialias = true };
                warm.Shader = SKShader.CreateLinearGradient(new SKPoint(0, win.Top), new SKPoint(0, win.Bottom), [new SKColor(0xFF, 0xD1, 0x66), AccentB], SKShaderTileMode.Clamp);
                c.DrawRoundRect(win, s * 0.06f, s * 0.06f, warm);
                using var bar = new SKPaint { IsAntialias = true, Color = Card, StrokeWidth = s * 0.035f };
                c.DrawLine(o.X, win.Top, o.X, win.Bottom, bar);
                c.DrawLine(win.Left, o.Y, win.Right, o.Y, bar);
                using var curtain = new SKPath();
                curtain.MoveTo(win.Left - s * 0.04f, win.Top - s * 0.04f);
                // The control point pulls the curtain's inner edge towards the middle of the
                // window, while its ends stay near the frame.
                curtain.QuadTo(win.Left + s * 0.2f, o.Y, win.Left - s * 0.02f, win.Bottom + s * 0.04f);
                curtain.LineTo(win.Left - s * 0.08f, win.Bottom + s * 0.04f);
                curtain.LineTo(win.Left - s * 0.08f, win.Top - s * 0.04f);
                curtain.Close();
                c.DrawPath(curtain, fill);
                using var mirror = new SKPath();
                // Scaling x by -1 about o.X mirrors the left curtain into the right one, so a
                // change to the first shape carries over to both.
                curtain.Transform(SKMatrix.CreateScale(-1, 1, o.X, o.Y), mirror);
                c.DrawPath(mirror, fill);
                break;
            }
        }
    }

    /// <summary>The second motif of each kind, so books of one kind are told apart at a glance.</summary>
    private static bool DrawAlternate(SKCanvas c, string kind, SKPoint o, float s, SKPaint fill, SKPaint soft, SKPaint line)
    {
        // Nothing random is used here, so two even-numbered books of one kind share the same shape
        // and differ in background and text.
        switch (kind.ToLowerInvariant())
        {
            case "romance":
                // The rings' centres are 0.28 of s apart and each radius is 0.24, so they
                // interlock; the small dot sits on top of the right one.
                c.DrawCircle(o.X - s * 0.14f, o.Y, s * 0.24f, line);
                c.DrawCircle(o.X + s * 0.14f, o.Y, s * 0.24f, line);
                c.DrawCircle(o.X + s * 0.14f, o.Y - s * 0.27f, s * 0.05f, fill);
                return true;
            case "mystery":
            {
                var door = new SKRect(o.X - s * 0.24f, o.Y - s * 0.4f, o.X + s * 0.24f, o.Y + s * 0.4f);
                // The corner radius is half the door's width, which turns top and bottom into half
                // circles.
                c.DrawRoundRect(door, s * 0.24f, s * 0.24f, fill);
                using var hole = new SKPaint { IsAntialias = true, Color = Night };
                c.DrawCircle(o.X, o.Y - s * 0.02f, s * 0.06f, hole);
                using var slot = new SKPath();
                slot.MoveTo(o.X - s * 0.03f, o.Y);
                slot.LineTo(o.X + s * 0.03f, o.Y);
                slot.LineTo(o.X + s * 0.06f, o.Y + s * 0.16f);
                slot.LineTo(o.X - s * 0.06f, o.Y + s * 0.16f);
                slot.Close();
                // The slot overlaps the circle above it in the same dark colour, so the two read
                // as one keyhole.
                c.DrawPath(slot, hole);
                return true;
            }
            case "fantasy":
            {
                c.DrawRect(o.X - s * 0.13f, o.Y - s * 0.15f, s * 0.26f, s * 0.55f, fill);
                using var roof = new SKPath();
                // The roof shares the tower's top edge at -0.15 and overhangs the wall by 0.07 of
                // s on each side.
                roof.MoveTo(o.X - s * 0.2f, o.Y - s * 0.15f);
                roof.LineTo(o.X, o.Y - s * 0.5f);
                roof.LineTo(o.X + s * 0.2f, o.Y - s * 0.15f);
                roof.Close();
                c.DrawPath(roof, fill);
                using var lit = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xD1, 0x66) };
                c.DrawRoundRect(new SKRect(o.X - s * 0.05f, o.Y - s * 0.05f, o.X + s * 0.05f, o.Y + s * 0.1f), s * 0.05f, s * 0.05f, lit);
                c.DrawCircle(o.X + s * 0.36f, o.Y - s * 0.36f, s * 0.05f, fill);
                c.DrawCircle(o.X - s * 0.38f, o.Y - s * 0.2f, s * 0.03f, fill);
                return true;
            }
            case "science fiction":
            {
                using var orbit = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.015f, Color = SKColors.White.WithAlpha(150) };
                // The three ovals grow in equal steps, with half-widths of 0.18, 0.36 and 0.54 of
                // s; the planets below are placed by hand near the outer two.
                for (var i = 1; i <= 3; i++) c.DrawOval(new SKRect(o.X - s * 0.18f * i, o.Y - s * 0.1f * i, o.X + s * 0.18f * i, o.Y + s * 0.1f * i), orbit);
                using var sun = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xD1, 0x66) };
                c.DrawCircle(o, s * 0.1f, sun);
                c.DrawCircle(o.X + s * 0.36f, o.Y - s * 0.02f, s * 0.045f, fill);
                c.DrawCircle(o.X - s * 0.2f, o.Y + s * 0.15f, s * 0.035f, fill);
                c.DrawCircle(o.X - s * 0.5f, o.Y - s * 0.14f, s * 0.055f, soft);
                return true;
            }
            default:
            {
                using var house = new SKPath();
                house.MoveTo(o.X - s * 0.36f, o.Y - s * 0.05f);
                house.LineTo(o.X, o.Y - s * 0.4f);
                house.LineTo(o.X + s * 0.36f, o.Y - s * 0.05f);
                // Stepping back from 0.36 to 0.3 leaves the eaves standing out beyond the walls.
                house.LineTo(o.X + s * 0.3f, o.Y - s * 0.05f);
                house.LineTo(o.X + s * 0.3f, o.Y + s * 0.36f);
                house.LineTo(o.X - s * 0.3f, o.Y + s * 0.36f);
                house.LineTo(o.X - s * 0.3f, o.Y - s * 0.05f);
                house.Close();
                c.DrawPath(house, fill);
                using var lit = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xB0, 0x4C) };
                c.DrawRect(o.X - s * 0.2f, o.Y + s * 0.02f, s * 0.14f, s * 0.12f, lit);
                c.DrawRect(o.X + s * 0.06f, o.Y + s * 0.02f, s * 0.14f, s * 0.12f, lit);
                using var door = new SKPaint { IsAntialias = true, Color = Card };
                // The door's lower edge at 0.36 matches the foot of the walls, so it stands on the
                // ground line.
                c.DrawRoundRect(new SKRect(o.X - s * 0.06f, o.Y + s * 0.18f, o.X + s * 0.06f, o.Y + s * 0.36f), s * 0.02f, s * 0.02f, door);
                return true;
            }
        }
    }

    /// <summary>
    /// Two mirrored curves run from the bottom tip to the notch and back. At size 210, s is 105, so
    /// the tip lies about 89 below the centre and the notch about 47 above. The caller owns the
    /// path and must dispose it.
    /// </summary>
    private static SKPath Heart(SKPoint centre, float size)
    {
        var p = new SKPath();
        float x = centre.X, y = centre.Y, s = size / 2;
        p.MoveTo(x, y + s * 0.85f);
        p.CubicTo(x - s * 1.3f, y + s * 0.05f, x - s * 0.75f, y - s * 1.05f, x, y - s * 0.45f);
        p.CubicTo(x + s * 0.75f, y - s * 1.05f, x + s * 1.3f, y + s * 0.05f, x, y + s * 0.85f);
        p.Close();
        return p;
    }

    /// <summary>Breaks the title into at most maxLines lines, shrinking the size until it fits.</summary>
    private static List<string> Wrap(string text, SKTypeface face, float size, float width, int maxLines, out float used)
    {
        // Each pass breaks the title afresh at a size 2 smaller. The loop ends because size 20 or
        // below is accepted whatever the result.
        for (; ; size -= 2)
        {
            using var f = new SKFont(face, size);
            var lines = new List<string>();
            var current = "";
            foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var trial = current.Length == 0 ? word : current + " " + word;
                // A word too wide for a line still gets a line to itself; the width check after
                // the loop then rejects this size and tries a smaller one.
                if (f.MeasureText(trial) <= width || current.Length == 0) current = trial;
                else
                {
                    lines.Add(current);
                    current = word;
                }
            }
            if (current.Length > 0) lines.Add(current);
            if ((lines.Count <= maxLines && lines.All(l => f.MeasureText(l) <= width)) || size <= 20)
            {
                used = size;
                // Reached only at the smallest size. With maxLines 3 and five lines, the first two
                // stay and the other three are joined and cut to one line with an ellipsis.
                if (lines.Count > maxLines) lines = [.. lines.Take(maxLines - 1), Ellipsize(string.Join(' ', lines.Skip(maxLines - 1)), f, width)];
                return lines;
            }
        }
    }

    private static void DrawLines(SKCanvas c, List<string> lines, SKTypeface face, float size, float x, float y, SKColor colour)
    {
        using var f = new SKFont(face, size);
        using var p = new SKPaint { IsAntialias = true, Color = colour };
        // y is the first baseline. The 1.15 line step is also used in Draw to size the card and
        // centre the banner text, so the places must agree.
        for (var i = 0; i < lines.Count; i++) c.DrawText(lines[i], x, y + i * size * 1.15f, f, p);
    }

    /// <summary>
    /// Text that fits comes back unchanged. Otherwise characters go from the end until the rest
    /// fits with its ellipsis, but at least one is kept; trimming gives "Moon…" and not "Moon …".
    /// </summary>
    private static string Ellipsize(string text, SKFont f, float width)
    {
        if (f.MeasureText(text) <= width) return text;
        while (text.Length > 1 && f.MeasureText(text + "…") > width) text = text[..^1];
        return text.TrimEnd() + "…";
    }

    private static SKColor Shift(SKColor c, float degrees)
    {
        c.ToHsl(out var hue, out var sat, out var light);
        // Adding 360 keeps the sum positive before the remainder: hue 20 with a shift of -50
        // becomes 330. Saturation and lightness stay as they were.
        return SKColor.FromHsl((hue + degrees + 360) % 360, sat, light);
    }
}
