/*
 * Paints the pictures that fill a new album, pairing each file name with a method that draws its
 * picture on demand. A painter gets a bitmap and a canvas from Canvas, lays down shapes from back
 * to front with the small gradient, glow, path and circle helpers, disposes the canvas and returns
 * the bitmap, which the caller must dispose. PhotoAlbum.EnsureSamples walks the table, encodes
 * each result as JPEG and writes it under the paired name. Painters share no mutable state, and
 * those that use randomness create their own generator with a fixed seed. The sequence of random
 * draws is therefore part of the picture: adding, removing or reordering one changes what is drawn
 * after it.
 */
using SkiaSharp;

namespace Glint.Platform;

/// <summary>The album's bundled sample photos, drawn by code: landscapes, abstract art, a cat, food.</summary>
internal static class SamplePhotos
{
    /// <summary>
    /// Holds method references, so nothing is painted until EnsureSamples invokes an entry. That
    /// method skips a name that already exists and returns at once when its marker file is present,
    /// so a new entry or a changed painter has no effect on an album that already has the marker.
    /// </summary>
    public static readonly IReadOnlyList<(string name, Func<SKBitmap> draw)> All = new (string, Func<SKBitmap>)[]
    {
        ("sample_01_sunset_lake.jpg", SunsetLake),
        ("sample_02_mountain_dawn.jpg", MountainDawn),
        ("sample_03_beach.jpg", Beach),
        ("sample_04_city_night.jpg", CityNight),
        ("sample_05_pine_forest.jpg", PineForest),
        ("sample_06_northern_lights.jpg", NorthernLights),
        ("sample_07_circles.jpg", Circles),
        ("sample_08_waves.jpg", Waves),
        ("sample_09_mosaic.jpg", Mosaic),
        ("sample_10_cat.jpg", Cat),
        ("sample_11_pizza.jpg", Pizza),
        ("sample_12_donuts.jpg", Donuts),
    };

    /// <summary>
    /// L and S are the long and short sides of the 4:3 pictures, passed as (L, S) for landscape or
    /// (S, L) for portrait, and Q is the side of the square ones. Many shapes use fractions of
    /// these, but others use plain pixel amounts, so changing a size does not scale a picture
    /// evenly.
    /// </summary>
    private const int L = 1200, S = 900, Q = 1080;

