/*
 * Paints the scenery behind a portrait and, for one scene, the objects in front of it. One Draw
 * overload picks a Backdrop and the other a Scene, and both return a light colour for the caller
 * to use on the person; Foreground is a separate call for after the person is painted. Painting
 * runs back to front, so later shapes hide the lower edges of earlier ones. Sizes are mostly
 * fractions of w and h or multiples of u, one hundredth of the width. Random choices come from a
 * generator made from the seed, so equal arguments repeat the picture, and adding or moving one
 * random draw changes what follows it.
 */
using SkiaSharp;
using static Glint.Server.Seed.PortraitLook;
using static Glint.Server.Seed.PortraitPainter;

namespace Glint.Server.Seed;

/// <summary>
/// Lake has no case of its own in Draw: it is the default branch. A value added here without a case
/// is therefore painted as the lake, and Foreground puts nothing in front of it.
/// </summary>
public enum Scene { Beach, Park, CityNight, Cafe, Lake }

/// <summary>
/// Places behind the people, drawn out of focus the way a phone camera's portrait mode would, so the person stays
/// the sharp subject. Each returns the colour of its light, used as the rim light on the person.
/// </summary>
public static class Backdrops
{
    /// <summary>
    /// Callers add offsets to hues freely, so the hue is wrapped here. C# keeps the sign of a
    /// remainder, hence the second step: -20 gives -20, then 340. Saturation and value come in as 0
    /// to 1 and are scaled to the percentages Skia expects.
    /// </summary>
    private static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s * 100, v * 100, a);

    /// <summary>
    /// Collects what draw paints in a separate layer and blurs it as one picture when Restore puts
    /// it on the canvas. Shapes thus melt into each other instead of being softened one by one. The
    /// callback runs at once, so a Random captured by it advances in plain reading order.
    /// </summary>
    private static void Blurred(SKCanvas c, float sigma, Action draw)
    {
        using var paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(sigma, sigma) };
        c.SaveLayer(paint);
        draw();
        c.Restore();
    }

    /// <summary>
    /// Fills a band from y0 down to y1 over the full width. Colours are spaced evenly: with three
    /// of them the middle one sits halfway. Stacked bands share an edge value, such as h * 0.55f,
    /// so no gap opens between them.
    /// </summary>
    private static void Vertical(SKCanvas c, float w, float y0, float y1, params SKColor[] colors)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, SKShaderTileMode.Clamp);
        c.DrawRect(0, y0, w, y1 - y0, p);
    }

    /// <summary>
    /// Fades to the same colour at alpha 0, so the tint holds out to the rim. The colour's own
    /// alpha is the strength at the centre.
    /// </summary>
    private static void Glow(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [color, color.WithAlpha(0)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Darkens the corners and leaves the middle untouched up to 55 % of the radius. On a 1000 by
    /// 1000 canvas the radius is 750 around (500, 450): nothing changes within about 412 pixels,
    /// while a bottom corner, 743 away, gets nearly the full strength.
    /// </summary>
    public static void Vignette(SKCanvas c, int w, int h, byte strength = 110)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.45f), Math.Max(w, h) * 0.75f,
            [SKColors.Transparent, SKColors.Transparent, new SKColor(0x0A, 0x06, 0x14, strength)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>
    /// Backdrop values without an arm fall through to Studio, which takes no seed because nothing
    /// in it is random.
    /// </summary>
    public static SKColor Draw(SKCanvas c, Backdrop kind, int w, int h, int hue, int seed) => kind switch
    {
        Backdrop.Room => Room(c, w, h, hue, seed),
        Backdrop.Street => Street(c, w, h, hue, seed),
        Backdrop.Bokeh => Bokeh(c, w, h, hue, seed),
        _ => Studio(c, w, h, hue),
    };

    /// <summary>
    /// The hue moves 80 degrees along the diagonal, and a pale glow sits a little above the middle.
    /// The returned light has nearly the glow's tint but is opaque.
    /// </summary>
    public static SKColor Studio(SKCanvas c, int w, int h, int hue)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
            [Hsv(hue, 0.55f, 0.85f), Hsv(hue + 40, 0.65f, 0.55f), Hsv(hue + 80, 0.7f, 0.3f)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, p);
        Glow(c, w * 0.5f, h * 0.38f, w * 0.6f, Hsv(hue + 20, 0.25f, 1f, 130));
        return Hsv(hue + 20, 0.3f, 1f);
    }

    public static SKColor Bokeh(SKCanvas c, int w, int h, int hue, int seed)
    {
        // One generator serves all three layers, so their discs differ. Creating it inside the
        // loop would put the same 16 positions in each layer.
        var r = new Random(seed);
        Vertical(c, w, 0, h, Hsv(hue, 0.6f, 0.28f), Hsv(hue + 30, 0.7f, 0.14f));
        var u = w / 100f;
        for (var layer = 0; layer < 3; layer++)
        {
            // The blur falls from 2.5 to 1.7 to 0.9 units while the discs grow by factors of 1,
            // 1.3 and 1.6, so later layers look nearer and sharper.
            Blurred(c, u * (2.5f - layer * 0.8f), () =>
            {
                for (var i = 0; i < 16; i++)
                {
                    var x = w * r.NextSingle();
                    var y = h * r.NextSingle() * 0.9f;
                    var rad = u * (4 + 9 * r.NextSingle()) * (1 + layer * 0.3f);
                    var col = Hsv(hue + (r.NextSingle() - 0.5f) * 90, 0.5f + 0.3f * r.NextSingle(), 1f, (byte)(60 + 90 * r.NextSingle()));
                    using var f = Fill(col);
                    c.DrawCircle(x, y, rad, f);
                    // The rim is 50 steps more opaque than its disc, which gives the bright edge
                    // of an out-of-focus light. Disc alpha stays at 150 or below, so the rim stays
                    // at 200 or below.
                    using var ring = Stroke(col.WithAlpha((byte)Math.Min(255, col.Alpha + 50)), rad * 0.12f);
                    c.DrawCircle(x, y, rad, ring);
                }
            });
        }
        return Hsv(hue, 0.4f, 1f);
    }

    public static SKColor Room(SKCanvas c, int w, int h, int hue, int seed)
    {
        var r = new Random(seed);
        // Folds hues from 0 up into 15 to 74, orange to yellow: 200 becomes 20 + 15 = 35.
        var wallHue = hue % 60 + 15; // warm walls
        var u = w / 100f;
        // The seed's lowest bit mirrors the room. Window, shelf, plant and lamp all read this
        // flag, so the shelf stays opposite the window.
        var windowLeft = (seed & 1) == 0;
        Blurred(c, u * 1.6f, () =>
        {
            Vertical(c, w, 0, h, Hsv(wallHue, 0.22f, 0.62f), Hsv(wallHue, 0.3f, 0.38f));
            // Window with daylight.
            var wx = windowLeft ? w * 0.04f : w * 0.6f;
            var rect = new SKRect(wx, h * 0.08f, wx + w * 0.36f, h * 0.62f);
            using (var sky = new SKPaint { IsAntialias = true })
            {
                sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                    [new SKColor(0xCF, 0xE8, 0xFF), new SKColor(0xFF, 0xF3, 0xDC)], SKShaderTileMode.Clamp);
                c.DrawRect(rect, sky);
            }
            using (var tree = Fill(new SKColor(0x7F, 0xB0, 0x7A, 160)))
                c.DrawCircle(rect.Left + rect.Width * 0.7f, rect.Bottom - rect.Height * 0.1f, rect.Width * 0.35f, tree);
            // The frame follows the sky and the tree so that its bars lie over both.
            using (var frame = Stroke(new SKColor(0xF6, 0xF2, 0xEA), u * 1.6f))
            {
                c.DrawRect(rect, frame);
                c.DrawLine(rect.MidX, rect.Top, rect.MidX, rect.Bottom, frame);
                c.DrawLine(rect.Left, rect.MidY, rect.Right, rect.MidY, frame);
            }
            // The radius is wider than the window, so daylight spills onto the wall around it.
            Glow(c, rect.MidX, rect.MidY, w * 0.5f, new SKColor(0xFF, 0xF4, 0xDE, 90));
            // A shelf of books on the other side.
            var sx = windowLeft ? w * 0.62f : w * 0.02f;
            using (var shelf = Fill(Hsv(wallHue, 0.4f, 0.3f)))
            {
                c.DrawRect(sx, h * 0.3f, w * 0.36f, u * 1.5f, shelf);
                c.DrawRect(sx, h * 0.55f, w * 0.36f, u * 1.5f, shelf);
            }
            for (var row = 0; row < 2; row++)
            {
                var bx = sx + u;
                var by = h * (row == 0 ? 0.3f : 0.55f);
                // Books stand on the board, since by is the board's top edge and each book is
                // drawn upwards from it. Only the left edge is tested, so the last book may end as
                // much as 4.5 units past the limit.
                while (bx < sx + w * 0.34f)
                {
                    var bw = u * (2 + 2.5f * r.NextSingle());
                    var bh = h * (0.09f + 0.06f * r.NextSingle());
                    using var book = Fill(Hsv(360 * r.NextSingle(), 0.45f, 0.45f + 0.35f * r.NextSingle()));
                    c.DrawRect(bx, by - bh, bw, bh, book);
                    bx += bw + u * 0.4f;
                }
            }
            // A plant in the corner.
            var px = windowLeft ? w * 0.9f : w * 0.1f;
            using (var pot = Fill(new SKColor(0xC8, 0x7A, 0x52)))
                c.DrawRoundRect(px - u * 6, h * 0.8f, u * 12, h * 0.2f, u, u, pot);
            for (var i = 0; i < 9; i++)
            {
                using var leaf = Fill(Hsv(100 + 40 * r.NextSingle(), 0.55f, 0.35f + 0.3f * r.NextSingle()));
                c.Save();
                c.Translate(px, h * 0.8f);
                // Nine leaves fan from -70 to 70 degrees in steps of 17.5. The origin was moved to
                // the pot's rim first, so they turn about that point and not about the canvas
                // corner.
                c.RotateDegrees(-70 + 140 * i / 8f);
                c.DrawOval(0, -h * 0.12f, u * 3.5f, h * 0.11f, leaf);
                c.Restore();
            }
            // A warm lamp.
            Glow(c, windowLeft ? w * 0.78f : w * 0.25f, h * 0.12f, w * 0.25f, new SKColor(0xFF, 0xC8, 0x78, 160));
        });
        // Applied after the blurred layer is closed, so it darkens the finished room.
        Vignette(c, w, h, 90);
        return new SKColor(0xFF, 0xF0, 0xD8);
    }

    public static SKColor Street(SKCanvas c, int w, int h, int hue, int seed)
    {
        var r = new Random(seed);
        var u = w / 100f;
        // Two of three seeds give night; a multiple of 3 gives the sunset version. The flag also
        // selects the colours of houses, windows, road, lights and the returned light.
        var night = (seed % 3) != 0;
        Blurred(c, u * 1.4f, () =>
        {
            if (night) Vertical(c, w, 0, h, Hsv(235, 0.6f, 0.22f), Hsv(hue, 0.55f, 0.35f), Hsv(hue + 20, 0.5f, 0.2f));
            else Vertical(c, w, 0, h, Hsv(28, 0.35f, 0.98f), Hsv(340, 0.35f, 0.85f), Hsv(260, 0.35f, 0.5f));
            // Starts left of the canvas so that the first house looks cut off by the edge.
            var x = -u * 5;
            while (x < w)
            {
                var bw = u * (14 + 16 * r.NextSingle());
                var top = h * (0.05f + 0.3f * r.NextSingle());
                using (var b = Fill(night ? Hsv(240, 0.35f, 0.12f + 0.08f * r.NextSingle()) : Hsv(260, 0.2f, 0.45f + 0.15f * r.NextSingle())))
                    c.DrawRect(x, top, bw, h - top, b);
                using var win = Fill(night ? new SKColor(0xFF, 0xD2, 0x80, 200) : new SKColor(0xFF, 0xF0, 0xE0, 110));
                // About one window in three stays dark. The number of windows tried depends on the
                // house size and the canvas proportions, so another aspect ratio shifts the random
                // sequence and with it the later houses and lights.
                for (var wy = top + u * 3; wy < h * 0.8f; wy += u * 6)
                    for (var wx = x + u * 2; wx < x + bw - u * 3; wx += u * 5)
                        if (r.Next(3) != 0)
                            c.DrawRect(wx, wy, u * 2.4f, u * 3, win);
                x += bw + u * 2;
            }
            // Painted after the houses, whose walls run to the bottom of the canvas, so it cuts
            // them off at street level.
            using (var road = Fill(night ? new SKColor(0x14, 0x12, 0x24) : new SKColor(0x5A, 0x52, 0x6A)))
                c.DrawRect(0, h * 0.82f, w, h * 0.18f, road);
        });
        // These lights stay outside the blurred layer because Glow already fades them out. At
        // night about half are a fixed amber and the rest take the caller's hue.
        for (var i = 0; i < 14; i++)
        {
            var col = night ? Hsv(r.Next(2) == 0 ? 40 : hue, 0.6f, 1f, (byte)(90 + r.Next(100))) : new SKColor(0xFF, 0xF4, 0xE0, (byte)(60 + r.Next(60)));
            Glow(c, w * r.NextSingle(), h * (0.3f + 0.5f * r.NextSingle()), u * (4 + 8 * r.NextSingle()), col);
        }
        Vignette(c, w, h, 120);
        return night ? Hsv(hue, 0.5f, 1f) : new SKColor(0xFF, 0xD8, 0xB8);
    }

    /// <summary>
    /// The hue matters to CityNight alone; the other scenes have fixed palettes. Those scenes share
    /// the generator made here, while Street makes its own.
    /// </summary>
    public static SKColor Draw(SKCanvas c, Scene scene, int w, int h, int hue, int seed)
    {
        var r = new Random(seed);
        var u = w / 100f;
        switch (scene)
        {
            case Scene.Beach:
                Blurred(c, u * 0.5f, () =>
                {
                    Vertical(c, w, 0, h * 0.55f, Hsv(250, 0.5f, 0.55f), Hsv(330, 0.5f, 0.95f), Hsv(30, 0.7f, 1f));
                    Glow(c, w * 0.3f, h * 0.5f, w * 0.45f, new SKColor(0xFF, 0xC0, 0x70, 200));
                    // The sea, painted next, hides what lies below 0.55 h. On a square canvas the
                    // sun reaches 0.58 h, so it appears to be setting.
                    using (var sun = Fill(new SKColor(0xFF, 0xE6, 0xA8)))
                        c.DrawCircle(w * 0.3f, h * 0.5f, u * 8, sun);
                    Vertical(c, w, h * 0.55f, h * 0.75f, Hsv(220, 0.55f, 0.6f), Hsv(200, 0.5f, 0.4f));
                    using (var glint = Fill(new SKColor(0xFF, 0xDC, 0xA0, 170)))
                        for (var i = 0; i < 26; i++)
                            c.DrawRoundRect(w * 0.3f + (r.NextSingle() - 0.5f) * w * 0.3f, h * (0.56f + 0.18f * r.NextSingle()), u * (2 + 6 * r.NextSingle()),
                                u * 0.5f, u * 0.25f, u * 0.25f, glint);
                    Vertical(c, w, h * 0.75f, h, new SKColor(0xE8, 0xC8, 0x98), new SKColor(0xC8, 0x9C, 0x70));
                    using var palm = Stroke(new SKColor(0x2A, 0x1C, 0x2C), u * 1.6f);
                    using var trunk = new SKPath();
                    trunk.MoveTo(w * 0.92f, h * 0.8f);
                    trunk.QuadTo(w * 0.86f, h * 0.4f, w * 0.78f, h * 0.18f);
                    c.DrawPath(trunk, palm);
                    using var frond = Stroke(new SKColor(0x2A, 0x1C, 0x2C), u * 1.2f);
                    for (var i = 0; i < 6; i++)
                    {
                        using var f = new SKPath();
                        f.MoveTo(w * 0.78f, h * 0.18f);
                        // Angles run from -150 to 75 degrees in steps of 45. Since y grows
                        // downwards, negative angles point up. The raised control point and
                        // lowered tip make each frond arch and droop.
                        var a = -150 + i * 45f;
                        var rad = a * MathF.PI / 180;
                        f.QuadTo(w * 0.78f + MathF.Cos(rad) * u * 10, h * 0.18f + MathF.Sin(rad) * u * 10 - u * 4,
                            w * 0.78f + MathF.Cos(rad) * u * 20, h * 0.18f + MathF.Sin(rad) * u * 14 + u * 6);
                        c.DrawPath(f, frond);
                    }
                });
                return new SKColor(0xFF, 0xC8, 0x88);
            case Scene.Park:
                Blurred(c, u * 1.2f, () =>
                {
                    Vertical(c, w, 0, h * 0.6f, new SKColor(0x9C, 0xCF, 0xF5), new SKColor(0xE2, 0xF2, 0xFF));
                    for (var i = 0; i < 9; i++)
                    {
                        var x = w * r.NextSingle();
                        using var trunk = Fill(new SKColor(0x5A, 0x42, 0x30));
                        c.DrawRect(x - u, h * 0.4f, u * 2, h * 0.25f, trunk);
                        using var crown = Fill(Hsv(95 + 40 * r.NextSingle(), 0.55f, 0.45f + 0.25f * r.NextSingle()));
                        c.DrawCircle(x, h * (0.32f + 0.08f * r.NextSingle()), u * (10 + 8 * r.NextSingle()), crown);
                    }
                    // The trunks reach 0.65 h and the grass starts at 0.6 h, so painting it last
                    // plants them in the ground.
                    Vertical(c, w, h * 0.6f, h, new SKColor(0x7C, 0xB8, 0x5A), new SKColor(0x4E, 0x8A, 0x3C));
                });
                for (var i = 0; i < 10; i++) Glow(c, w * r.NextSingle(), h * 0.4f * r.NextSingle(), u * 6, new SKColor(0xFF, 0xFF, 0xE8, 90));
                return new SKColor(0xFF, 0xFA, 0xE0);
            case Scene.CityNight:
                // The new seed leaves remainder 1 when divided by 3, which Street treats as night:
                // 5 becomes 16. This holds as long as the product does not overflow.
                return Street(c, w, h, hue, seed * 3 + 1);
            case Scene.Cafe:
            {
                Blurred(c, u * 1.6f, () =>
                {
                    Vertical(c, w, 0, h, new SKColor(0x5A, 0x3A, 0x2A), new SKColor(0x2A, 0x1A, 0x14));
                    using (var brick = Stroke(new SKColor(0x3A, 0x24, 0x1A, 160), u * 0.6f))
                        for (var y = 0f; y < h * 0.7f; y += u * 5)
                            c.DrawLine(0, y, w, y, brick);
                    using (var board = Fill(new SKColor(0x22, 0x26, 0x22)))
                        c.DrawRoundRect(w * 0.58f, h * 0.12f, w * 0.34f, h * 0.28f, u, u, board);
                    // Lines start at 0.62 w and end between 0.72 and 0.87 w, which keeps them on
                    // the board, whose right edge is at 0.92 w.
                    using (var chalk = Stroke(new SKColor(0xF0, 0xF0, 0xE8, 170), u * 0.5f))
                        for (var i = 0; i < 5; i++)
                            c.DrawLine(w * 0.62f, h * (0.17f + i * 0.045f), w * (0.72f + 0.15f * r.NextSingle()), h * (0.17f + i * 0.045f), chalk);
                    for (var i = 0; i < 3; i++)
                    {
                        var lx = w * (0.15f + i * 0.3f);
                        using var cord = Stroke(new SKColor(0x10, 0x0A, 0x08), u * 0.4f);
                        c.DrawLine(lx, 0, lx, h * 0.12f, cord);
                        Glow(c, lx, h * 0.14f, u * 14, new SKColor(0xFF, 0xC0, 0x60, 190));
                        using var bulb = Fill(new SKColor(0xFF, 0xE8, 0xB0));
                        c.DrawCircle(lx, h * 0.14f, u * 2.2f, bulb);
                    }
                });
                return new SKColor(0xFF, 0xC8, 0x80);
            }
            default:
                Blurred(c, u * 0.8f, () =>
                {
                    Vertical(c, w, 0, h * 0.55f, new SKColor(0x8E, 0xC2, 0xEE), new SKColor(0xF2, 0xE6, 0xF0));
                    for (var layer = 0; layer < 2; layer++)
                    {
                        using var m = new SKPath();
                        m.MoveTo(0, h * 0.55f);
                        var x = 0f;
                        while (x < w)
                        {
                            // The second ridge has peaks 0.1 h lower and valleys 0.05 h lower than
                            // the first, and a darker colour, so it reads as nearer. The peak sits
                            // 12 units along and the next valley at least 18, so the outline keeps
                            // moving right.
                            var peak = h * (0.2f + 0.15f * r.NextSingle() + layer * 0.1f);
                            m.LineTo(x + u * 12, peak);
                            x += u * (18 + 10 * r.NextSingle());
                            m.LineTo(x, h * (0.45f + 0.05f * layer));
                        }
                        m.LineTo(w, h * 0.55f);
                        m.Close();
                        using var mp = Fill(layer == 0 ? new SKColor(0x8A, 0x94, 0xB8) : new SKColor(0x5C, 0x6C, 0x8C));
                        c.DrawPath(m, mp);
                    }
                    Vertical(c, w, h * 0.55f, h, new SKColor(0x6A, 0x9C, 0xC8), new SKColor(0x2C, 0x4A, 0x6A));
                    using var shimmer = Fill(new SKColor(0xFF, 0xFF, 0xFF, 70));
                    for (var i = 0; i < 20; i++)
                        c.DrawRect(w * r.NextSingle(), h * (0.58f + 0.35f * r.NextSingle()), u * (3 + 6 * r.NextSingle()), u * 0.4f, shimmer);
                });
                return new SKColor(0xF0, 0xF6, 0xFF);
        }
    }

    /// <summary>What sits in front of the person in a scene, so they are in the place rather than pasted on it.</summary>
    public static void Foreground(SKCanvas c, Scene scene, int w, int h, int seed)
    {
        // Call after the person is painted, or the table and cup end up behind them. Scenes other
        // than Cafe draw nothing. No blur layer is used here, so these things stay sharp; only the
        // steam is softened, by its own mask filter.
        var u = w / 100f;
        if (scene != Scene.Cafe) return;
        Vertical(c, w, h * 0.86f, h, new SKColor(0x8A, 0x5A, 0x38), new SKColor(0x5A, 0x38, 0x22));
        // An even seed puts the cup on the right, an odd one on the left.
        var x = (seed & 1) == 0 ? w * 0.78f : w * 0.22f;
        using var cup = Fill(new SKColor(0xF6, 0xF0, 0xE8));
        c.DrawRoundRect(x - u * 6, h * 0.76f, u * 12, u * 11, u * 2, u * 2, cup);
        using var handle = Stroke(new SKColor(0xF6, 0xF0, 0xE8), u * 1.4f);
        c.DrawCircle(x + u * 7, h * 0.8f, u * 2.6f, handle);
        using var coffee = Fill(new SKColor(0x6A, 0x3E, 0x22));
        c.DrawOval(x, h * 0.765f, u * 5.2f, u * 1.2f, coffee);
        using var steam = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 90), u * 0.8f);
        steam.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 0.6f);
        using var s = new SKPath();
        s.MoveTo(x - u * 1.5f, h * 0.74f);
        s.CubicTo(x - u * 4, h * 0.7f, x + u, h * 0.67f, x - u * 1.5f, h * 0.62f);
        c.DrawPath(s, steam);
    }
}