    /// <summary>
    /// Hands out two objects with separate lifetimes. The canvas draws straight into the bitmap's
    /// pixels, so the painter disposes it when done while the bitmap lives on as the return value.
    /// </summary>
    private static SKBitmap Canvas(int w, int h, out SKCanvas canvas)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bmp);
        return bmp;
    }

    /// <summary>
    /// Unpacks 0xRRGGBB into an opaque colour; each byte cast keeps only the low eight bits. For
    /// example 0xFF8A4C gives 255, 138, 76. Callers wanting transparency use WithAlpha or build an
    /// SKColor directly.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Both gradient points share the left x, so colour changes only with height. Stop positions
    /// are fractions of the rectangle, not of the picture, and must ascend: in a sky 522 pixels
    /// high, a stop at 0.55 falls about 287 pixels below its top.
    /// </summary>
    private static void Vertical(SKCanvas c, SKRect r, params (float pos, uint rgb)[] stops)
    {
        using var p = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
                stops.Select(s => C(s.rgb)).ToArray(), stops.Select(s => s.pos).ToArray(), SKShaderTileMode.Clamp),
        };
        c.DrawRect(r, p);
    }

    /// <summary>
    /// The blur softens the disc's edge and spreads it past the radius, so callers draw it before
    /// the crisp shape it belongs to. A light colour gives a halo; a dark one with a small offset
    /// serves as a drop shadow.
    /// </summary>
    private static void Glow(SKCanvas c, float x, float y, float radius, SKColor color, float blur)
    {
        using var p = new SKPaint { Color = color, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        c.DrawCircle(x, y, radius, p);
    }

    private static void Fill(SKCanvas c, SKPath path, SKColor color)
    {
        using var p = new SKPaint { Color = color, IsAntialias = true };
        c.DrawPath(path, p);
    }

    private static void Circle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = new SKPaint { Color = color, IsAntialias = true };
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>A ridge line across the picture: a smooth random profile filled down to the bottom.</summary>
    private static SKPath Ridge(Random rnd, int w, int h, float baseY, float amplitude, int peaks)
    {
        // The caller owns the returned path and must dispose it. The outline starts at the bottom
        // left corner and ends at the bottom right, so closing it encloses the whole area under
        // the ridge, not just a line.
        var path = new SKPath();
        path.MoveTo(0, h);
        int steps = 60;
        var phase = new float[3];
        // Takes three draws from the caller's generator whatever the other arguments are, so
        // successive ridges from one generator get different profiles.
        for (int i = 0; i < 3; i++) phase[i] = (float)(rnd.NextDouble() * Math.PI * 2);
        for (int i = 0; i <= steps; i++)
        {
            float x = w * i / (float)steps;
            float t = i / (float)steps;
            // The weights add up to 1. The absolute sine only raises the line and gives as many
            // humps as peaks asks for, while the two other waves push it either way. The height
            // therefore stays between baseY - amplitude and baseY + 0.45 * amplitude: with 526 and
            // 120, y lies within 406 to 580.
            float y = baseY - amplitude * (0.55f * MathF.Abs(MathF.Sin(t * peaks * MathF.PI + phase[0]))
                + 0.3f * MathF.Sin(t * peaks * 2.3f * MathF.PI + phase[1]) + 0.15f * MathF.Sin(t * 11f + phase[2]));
            path.LineTo(x, y);
        }
        path.LineTo(w, h);
        path.Close();
        return path;
    }

    private static SKBitmap SunsetLake()
    {
        var bmp = Canvas(L, S, out var c);
        using (c)
        {
            var rnd = new Random(1);
            float horizon = S * 0.58f;
            Vertical(c, new SKRect(0, 0, L, horizon), (0, 0x2B1B5A), (0.55f, 0xE0577A), (1, 0xFFB25C));
            // The sun's centre is at y 462 with radius 78, so it reaches 540, below the horizon at
            // 522. The lake gradient painted next covers that lower part, which makes the sun look
            // half set; drawing the lake earlier would lose this.
            Glow(c, L * 0.62f, horizon - 60, 140, new SKColor(255, 214, 140, 150), 60);
            Circle(c, L * 0.62f, horizon - 60, 78, C(0xFFE3A3));
            Vertical(c, new SKRect(0, horizon, L, S), (0, 0xD9607A), (1, 0x1E1640));
            using var reflect = new SKPaint { Color = new SKColor(255, 220, 160, 110), IsAntialias = true, StrokeCap = SKStrokeCap.Round };
            // Streaks run from y 536 to 886. Their half width narrows from 90 to 25 pixels, plus
            // up to 30 at random, so the reflection tapers towards the viewer with a ragged edge.
            for (int i = 0; i < 26; i++)
            {
                float y = horizon + 14 + i * 14;
                float half = 90 - i * 2.6f + (float)rnd.NextDouble() * 30;
                reflect.StrokeWidth = 4 + i * 0.15f;
                c.DrawLine(L * 0.62f - half, y, L * 0.62f + half, y, reflect);
            }
            // Ridge fills down to the bottom of the picture and would bury the lake, so the clip
            // keeps only what lies above the horizon, plus 2 pixels of overlap that hide the seam.
            using var hills = Ridge(rnd, L, S, horizon + 4, 120, 2);
            using var clip = new SKPath();
            clip.AddRect(new SKRect(0, 0, L, horizon + 2));
            c.Save();
            c.ClipPath(clip);
            Fill(c, hills, C(0x22183F));
            c.Restore();
        }
        return bmp;
    }

    private static SKBitmap MountainDawn()
    {
        var bmp = Canvas(L, S, out var c);
        using (c)
        {
            var rnd = new Random(2);
            Vertical(c, new SKRect(0, 0, L, S), (0, 0x1A2350), (0.5f, 0x6C7BC4), (1, 0xF5C6A5));
            // Stars stay in the top 35 percent of the sky. Arguments are evaluated left to right,
            // so each star draws x, y, radius and then alpha; the alpha lies between 90 and 209
            // and fits a byte.
            for (int i = 0; i < 70; i++)
                Circle(c, (float)rnd.NextDouble() * L, (float)rnd.NextDouble() * S * 0.35f, 1.2f + (float)rnd.NextDouble() * 1.5f,
                    new SKColor(255, 255, 255, (byte)(90 + rnd.Next(120))));
            uint[] layers = { 0x8C8FC7, 0x6A6DAE, 0x4B4E8F, 0x313470, 0x1E2050 };
            // Ridges go from far and pale to near and dark, each covering the foot of the one
            // before. From first to last, baseY moves from 450 to 810, amplitude falls from 170 to
            // 82, and the peak count rises from 2 to 6.
            for (int i = 0; i < layers.Length; i++)
            {
                // haze in front of the farther ridges
                float baseY = S * (0.5f + i * 0.1f);
                // The haze fades in from clear to alpha 110 over the 220 pixels above this ridge's
                // base line. It must come before the ridge so that it veils the farther ones and
                // leaves this one sharp.
                using (var haze = new SKPaint
                {
                    Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - 220), new SKPoint(0, baseY),
                        new[] { new SKColor(245, 198, 165, 0), new SKColor(245, 198, 165, 110) }, SKShaderTileMode.Clamp),
                })
                    c.DrawRect(0, baseY - 220, L, 220, haze);
                using var ridge = Ridge(rnd, L, S, baseY, 170 - i * 22, 2 + i);
                Fill(c, ridge, C(layers[i]));
            }
        }
        return bmp;
    }

    private static SKBitmap Beach()
    {
        // The sides are swapped for a portrait picture, so here S scales x and L scales y.
        var bmp = Canvas(S, L, out var c);
        using (c)
        {
            Vertical(c, new SKRect(0, 0, S, L * 0.45f), (0, 0x4FA8E8), (1, 0xBFE6FF));
            Glow(c, S * 0.78f, L * 0.12f, 70, new SKColor(255, 250, 220, 200), 40);
            Circle(c, S * 0.78f, L * 0.12f, 56, C(0xFFF6D8));
            Vertical(c, new SKRect(0, L * 0.45f, S, L * 0.68f), (0, 0x1D7FBF), (1, 0x3DC4C9));
            using var foam = new SKPaint { Color = new SKColor(255, 255, 255, 200), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
            using var shore = new SKPath();
            shore.MoveTo(0, L * 0.68f);
            // Each curve spans a twelfth of the width and ends at y 816. Control points alternate
            // between 774 and 810, so the crests alternate between about 795 and 813. The step at
            // i = 11 already reaches the right edge; the last one runs on to x 975, outside the
            // bitmap.
            for (int i = 0; i <= 12; i++) shore.QuadTo(S * (i + 0.5f) / 12f, L * 0.66f + (i % 2 == 0 ? -18 : 18), S * (i + 1) / 12f, L * 0.68f);
            shore.LineTo(S, L); shore.LineTo(0, L); shore.Close();
            Vertical(c, new SKRect(0, L * 0.64f, S, L), (0, 0xF3D9A4), (1, 0xE0B97A));
            using var sand = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, L * 0.64f), new SKPoint(0, L), new[] { C(0xF6DFAE), C(0xDDB274) }, SKShaderTileMode.Clamp), IsAntialias = true };
            c.DrawPath(shore, sand);
            // Stroked after the fill, because the sand would otherwise cover the inner half of the
            // line.
            c.DrawPath(shore, foam);
            // umbrella
            using var pole = new SKPaint { Color = C(0x7A4E2A), StrokeWidth = 10, IsAntialias = true };
            c.DrawLine(S * 0.3f, L * 0.72f, S * 0.36f, L * 0.9f, pole);
            using var canopy = new SKPath();
            // Skia measures angles clockwise from the right, so 190 plus a sweep of 160 runs over
            // the top of the oval to 350. Closing the path adds the straight lower edge of the
            // dome.
            canopy.AddArc(new SKRect(S * 0.08f, L * 0.64f, S * 0.52f, L * 0.8f), 190, 160);
            canopy.Close();
            Fill(c, canopy, C(0xFF4F8B));
            Circle(c, S * 0.62f, L * 0.86f, 34, C(0xFF8A4C));
        }
        return bmp;
    }

    private static SKBitmap CityNight()
    {
        var bmp = Canvas(L, S, out var c);
        using (c)
        {
            var rnd = new Random(4);
            Vertical(c, new SKRect(0, 0, L, S), (0, 0x0B0A24), (0.7f, 0x2A1F5C), (1, 0x5B2E6E));
            Glow(c, L * 0.18f, S * 0.18f, 60, new SKColor(255, 255, 230, 120), 30);
            Circle(c, L * 0.18f, S * 0.18f, 46, C(0xF4F1DC));
            float x = 0;
            while (x < L)
            {
                // Buildings are 60 to 149 pixels wide and 180 to 599 high. They are placed with 4
                // pixel gaps until x passes the right edge, where the canvas cuts the last one
                // off.
                float bw = 60 + rnd.Next(90);
                float bh = 180 + rnd.Next(420);
                var r = new SKRect(x, S - bh, x + bw, S);
                using var body = new SKPaint { Color = C(rnd.Next(2) == 0 ? 0x161335u : 0x1D1A45u) };
                c.DrawRect(r, body);
                using var lit = new SKPaint { Color = C(0xFFD27A) };
                using var dim = new SKPaint { Color = C(0x3A3470) };
                // Lights about 35 percent of the windows. Each window uses one random draw whether
                // lit or dim, so changing the spacing or margins also changes the buildings that
                // follow.
                for (float wy = r.Top + 16; wy < S - 20; wy += 26)
                    for (float wx = r.Left + 10; wx < r.Right - 14; wx += 20)
                        c.DrawRect(wx, wy, 10, 14, rnd.NextDouble() < 0.35 ? lit : dim);
                x += bw + 4;
            }
        }
        return bmp;
    }

    private static SKBitmap PineForest()
    {
        var bmp = Canvas(Q, Q, out var c);
        using (c)
        {
            var rnd = new Random(5);
            Vertical(c, new SKRect(0, 0, Q, Q), (0, 0xCFE8D8), (0.6f, 0x8FC2A3), (1, 0x2E5E45));
            uint[] tones = { 0x9CC7AE, 0x6FA385, 0x4A8063, 0x2D5C44, 0x183A2B };
            // Layers run from far to near: trees grow from size 70 to 174, tones darken and the
            // base line moves down. Later layers must overpaint earlier ones for the depth to
            // work.
            for (int layer = 0; layer < tones.Length; layer++)
            {
                float baseY = Q * (0.45f + layer * 0.12f);
                float size = 70 + layer * 26;
                // Starts up to 40 pixels left of the picture and runs past its right side, so the
                // edges show cut trees rather than gaps. The step is 70 percent of the tree size
                // plus 0 to 29 pixels, drawn after each tree's own height.
                for (float x = -40 + rnd.Next(40); x < Q + 40; x += size * 0.7f + rnd.Next(30))
                {
                    float h = size * (1.6f + (float)rnd.NextDouble() * 0.8f);
                    using var tree = new SKPath();
                    // Each tier is 0.45 of the height but starts only 0.25 below the previous one,
                    // so neighbours overlap by 0.2. The triangles wind the same way, which keeps
                    // the overlaps solid under the path's default winding fill.
                    for (int tier = 0; tier < 3; tier++)
                    {
                        float top = baseY - h + tier * h * 0.25f;
                        float half = size * (0.35f + tier * 0.15f);
                        tree.MoveTo(x, top);
                        tree.LineTo(x + half, top + h * 0.45f);
                        tree.LineTo(x - half, top + h * 0.45f);
                        tree.Close();
                    }
                    Fill(c, tree, C(tones[layer]));
                }
                // Equal colours at both stops make this a flat fill. It turns everything below the
                // tree line into this layer's ground and hides the lower part of the layers
                // behind.
                Vertical(c, new SKRect(0, baseY - 10, Q, Q), (0, tones[layer]), (1, tones[layer]));
            }
        }
        return bmp;
    }

    private static SKBitmap NorthernLights()
    {
        var bmp = Canvas(L, S, out var c);
        using (c)
        {
            var rnd = new Random(6);
            Vertical(c, new SKRect(0, 0, L, S), (0, 0x050818), (1, 0x14233F));
            for (int i = 0; i < 120; i++)
                Circle(c, (float)rnd.NextDouble() * L, (float)rnd.NextDouble() * S * 0.7f, 1 + (float)rnd.NextDouble() * 1.3f,
                    new SKColor(255, 255, 255, (byte)(60 + rnd.Next(160))));
            (uint color, float y, float amp)[] bands = { (0x2BD9A8, 0.32f, 60), (0x6C63FF, 0.22f, 45), (0x7CF3C0, 0.42f, 40) };
            foreach (var (color, y, amp) in bands)
            {
                using var path = new SKPath();
                path.MoveTo(-50, S * y);
                // The band starts at x -50 and its last segment ends at 1350, so both stroke ends
                // lie outside the picture. A curve reaches only halfway to its control point: an
                // amp of 60 sways the band by about 30 pixels.
                for (int i = 0; i <= 8; i++) path.QuadTo(L * (i + 0.5f) / 8f, S * y + (i % 2 == 0 ? -amp : amp), L * (i + 1) / 8f, S * y);
                var col = C(color);
                // Alpha 150 lets the sky and the other bands show through, and the blur dissolves
                // the edges of the 70 pixel stroke.
                using var p = new SKPaint { Color = col.WithAlpha(150), Style = SKPaintStyle.Stroke, StrokeWidth = 70, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30) };
                c.DrawPath(path, p);
            }
            using var snow = Ridge(rnd, L, S, S * 0.86f, 50, 3);
            Fill(c, snow, C(0xDCE6F5));
        }
        return bmp;
    }

    private static SKBitmap Circles()
    {
        var bmp = Canvas(Q, Q, out var c);
        using (c)
        {
            var rnd = new Random(7);
            c.Clear(C(0x221D45));
            uint[] palette = { 0xFF4F8B, 0xFF8A4C, 0x6C63FF, 0x2BD9A8, 0xFFD166, 0x118AB2, 0xEF476F, 0xF8F4E3 };
            int cell = Q / 4;
            for (int gy = 0; gy < 4; gy++)
                for (int gx = 0; gx < 4; gx++)
                {
                    float cx = gx * cell + cell / 2f, cy = gy * cell + cell / 2f;
                    using var bg = new SKPaint { Color = C(palette[rnd.Next(palette.Length)]).WithAlpha(60) };
                    c.DrawRect(gx * cell, gy * cell, cell, cell, bg);
                    // The largest ring comes first, since each disc covers the middle of the
                    // previous one. In a 270 pixel cell the radii are 118.8, 89.1, 59.4 and 29.7,
                    // so rings stay inside their cell. Neighbouring rings may draw the same colour
                    // and merge.
                    for (int ring = 4; ring >= 1; ring--)
                        Circle(c, cx, cy, cell * 0.11f * ring, C(palette[rnd.Next(palette.Length)]));
                }
        }
        return bmp;
    }

    private static SKBitmap Waves()
    {
        var bmp = Canvas(S, L, out var c);
        using (c)
        {
            uint[][] pairs = { new[] { 0xFF4F8Bu, 0xFF8A4Cu }, new[] { 0x6C63FFu, 0xFF4F8Bu }, new[] { 0x2BD9A8u, 0x6C63FFu }, new[] { 0xFFD166u, 0xFF8A4Cu }, new[] { 0x118AB2u, 0x2BD9A8u } };
            c.Clear(C(0x14112B));
            // Base lines go from y 120 to 1080 in steps of 120. Each shape is filled to the bottom
            // at alpha 200, so lower waves tint the ones already there and the order affects the
            // colours.
            for (int i = 0; i < 9; i++)
            {
                float y = L * (0.1f + i * 0.1f);
                using var path = new SKPath();
                path.MoveTo(0, y);
                // The bend weakens with i: the control offsets shrink from -120 and +140 on the
                // first wave to -40 and +44 on the last.
                path.CubicTo(S * 0.3f, y - 120 + i * 10, S * 0.6f, y + 140 - i * 12, S, y - 30);
                path.LineTo(S, L); path.LineTo(0, L); path.Close();
                var pair = pairs[i % pairs.Length];
                using var p = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 100), new SKPoint(S, y + 100), new[] { C(pair[0]).WithAlpha(200), C(pair[1]).WithAlpha(200) }, SKShaderTileMode.Clamp),
                };
                c.DrawPath(path, p);
            }
        }
        return bmp;
    }

    private static SKBitmap Mosaic()
    {
        var bmp = Canvas(L, S, out var c);
        using (c)
        {
            var rnd = new Random(9);
            uint[] palette = { 0xF7C5CC, 0xF3E1B6, 0xB8E0D2, 0xD6EADF, 0xEAC4D5, 0x95B8D1, 0xE8DDB5, 0xFFB5A7 };
            int n = 12;
            float cw = L / (float)n, ch = S / 9f;
            for (int gy = 0; gy < 9; gy++)
                for (int gx = 0; gx < n; gx++)
                {
                    float x = gx * cw, y = gy * ch;
                    using var a = new SKPath();
                    using var b = new SKPath();
                    // Picks which diagonal splits the 100 by 100 pixel cell; in either case the
                    // two triangles together cover it. Both branches leave the generator at the
                    // same point, so a cell uses three draws: one for the split and two for the
                    // colours.
                    if (rnd.Next(2) == 0)
                    {
                        a.MoveTo(x, y); a.LineTo(x + cw, y); a.LineTo(x, y + ch); a.Close();
                        b.MoveTo(x + cw, y); b.LineTo(x + cw, y + ch); b.LineTo(x, y + ch); b.Close();
                    }
                    else
                    {
                        a.MoveTo(x, y); a.LineTo(x + cw, y + ch); a.LineTo(x, y + ch); a.Close();
                        b.MoveTo(x, y); b.LineTo(x + cw, y); b.LineTo(x + cw, y + ch); b.Close();
                    }
                    Fill(c, a, C(palette[rnd.Next(palette.Length)]));
                    Fill(c, b, C(palette[rnd.Next(palette.Length)]));
                }
        }
        return bmp;
    }

    private static SKBitmap Cat()
    {
        var bmp = Canvas(Q, Q, out var c);
        using (c)
        {
            Vertical(c, new SKRect(0, 0, Q, Q), (0, 0xFCE9D8), (1, 0xF4C9B0));
            // cushion
            using var cushion = new SKPaint { Color = C(0x6C63FF), IsAntialias = true };
            c.DrawOval(new SKRect(Q * 0.12f, Q * 0.68f, Q * 0.88f, Q * 0.92f), cushion);
            var fur = C(0xF2A65A);
            var dark = C(0xC9772F);
            // body and tail
            using (var tail = new SKPaint { Color = fur, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 46, StrokeCap = SKStrokeCap.Round })
            using (var tailPath = new SKPath())
            {
                // The tail begins inside the body oval, which is painted afterwards and hides the
                // joint.
                tailPath.MoveTo(Q * 0.66f, Q * 0.74f);
                tailPath.CubicTo(Q * 0.9f, Q * 0.72f, Q * 0.86f, Q * 0.5f, Q * 0.78f, Q * 0.44f);
                c.DrawPath(tailPath, tail);
            }
            using var body = new SKPaint { Color = fur, IsAntialias = true };
            c.DrawOval(new SKRect(Q * 0.28f, Q * 0.46f, Q * 0.72f, Q * 0.8f), body);
            // head with ears
            float hx = Q * 0.5f, hy = Q * 0.38f, hr = Q * 0.2f;
            // Head features are placed relative to hx and hy in multiples of hr, so changing those
            // three values moves or scales the whole face. The ears' lower corners lie within the
            // head circle, which is drawn next in the same fur colour and hides them.
            using (var ears = new SKPath())
            {
                ears.MoveTo(hx - hr * 0.95f, hy - hr * 0.2f); ears.LineTo(hx - hr * 0.75f, hy - hr * 1.3f); ears.LineTo(hx - hr * 0.15f, hy - hr * 0.8f); ears.Close();
                ears.MoveTo(hx + hr * 0.95f, hy - hr * 0.2f); ears.LineTo(hx + hr * 0.75f, hy - hr * 1.3f); ears.LineTo(hx + hr * 0.15f, hy - hr * 0.8f); ears.Close();
                Fill(c, ears, fur);
            }
            Circle(c, hx, hy, hr, fur);
            // stripes
            using (var stripe = new SKPaint { Color = dark, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round })
            {
                c.DrawLine(hx, hy - hr * 0.95f, hx, hy - hr * 0.6f, stripe);
                c.DrawLine(hx - hr * 0.3f, hy - hr * 0.9f, hx - hr * 0.25f, hy - hr * 0.6f, stripe);
                c.DrawLine(hx + hr * 0.3f, hy - hr * 0.9f, hx + hr * 0.25f, hy - hr * 0.6f, stripe);
            }
            // eyes, nose, whiskers
            foreach (var sx in new[] { -1f, 1f })
            {
                // Multiplying by sx mirrors the offsets, so one set of numbers serves both sides.
                // White, pupil and highlight must be drawn in this order, as each sits on top of
                // the last.
                Circle(c, hx + sx * hr * 0.42f, hy - hr * 0.05f, hr * 0.16f, C(0xFFFFFF));
                Circle(c, hx + sx * hr * 0.42f, hy - hr * 0.02f, hr * 0.1f, C(0x2B2140));
                Circle(c, hx + sx * hr * 0.38f, hy - hr * 0.08f, hr * 0.035f, C(0xFFFFFF));
                using var whisker = new SKPaint { Color = C(0x5A3A22), StrokeWidth = 3, IsAntialias = true };
                for (int k = -1; k <= 1; k++)
                    c.DrawLine(hx + sx * hr * 0.3f, hy + hr * 0.32f, hx + sx * hr * 1.15f, hy + hr * (0.25f + k * 0.14f), whisker);
            }
            using (var nose = new SKPath())
            {
                nose.MoveTo(hx - hr * 0.09f, hy + hr * 0.22f); nose.LineTo(hx + hr * 0.09f, hy + hr * 0.22f); nose.LineTo(hx, hy + hr * 0.33f); nose.Close();
                Fill(c, nose, C(0xFF6F91));
            }
        }
        return bmp;
    }

    private static SKBitmap Pizza()
    {
        var bmp = Canvas(Q, Q, out var c);
        using (c)
        {
            var rnd = new Random(11);
            c.Clear(C(0x3B2A25));
            // checked cloth
            using var check = new SKPaint { Color = new SKColor(200, 40, 50, 90) };
            // Twelve stripes of 45 pixels, 90 apart, fill the 1080 pixel side in each direction.
            // They are translucent, so the crossings come out darker and form the checks.
            for (int i = 0; i < 12; i++) { c.DrawRect(i * 90, 0, 45, Q, check); c.DrawRect(0, i * 90, Q, 45, check); }
            float cx = Q / 2f, cy = Q / 2f;
            Glow(c, cx + 10, cy + 16, Q * 0.42f, new SKColor(0, 0, 0, 120), 20);
            Circle(c, cx, cy, Q * 0.42f, C(0xF7F3EE));
            Circle(c, cx, cy, Q * 0.36f, C(0xD9913E));
            Circle(c, cx, cy, Q * 0.32f, C(0xE34B2A));
            for (int i = 0; i < 40; i++)
            {
                // The square root spreads the blobs evenly over the disc; a plain random radius
                // would crowd the centre. A draw of 0.25 gives half the limit, about 157 of 313
                // pixels. With a blob radius of at most 23, the cheese stays within the sauce
                // radius of 345.6.
                float a = (float)(rnd.NextDouble() * Math.PI * 2), r = (float)Math.Sqrt(rnd.NextDouble()) * Q * 0.29f;
                Circle(c, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 10 + rnd.Next(14), new SKColor(255, 236, 170, 230));
            }
            for (int i = 0; i < 12; i++)
            {
                // Slices sit 30 degrees apart and alternate between 216 and 129.6 pixels from the
                // centre, giving an outer and an inner ring of six.
                float a = i * MathF.PI * 2 / 12 + 0.2f, r = (i % 2 == 0 ? 0.2f : 0.12f) * Q;
                Circle(c, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 30, C(0xA8231F));
                Circle(c, cx + MathF.Cos(a) * r - 6, cy + MathF.Sin(a) * r - 6, 8, new SKColor(255, 255, 255, 60));
            }
            using var leaf = new SKPaint { Color = C(0x3E9B4F), IsAntialias = true };
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3 + 0.5f;
                c.Save();
                // Moving the origin to the leaf's centre lets the oval turn about itself. Save and
                // Restore around it stop the shifts and rotations from adding up from leaf to leaf
                // and displacing the cuts.
                c.Translate(cx + MathF.Cos(a) * Q * 0.16f, cy + MathF.Sin(a) * Q * 0.16f);
                c.RotateDegrees(i * 50);
                c.DrawOval(new SKRect(-26, -12, 26, 12), leaf);
                c.Restore();
            }
            using var cut = new SKPaint { Color = new SKColor(120, 40, 20, 140), StrokeWidth = 5, IsAntialias = true };
            for (int i = 0; i < 4; i++)
            {
                // Each line is a full diameter out to the crust's edge, so four of them at 45
                // degree steps make eight slices.
                float a = i * MathF.PI / 4;
                c.DrawLine(cx - MathF.Cos(a) * Q * 0.36f, cy - MathF.Sin(a) * Q * 0.36f, cx + MathF.Cos(a) * Q * 0.36f, cy + MathF.Sin(a) * Q * 0.36f, cut);
            }
        }
        return bmp;
    }

    private static SKBitmap Donuts()
    {
        var bmp = Canvas(L, S, out var c);
        using (c)
        {
            var rnd = new Random(12);
            Vertical(c, new SKRect(0, 0, L, S), (0, 0xBFE9F0), (1, 0x8FD3DF));
            uint[] icing = { 0xFF7FB0, 0x7B4A2E, 0xFFE08A, 0xB69CFF, 0xFFFFFF };
            uint[] sprinkles = { 0xFF4F8B, 0x2BD9A8, 0x6C63FF, 0xFFD166, 0xFFFFFF, 0xFF8A4C };
            (float x, float y)[] spots = { (0.2f, 0.3f), (0.5f, 0.25f), (0.8f, 0.32f), (0.33f, 0.72f), (0.67f, 0.72f) };
            for (int i = 0; i < spots.Length; i++)
            {
                float x = spots[i].x * L, y = spots[i].y * S, r = 150;
                Glow(c, x + 8, y + 14, r, new SKColor(0, 60, 80, 70), 14);
                Circle(c, x, y, r, C(0xE2A35E));
                using var icingPath = new SKPath();
                for (int k = 0; k <= 24; k++)
                {
                    float a = k * MathF.PI * 2 / 24;
                    // The icing's radius wavers between 0.81 and 0.91 of the dough's, about 121 to
                    // 137 of 150 pixels, so a rim of dough stays visible. Adding i shifts the wave
                    // and gives each donut a different outline.
                    float rr = r * (0.86f + 0.05f * MathF.Sin(k * 1.7f + i));
                    if (k == 0) icingPath.MoveTo(x + rr, y); else icingPath.LineTo(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
                }
                icingPath.Close();
                Fill(c, icingPath, C(icing[i % icing.Length]));
                using var sp = new SKPaint { StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
                for (int k = 0; k < 34; k++)
                {
                    // Sprinkles start 67.5 to 120 pixels from the centre, clear of the 48 pixel
                    // hole and inside the icing. The angle d covers only half a turn, which is
                    // enough for every slant of a line.
                    float a = (float)(rnd.NextDouble() * Math.PI * 2), rr = r * (0.45f + (float)rnd.NextDouble() * 0.35f);
                    float px = x + MathF.Cos(a) * rr, py = y + MathF.Sin(a) * rr, d = (float)rnd.NextDouble() * MathF.PI;
                    sp.Color = C(sprinkles[rnd.Next(sprinkles.Length)]);
                    c.DrawLine(px, py, px + MathF.Cos(d) * 14, py + MathF.Sin(d) * 14, sp);
                }
                // The icing is a solid shape, so the hole is a disc in a background-like colour
                // painted on top. It is not transparent and has to be changed along with the
                // backdrop gradient.
                Circle(c, x, y, r * 0.32f, C(0xA6DDE6));
            }
        }
        return bmp;
    }
}
