/*
 * Draws a shaded portrait as layers of Skia paths, painted back to front so that later layers hide
 * the edges of earlier ones. Bust sets the canvas transform once, and the private drawing methods
 * rely on it: they work in head units with y growing downward. There is no stored state; shape,
 * colour and light come from the look passed along, and random details are seeded from it, so
 * equal looks give equal details. Left and right halves are mostly one set of numbers with x
 * multiplied by a sign of -1 or 1. Cloth, SideLight and the paint factories carry the shared
 * shading work.
 */
using SkiaSharp;
using static Glint.Server.Seed.PortraitLook;

namespace Glint.Server.Seed;

/// <summary>
/// Paints a person from the chest up in head units: the face is two units wide, the eye line is y = 0,
/// the chin near y = 1.3 and the shoulders near y = 2.5. Light comes from the look's side.
/// </summary>
public static class PortraitPainter
{
    /// <summary>Draws the bust with the eye line centred at (cx, cy); unit is half the face width in pixels.</summary>
    public static void Bust(SKCanvas c, PortraitLook look, float cx, float cy, float unit, SKColor rim)
    {
        // Save and Restore bracket the whole bust so the caller gets its own matrix and clip back.
        // The translation must come before the scale, because cx and cy are pixels: with unit 100,
        // a point at y = 1.26 lands 126 pixels below cy.
        c.Save();
        c.Translate(cx, cy);
        c.Scale(unit);
        // One outline serves the jaw shadow on the neck, the face fill and clip, and the forehead
        // shadow, so the three line up.
        var head = HeadPath(look);
        // The order from here on is the depth order. Back hair goes under the body, ears go under
        // the face edge, and front hair goes over brows and beard; swapping two calls changes what
        // covers what.
        PortraitHair.Back(c, look);
        Body(c, look, head, rim);
        Ears(c, look);
        Face(c, look, head, rim);
        PortraitHair.ForeheadShadow(c, look, head);
        Features(c, look);
        FacialHairLayer(c, look);
        PortraitHair.Front(c, look);
        Accessories(c, look);
        c.Restore();
    }

    /// <summary>
    /// The caller owns the returned paint and disposes it, which is why the call sites use a using.
    /// The same holds for Stroke and Soft.
    /// </summary>
    internal static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Width is in head units, since the canvas scale applies to strokes too. Round caps reach half
    /// the width past both ends of a line.
    /// </summary>
    internal static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The blur value is the sigma of a Gaussian and scales with the canvas, so softness keeps its
    /// proportion at different portrait sizes. The shape spreads beyond its outline, so callers
    /// clip when the spill would show.
    /// </summary>
    internal static SKPaint Soft(SKColor color, float blur)
    {
        var p = Fill(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return p;
    }

    /// <summary>
    /// Traces the outline from the crown down the right side, round the chin and up the left side
    /// with mirrored numbers. An edit to a curve on one side needs the same edit on the other, or
    /// the face becomes lopsided.
    /// </summary>
    internal static SKPath HeadPath(PortraitLook l)
    {
        var jaw = l.JawWidth;
        // With ChinLength 0 and FaceLength 1 this is 1.26; a FaceLength of 1.1 gives 1.32. The
        // chin curve dips about 0.03 lower, to roughly 1.29. FacialHairLayer repeats the formula,
        // so change both together or beards drift off the chin.
        var chin = 1.26f + l.ChinLength + (l.FaceLength - 1f) * 0.6f;
        const float top = -1.9f;
        var path = new SKPath();
        path.MoveTo(0, top);
        path.CubicTo(0.72f, top, 1.12f, -1.45f, 1.1f, -0.7f);
        path.CubicTo(1.09f, -0.2f, 1.06f, 0.25f, 0.98f, 0.5f);
        // JawWidth moves only the control points here and in the mirrored curve. The cheek at x =
        // 0.98 and the chin corner at x = 0.3 stay put, so a wide jaw bulges between fixed ends.
        path.CubicTo(0.9f * jaw + 0.06f, 0.92f, 0.62f * jaw, chin - 0.12f, 0.3f, chin - 0.02f);
        path.CubicTo(0.14f, chin + 0.05f, -0.14f, chin + 0.05f, -0.3f, chin - 0.02f);
        path.CubicTo(-0.62f * jaw, chin - 0.12f, -0.9f * jaw - 0.06f, 0.92f, -0.98f, 0.5f);
        path.CubicTo(-1.06f, 0.25f, -1.09f, -0.2f, -1.1f, -0.7f);
        path.CubicTo(-1.12f, -1.45f, -0.72f, top, 0, top);
        path.Close();
        return path;
    }

    /// <summary>
    /// Starts at y = 0.7, well inside the face that is painted later, and ends at y = 2.05, below
    /// the collar height of most garments at 1.86, so neither end shows as a cut edge there.
    /// </summary>
    private static SKPath NeckPath()
    {
        var p = new SKPath();
        p.MoveTo(-0.5f, 0.7f);
        p.CubicTo(-0.5f, 1.3f, -0.52f, 1.7f, -0.6f, 2.05f);
        p.LineTo(0.6f, 2.05f);
        p.CubicTo(0.52f, 1.7f, 0.5f, 1.3f, 0.5f, 0.7f);
        p.Close();
        return p;
    }

    /// <summary>
    /// Gives the bare-skin torso that Strap paints. The sides run down to y = 7, so the lower edge
    /// stays out of the picture as long as fewer than seven units fit below the eye line.
    /// </summary>
    private static SKPath Shoulders(float top = 1.88f)
    {
        var p = new SKPath();
        p.MoveTo(-0.6f, top);
        p.CubicTo(-1.1f, top + 0.22f, -2.2f, 2.1f, -2.75f, 2.6f);
        p.CubicTo(-3.1f, 2.9f, -3.25f, 3.7f, -3.3f, 7f);
        p.LineTo(3.3f, 7f);
        p.CubicTo(3.25f, 3.7f, 3.1f, 2.9f, 2.75f, 2.6f);
        p.CubicTo(2.2f, 2.1f, 1.1f, top + 0.22f, 0.6f, top);
        p.Close();
        return p;
    }

    /// <summary>
    /// Builds a horizontal gradient from lit through base to dark, starting on the side of the
    /// light. With side 1 and the default span, the lit colour sits at x = 3.2, the base at 3.2 -
    /// 0.45 * 6.4 = 0.32 and the dark one at -3.2. A side of 0 counts as right.
    /// </summary>
    internal static SKShader SideLight(SKColor baseColor, int side, float lift, float drop, float x0 = -3.2f, float x1 = 3.2f)
    {
        var lit = Lighten(baseColor, lift);
        var dark = Darken(baseColor, drop);
        var a = new SKPoint(side < 0 ? x0 : x1, 0);
        var b = new SKPoint(side < 0 ? x1 : x0, 0);
        // Clamp carries the end colours on past x0 and x1, so a shape wider than the span is still
        // filled.
        return SKShader.CreateLinearGradient(a, b, [lit, baseColor, dark], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
    }

    // ---- body and clothes ----

    private static void Body(SKCanvas c, PortraitLook l, SKPath head, SKColor rim)
    {
        // Paints the neck before the clothes so that collars overlap it. Face runs afterwards and
        // hides the top of the neck.
        var skin = l.Skin;
        var o = l.Outfit;
        if (o.Kind == Clothes.Hoodie)
        {
            // The hood lies behind the neck.
            using var hood = new SKPath();
            hood.AddRoundRect(new SKRect(-1.45f, 1.35f, 1.45f, 2.7f), 0.7f, 0.6f);
            using var hp = Fill(Darken(o.Color, 0.35f));
            c.DrawPath(hood, hp);
        }
        using var neck = NeckPath();
        using (var np = Fill(Darken(skin, 0.12f)))
        {
            // The span is narrowed to the neck's own half width of 0.6. Over the default 6.4 units
            // the neck would cross only a small part of the gradient and look flat.
            np.Shader = SideLight(Darken(skin, 0.1f), l.LightSide, 0.08f, 0.25f, -0.6f, 0.6f);
            c.DrawPath(neck, np);
        }
        // The jaw's shadow on the neck.
        c.Save();
        // The clip is set before the translation below, so it stays on the neck while the head
        // shape moves. Without it the shadow would also fall on the background beside the neck.
        c.ClipPath(neck, antialias: true);
        using (var shade = Soft(Darken(skin, 0.55f).WithAlpha(150), 0.12f))
        {
            c.Save();
            // Shifts the head outline down by 0.22 and sideways away from the light: with
            // LightSide 1 the move is -0.05.
            c.Translate(0.05f * -l.LightSide, 0.22f);
            c.DrawPath(head, shade);
            c.Restore();
        }
        c.Restore();

        // Strap and Turtleneck do not receive the rim colour; they hand Cloth a lightened outfit
        // colour in its place. Other kinds go to Top.
        switch (o.Kind)
        {
            case Clothes.Strap: Strap(c, l); break;
            case Clothes.Turtleneck: Turtleneck(c, l); break;
            default: Top(c, l, rim); break;
        }
    }

    private static SKPath Neckline(float depth, float width)
    {
        // The garment below a neckline that dips to y = depth in front.
        var p = new SKPath();
        // Width is half the opening at collar height, y = 1.86. From (2.75, 2.6) downward the
        // outline uses the same points as Shoulders, VCut and the blazer panels, which gives the
        // clothes one silhouette; keep the four in step.
        p.MoveTo(-width, 1.86f);
        p.CubicTo(-width * 0.8f, depth - 0.1f, -0.25f, depth, 0, depth);
        p.CubicTo(0.25f, depth, width * 0.8f, depth - 0.1f, width, 1.86f);
        p.CubicTo(1.1f, 2.08f, 2.2f, 2.1f, 2.75f, 2.6f);
        p.CubicTo(3.1f, 2.9f, 3.25f, 3.7f, 3.3f, 7f);
        p.LineTo(-3.3f, 7f);
        p.CubicTo(-3.25f, 3.7f, -3.1f, 2.9f, -2.75f, 2.6f);
        p.CubicTo(-2.2f, 2.1f, -1.1f, 2.08f, -width, 1.86f);
        p.Close();
        return p;
    }

    /// <summary>
    /// Same garment outline as Neckline, but the opening is two straight edges meeting in a point
    /// at y = depth.
    /// </summary>
    private static SKPath VCut(float depth, float width)
    {
        var p = new SKPath();
        p.MoveTo(-width, 1.86f);
        p.LineTo(0, depth);
        p.LineTo(width, 1.86f);
        p.CubicTo(1.1f, 2.08f, 2.2f, 2.1f, 2.75f, 2.6f);
        p.CubicTo(3.1f, 2.9f, 3.25f, 3.7f, 3.3f, 7f);
        p.LineTo(-3.3f, 7f);
        p.CubicTo(-3.25f, 3.7f, -3.1f, 2.9f, -2.75f, 2.6f);
        p.CubicTo(-2.2f, 2.1f, -1.1f, 2.08f, -width, 1.86f);
        p.Close();
        return p;
    }

    /// <summary>
    /// Paints one piece of cloth: shaded fill, then pattern, folds, chin shadow and rim light
    /// inside the shape. The blazer calls it once for the shirt and once per panel, and the clip
    /// lets marks meant for the whole torso show only where they cross that piece. The caller keeps
    /// ownership of the shape.
    /// </summary>
    private static void Cloth(SKCanvas c, PortraitLook l, SKPath shape, SKColor color, Pattern pattern, SKColor patternColor, SKColor rim)
    {
        using (var p = Fill(color))
        {
            p.Shader = SideLight(color, l.LightSide, 0.18f, 0.35f);
            c.DrawPath(shape, p);
        }
        c.Save();
        c.ClipPath(shape, antialias: true);
        // The pattern goes over the gradient, so its own colour is not graded from side to side.
        // Folds and shadows come after it and darken pattern and cloth alike.
        PatternLayer(c, pattern, patternColor);
        // Folds from the arms and a soft shadow under the chin.
        using (var fold = Stroke(Darken(color, 0.4f).WithAlpha(70), 0.09f))
        {
            fold.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.06f);
            foreach (var s in new[] { -1, 1 })
            {
                using var f = new SKPath();
                f.MoveTo(2.5f * s, 3.4f);
                f.QuadTo(1.9f * s, 3.6f, 1.5f * s, 4.6f);
                c.DrawPath(f, fold);
            }
        }
        using (var under = Soft(SKColors.Black.WithAlpha(60), 0.25f))
            c.DrawOval(0, 1.95f, 0.9f, 0.28f, under);
        // Rim light from the backdrop along the far shoulder.
        using (var rp = Stroke(rim.WithAlpha(90), 0.16f))
        {
            rp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.12f);
            // The far shoulder is the one opposite the light, hence the flipped sign. The curve
            // follows the shoulder only roughly; the clip stops the blurred stroke from leaking
            // outside the garment.
            var s = -l.LightSide;
            using var edge = new SKPath();
            edge.MoveTo(0.9f * s, 2.0f);
            edge.CubicTo(2.0f * s, 2.05f, 2.75f * s, 2.45f, 3.1f * s, 3.3f);
            c.DrawPath(edge, rp);
        }
        c.Restore();
    }

    /// <summary>
    /// Depends on the clip set by Cloth: the shapes cover the full width from -3.4 to 3.4 and would
    /// otherwise spill off the garment. A pattern without a case, such as Plain, draws nothing.
    /// </summary>
    private static void PatternLayer(SKCanvas c, Pattern pattern, SKColor color)
    {
        switch (pattern)
        {
            case Pattern.Stripes:
                using (var p = Fill(color.WithAlpha(200)))
                    for (var y = 2.0f; y < 7f; y += 0.42f)
                        c.DrawRect(-3.4f, y, 6.8f, 0.16f, p);
                break;
            case Pattern.Pinstripe:
                using (var p = Stroke(color.WithAlpha(150), 0.035f))
                    for (var x = -3.3f; x < 3.4f; x += 0.26f)
                        c.DrawLine(x, 1.5f, x, 7f, p);
                break;
            case Pattern.Dots:
                using (var p = Fill(color.WithAlpha(210)))
                    for (var row = 0; row < 14; row++)
                        for (var x = -3.3f + (row % 2) * 0.23f; x < 3.4f; x += 0.46f)
                            c.DrawCircle(x, 1.9f + row * 0.4f, 0.07f, p);
                break;
            case Pattern.Check:
                using (var p = Fill(color.WithAlpha(80)))
                {
                    // The bands are translucent so that crossings look denser: one band covers 80
                    // / 255, about 31 percent, and two together about 53 percent.
                    for (var y = 1.9f; y < 7f; y += 0.7f) c.DrawRect(-3.4f, y, 6.8f, 0.3f, p);
                    for (var x = -3.3f; x < 3.4f; x += 0.7f) c.DrawRect(x, 1.5f, 0.3f, 5.5f, p);
                }
                using (var p = Stroke(color.WithAlpha(140), 0.03f))
                    for (var x = -3.15f; x < 3.4f; x += 0.7f)
                        c.DrawLine(x, 1.5f, x, 7f, p);
                break;
        }
    }

    /// <summary>
    /// Cuts the garment shape, hands it to Cloth, then adds trim on top. Trim is drawn after Cloth
    /// has restored its clip, so it can overlap the bare neck. A kind without a case here draws
    /// nothing.
    /// </summary>
    private static void Top(SKCanvas c, PortraitLook l, SKColor rim)
    {
        var o = l.Outfit;
        switch (o.Kind)
        {
            case Clothes.Tee:
            {
                using var shape = Neckline(2.28f, 0.66f);
                Cloth(c, l, shape, o.Color, o.Pattern, o.PatternColor, rim);
                using var rib = Stroke(Darken(o.Color, 0.22f), 0.1f);
                using var edge = new SKPath();
                // Follows the edge made by Neckline(2.28, 0.66), whose control point is 0.66 * 0.8
                // = 0.53 across and 2.28 - 0.1 = 2.18 down. If the neckline changes, these numbers
                // must change too or the ribbing leaves the edge.
                edge.MoveTo(-0.66f, 1.88f);
                edge.CubicTo(-0.53f, 2.18f, -0.25f, 2.28f, 0, 2.28f);
                edge.CubicTo(0.25f, 2.28f, 0.53f, 2.18f, 0.66f, 1.88f);
                c.DrawPath(edge, rib);
                break;
            }
            case Clothes.VNeck:
            {
                using var shape = VCut(2.75f, 0.62f);
                Cloth(c, l, shape, o.Color, o.Pattern, o.PatternColor, rim);
                using var rib = Stroke(Darken(o.Color, 0.25f), 0.08f);
                // Both ribs end exactly at the tip of the cut, (0, 2.75), where their round caps
                // merge into one point.
                c.DrawLine(-0.62f, 1.88f, 0, 2.75f, rib);
                c.DrawLine(0.62f, 1.88f, 0, 2.75f, rib);
                break;
            }
            case Clothes.Shirt:
            {
                using var shape = VCut(2.6f, 0.5f);
                Cloth(c, l, shape, o.Color, o.Pattern, o.PatternColor, rim);
                var collar = Darken(o.Color, 0.06f);
                foreach (var s in new[] { -1f, 1f })
                {
                    using var flap = new SKPath();
                    // The flaps rise to y = 1.7, above the cut's start at 1.86, so the collar
                    // stands against the neck and covers the upper edges of the V.
                    flap.MoveTo(0.52f * s, 1.7f);
                    flap.LineTo(0.08f * s, 2.55f);
                    flap.LineTo(0.92f * s, 2.32f);
                    flap.Close();
                    using (var sh = Soft(SKColors.Black.WithAlpha(70), 0.06f))
                    {
                        c.Save();
                        // The shadow is the flap itself moved slightly right and down. It is drawn
                        // first, so the flap hides all but a soft border.
                        c.Translate(0.04f, 0.06f);
                        c.DrawPath(flap, sh);
                        c.Restore();
                    }
                    using var fp = Fill(collar);
                    // One span from -1 to 1 covers both flaps, so the flap nearer the light comes
                    // out brighter than the other.
                    fp.Shader = SideLight(collar, l.LightSide, 0.25f, 0.2f, -1f, 1f);
                    c.DrawPath(flap, fp);
                    using var line = Stroke(Darken(o.Color, 0.35f).WithAlpha(150), 0.025f);
                    c.DrawPath(flap, line);
                }
                using var button = Fill(Lighten(o.Color, 0.5f));
                using var hole = Stroke(Darken(o.Color, 0.4f), 0.015f);
                // Buttons begin below the V's tip at 2.6. The steps give 2.95, 3.65, 4.35, 5.05,
                // 5.75 and 6.45, six in all; 7.15 ends the loop.
                for (var y = 2.95f; y < 7f; y += 0.7f)
                {
                    c.DrawCircle(0.02f, y, 0.06f, button);
                    c.DrawCircle(0.02f, y, 0.06f, hole);
                }
                break;
            }
            case Clothes.Hoodie:
            {
                using var shape = Neckline(2.2f, 0.7f);
                // Stripes become plain on a hoodie; other patterns pass through.
                Cloth(c, l, shape, o.Color, o.Pattern == Pattern.Stripes ? Pattern.Plain : o.Pattern, o.PatternColor, rim);
                using var band = Stroke(Darken(o.Color, 0.18f), 0.22f);
                using var edge = new SKPath();
                edge.MoveTo(-0.72f, 1.86f);
                edge.CubicTo(-0.6f, 2.15f, -0.3f, 2.24f, 0, 2.24f);
                edge.CubicTo(0.3f, 2.24f, 0.6f, 2.15f, 0.72f, 1.86f);
                c.DrawPath(edge, band);
                using var cord = Stroke(Lighten(o.Inner, 0.2f), 0.06f);
                using var tip = Fill(Darken(o.Inner, 0.2f));
                foreach (var s in new[] { -1f, 1f })
                {
                    c.DrawLine(0.3f * s, 2.3f, 0.36f * s, 3.4f, cord);
                    // DrawRoundRect takes the left edge, so half the 0.1 width is subtracted to
                    // centre the tip on the cord. Starting at 3.35 it overlaps the cord's end at
                    // 3.4.
                    c.DrawRoundRect(0.36f * s - 0.05f, 3.35f, 0.1f, 0.22f, 0.04f, 0.04f, tip);
                }
                break;
            }
            case Clothes.Blazer:
            {
                // The inner garment is painted whole and without a pattern; the two panels then
                // cover it, leaving a strip 0.56 wide down the middle below y = 4.2.
                using var inner = Neckline(2.3f, 0.62f);
                Cloth(c, l, inner, o.Inner, Pattern.Plain, o.PatternColor, rim);
                foreach (var s in new[] { -1f, 1f })
                {
                    using var side = new SKPath();
                    side.MoveTo(0.62f * s, 1.86f);
                    side.LineTo(0.5f * s, 2.5f);
                    side.LineTo(0.28f * s, 4.2f);
                    side.LineTo(0.28f * s, 7f);
                    side.LineTo(3.3f * s, 7f);
                    side.CubicTo(3.25f * s, 3.7f, 3.1f * s, 2.9f, 2.75f * s, 2.6f);
                    side.CubicTo(2.2f * s, 2.1f, 1.1f * s, 2.08f, 0.62f * s, 1.86f);
                    side.Close();
                    // Dots become plain on a blazer. The rim light inside Cloth lies on one side
                    // only, so the clip leaves it on the panel away from the light.
                    Cloth(c, l, side, o.Color, o.Pattern == Pattern.Dots ? Pattern.Plain : o.Pattern, o.PatternColor, rim);
                    using var lapel = new SKPath();
                    // The lapel shares the panel's edge points (0.62, 1.86) and (0.5, 2.5), so it
                    // folds out from the opening. It is a flat fill over the panel and hides the
                    // pattern beneath it.
                    lapel.MoveTo(0.62f * s, 1.86f);
                    lapel.LineTo(0.95f * s, 2.5f);
                    lapel.LineTo(0.75f * s, 2.75f);
                    lapel.LineTo(0.3f * s, 4.1f);
                    lapel.LineTo(0.5f * s, 2.5f);
                    lapel.Close();
                    using var lp = Fill(Darken(o.Color, 0.15f));
                    c.DrawPath(lapel, lp);
                    using var edge = Stroke(Darken(o.Color, 0.45f).WithAlpha(160), 0.025f);
                    c.DrawPath(lapel, edge);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Paints the torso first and the collar tube over it. A check pattern becomes plain, and the
    /// tube itself carries no pattern, only ribs.
    /// </summary>
    private static void Turtleneck(SKCanvas c, PortraitLook l)
    {
        var o = l.Outfit;
        using var body = Neckline(1.9f, 0.6f);
        Cloth(c, l, body, o.Color, o.Pattern == Pattern.Check ? Pattern.Plain : o.Pattern, o.PatternColor, Lighten(o.Color, 0.3f));
        using var tube = new SKPath();
        // With default face lengths the tube's top edge sits near y = 1.23 in the middle, above
        // the chin's lowest point near 1.29. The face is painted later and covers it, so the head
        // appears to sit inside the collar.
        tube.MoveTo(-0.56f, 1.15f);
        tube.CubicTo(-0.2f, 1.25f, 0.2f, 1.25f, 0.56f, 1.15f);
        tube.LineTo(0.66f, 2.0f);
        tube.CubicTo(0.2f, 2.12f, -0.2f, 2.12f, -0.66f, 2.0f);
        tube.Close();
        using var tp = Fill(o.Color);
        tp.Shader = SideLight(o.Color, l.LightSide, 0.2f, 0.35f, -0.7f, 0.7f);
        c.DrawPath(tube, tp);
        using var rib = Stroke(Darken(o.Color, 0.3f).WithAlpha(120), 0.02f);
        // The limit of 0.52 instead of 0.5 lets the last rib survive rounding in the repeated
        // addition. Multiplying the lower end by 1.15 spreads the ribs as the tube widens: 0.5 at
        // the top becomes 0.575 at the bottom.
        for (var x = -0.5f; x <= 0.52f; x += 0.1f) c.DrawLine(x, 1.24f, x * 1.15f, 2.06f, rib);
        using var fold = Stroke(Darken(o.Color, 0.3f), 0.05f);
        using var f = new SKPath();
        f.MoveTo(-0.6f, 1.55f);
        f.CubicTo(-0.2f, 1.66f, 0.2f, 1.66f, 0.6f, 1.55f);
        c.DrawPath(f, fold);
    }

    /// <summary>
    /// The only outfit that shows shoulders, so it paints them in skin colour before the
    /// collarbones, the top and the straps. Reversing that order would bury the garment under skin.
    /// </summary>
    private static void Strap(SKCanvas c, PortraitLook l)
    {
        var o = l.Outfit;
        using var skinBody = Shoulders();
        using (var sp = Fill(l.Skin))
        {
            sp.Shader = SideLight(l.Skin, l.LightSide, 0.1f, 0.2f);
            c.DrawPath(skinBody, sp);
        }
        using (var clav = Stroke(Darken(l.Skin, 0.3f).WithAlpha(80), 0.05f))
        {
            clav.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.03f);
            c.DrawLine(-0.25f, 2.25f, -1.2f, 2.2f, clav);
            c.DrawLine(0.25f, 2.25f, 1.2f, 2.2f, clav);
        }
        using var top = new SKPath();
        top.MoveTo(-2.9f, 3.1f);
        top.CubicTo(-1.6f, 2.85f, -0.8f, 3.25f, 0, 3.15f);
        top.CubicTo(0.8f, 3.25f, 1.6f, 2.85f, 2.9f, 3.1f);
        top.LineTo(3.3f, 7f);
        top.LineTo(-3.3f, 7f);
        top.Close();
        Cloth(c, l, top, o.Color, o.Pattern, o.PatternColor, Lighten(o.Color, 0.4f));
        using var strap = Stroke(Darken(o.Color, 0.1f), 0.12f);
        // The straps lie on the skin above the garment, so they are drawn outside Cloth's clip.
        // Their upper ends meet the shoulder line, which is near y = 2.1 at x = 1.45.
        c.DrawLine(-1.55f, 2.95f, -1.45f, 2.1f, strap);
        c.DrawLine(1.55f, 2.95f, 1.45f, 2.1f, strap);
    }

    // ---- head ----

    private static void Ears(SKCanvas c, PortraitLook l)
    {
        // The ears' inner edges lie between x = 0.96 and 1.02, inside the head outline, so the
        // face painted next covers the joint.
        foreach (var s in new[] { -1f, 1f })
        {
            using var ear = new SKPath();
            ear.MoveTo(1.02f * s, -0.25f);
            ear.CubicTo(1.32f * s, -0.42f, 1.4f * s, 0.15f, 1.2f * s, 0.38f);
            ear.CubicTo(1.12f * s, 0.5f, 1.04f * s, 0.52f, 0.96f * s, 0.42f);
            ear.Close();
            // Only an ear whose sign equals LightSide keeps the full skin tone, so LightSide has
            // to be exactly -1 or 1 for one ear to be lit.
            var tone = s == l.LightSide ? l.Skin : Darken(l.Skin, 0.12f);
            using var ep = Fill(tone);
            c.DrawPath(ear, ep);
            using var inner = Stroke(Darken(l.Skin, 0.35f).WithAlpha(130), 0.05f);
            using var curl = new SKPath();
            curl.MoveTo(1.1f * s, -0.18f);
            curl.CubicTo(1.27f * s, -0.2f, 1.28f * s, 0.15f, 1.14f * s, 0.3f);
            c.DrawPath(curl, inner);
        }
    }

    private static void Face(SKCanvas c, PortraitLook l, SKPath head, SKColor rim)
    {
        // Fills the head first, then stacks translucent shading inside a clip of the same outline.
        // The later marks assume the opaque skin beneath them.
        var skin = l.Skin;
        var s = l.LightSide;
        using (var fp = Fill(skin))
        {
            // The gradient is centred on the lit side of the forehead with a radius of 2.4, so the
            // plain skin tone is reached 1.2 units from that point and the darker one towards the
            // far jaw.
            fp.Shader = SKShader.CreateRadialGradient(new SKPoint(0.45f * s, -0.5f), 2.4f,
                [Lighten(skin, 0.12f), skin, Darken(skin, 0.22f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(head, fp);
        }
        c.Save();
        // Blurred shade and the rim stroke both reach past the face edge; the clip keeps them off
        // the hair and backdrop already painted.
        c.ClipPath(head, antialias: true);
        // The side away from the light, the temples and the eye sockets sit in soft shade.
        using (var shade = Soft(Darken(skin, 0.45f).WithAlpha(70), 0.25f))
            c.DrawOval(1.15f * -s, 0.2f, 0.45f, 1.3f, shade);
        using (var socket = Soft(Darken(skin, 0.4f).WithAlpha(45), 0.1f))
        {
            c.DrawOval(-0.43f, -0.06f, 0.3f, 0.17f, socket);
            c.DrawOval(0.43f, -0.06f, 0.3f, 0.17f, socket);
        }
        using (var blush = new SKPaint { IsAntialias = true })
        {
            foreach (var x in new[] { -0.58f, 0.58f })
            {
                // Warm cheeks; on deeper skin a deeper, fainter red.
                var tone = Mix(new SKColor(0xF0, 0x6A, 0x7A), new SKColor(0xA0, 0x30, 0x30), 1f - Luma(skin));
                // Scales the blush with skin brightness. If Luma gives 0.5 the factor is 0.675, so
                // the alpha is 47 with Female set and 23 without; at brightness 0 it drops to 35
                // percent of the full value.
                var alpha = (byte)((l.Female ? 70 : 35) * (0.35f + 0.65f * Luma(skin)));
                // The gradient's centre is in canvas units, so each cheek needs its own shader. It
                // fades to the same tone at alpha 0, not to clear black, which keeps the edge from
                // turning grey.
                blush.Shader = SKShader.CreateRadialGradient(new SKPoint(x, 0.48f), 0.34f,
                    [tone.WithAlpha(alpha), tone.WithAlpha(0)], SKShaderTileMode.Clamp);
                c.DrawCircle(x, 0.48f, 0.34f, blush);
            }
        }
        using (var glow = Soft(Lighten(skin, 0.5f).WithAlpha(60), 0.15f))
        {
            c.DrawOval(0.5f * s, -0.62f, 0.35f, 0.18f, glow); // forehead
            c.DrawOval(0.58f * s, 0.32f, 0.2f, 0.12f, glow); // cheekbone
        }
        using (var rp = Stroke(rim.WithAlpha(80), 0.14f))
        {
            rp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.1f);
            // The stroke is centred on the outline and the clip removes its outer half, leaving
            // about 0.07 units of rim light inside the face.
            c.DrawPath(head, rp);
        }
        if (l.Freckles)
        {
            // Seeded from the look so that repainting puts the freckles in the same places. Adding
            // or reordering draws from r moves the freckles that follow.
            var r = new Random(l.Seed);
            using var dot = Fill(Darken(skin, 0.35f).WithAlpha(110));
            for (var i = 0; i < 26; i++)
            {
                // Draws a distance of 0.25 to 0.75 from the centre line and then a random side,
                // which keeps the bridge of the nose clear.
                var x = 0.25f + 0.5f * r.NextSingle();
                c.DrawCircle(r.Next(2) == 0 ? x : -x, 0.2f + 0.35f * r.NextSingle(), 0.012f + 0.012f * r.NextSingle(), dot);
            }
        }
        c.Restore();
    }

    /// <summary>
    /// The brow follows its eye so that it lies over the eye shadow and crease.
    /// </summary>
    private static void Features(SKCanvas c, PortraitLook l)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            Eye(c, l, side);
            Brow(c, l, side);
        }
        Nose(c, l);
        Mouth(c, l);
    }

    /// <summary>
    /// Half width ew and half height eh scale with EyeSize around a centre at x = 0.42 * side. At
    /// size 1 the right eye's inner corner is at 0.20 and the outer at 0.64; multiplying by side
    /// mirrors them, so inner means nearest the nose on both eyes.
    /// </summary>
    private static void Eye(SKCanvas c, PortraitLook l, float side)
    {
        var ex = 0.42f * side;
        var ew = 0.22f * l.EyeSize;
        var eh = 0.115f * l.EyeSize;
        var tilt = l.EyeTilt;
        var inner = new SKPoint(ex - ew * side, 0.01f);
        // Y grows downward, so a positive tilt raises the outer corner.
        var outer = new SKPoint(ex + ew * side, -tilt);
        using var almond = new SKPath();
        almond.MoveTo(inner);
        // A cubic curve reaches about three quarters of the height of its control points, so 1.35
        // * eh puts the lid's peak near eh when the tilt is 0.
        almond.CubicTo(ex - ew * 0.45f * side, -eh * 1.35f, ex + ew * 0.55f * side, -eh * 1.35f - tilt, outer.X, outer.Y);
        almond.CubicTo(ex + ew * 0.5f * side, eh * 0.95f, ex - ew * 0.5f * side, eh * 0.95f, inner.X, inner.Y);
        almond.Close();

        if (l.Female)
        {
            // Painted before the eye white, which covers the lower part and leaves the tint on the
            // lid.
            using var shadow = Soft(Mix(Darken(l.Skin, 0.3f), l.LipColor, 0.35f).WithAlpha(80), 0.07f);
            c.DrawOval(ex + 0.03f * side, -eh * 1.2f, ew * 1.05f, eh * 1.0f, shadow);
        }
        using (var white = Fill(new SKColor(0xF6, 0xF2, 0xEE)))
            c.DrawPath(almond, white);
        c.Save();
        // The lids cut the iris. At size 1 its radius is 0.098 while the lower lid curves only
        // about 0.08 below centre, so the bottom of the iris is hidden as in a relaxed eye.
        c.ClipPath(almond, antialias: true);
        var irisR = 0.098f * l.EyeSize;
        var ix = ex + 0.01f * side;
        using (var iris = new SKPaint { IsAntialias = true })
        {
            iris.Shader = SKShader.CreateRadialGradient(new SKPoint(ix, 0.01f), irisR,
                [Lighten(l.EyeColor, 0.35f), l.EyeColor, Darken(l.EyeColor, 0.55f)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(ix, 0.0f, irisR, iris);
        }
        using (var pupil = Fill(new SKColor(0x0C, 0x08, 0x0A)))
            c.DrawCircle(ix, 0.0f, irisR * 0.45f, pupil);
        // The upper lid's shadow across the top of the eye.
        using (var lid = new SKPaint { IsAntialias = true })
        {
            lid.Shader = SKShader.CreateLinearGradient(new SKPoint(0, -eh * 1.1f), new SKPoint(0, eh * 0.1f),
                [new SKColor(0x30, 0x18, 0x10, 110), new SKColor(0x30, 0x18, 0x10, 0)], SKShaderTileMode.Clamp);
            // The rectangle is simply wider than the eye, 0.3 against a half width of 0.22 at size
            // 1, and the clip trims it to the almond.
            c.DrawRect(ex - 0.3f, -0.3f, 0.6f, 0.4f, lid);
        }
        using (var hi = Fill(SKColors.White.WithAlpha(235)))
        {
            // These offsets are not multiplied by side, so both eyes reflect the same light
            // instead of mirroring each other.
            c.DrawCircle(ix - irisR * 0.35f, -irisR * 0.38f, irisR * 0.3f, hi);
            c.DrawCircle(ix + irisR * 0.42f, irisR * 0.32f, irisR * 0.13f, hi);
        }
        c.Restore();

        var lash = new SKColor(0x1E, 0x12, 0x10);
        using (var upper = new SKPath())
        {
            upper.MoveTo(inner);
            // Repeats the upper curve of the almond, so edit both together. It is stroked after
            // the clip is lifted; inside the clip half of the line's width would be lost.
            upper.CubicTo(ex - ew * 0.45f * side, -eh * 1.35f, ex + ew * 0.55f * side, -eh * 1.35f - tilt, outer.X, outer.Y);
            using var line = Stroke(lash, l.Female ? 0.05f : 0.038f);
            c.DrawPath(upper, line);
        }
        if (l.Female)
        {
            using var lp = Stroke(lash, 0.022f);
            for (var i = 0; i < 3; i++)
            {
                // Places three lashes on the outer half of the lid at t = 0.62, 0.77 and 0.92. The
                // value t * 2 - 1 runs from -1 at the inner corner to 1 at the outer, and one
                // minus its square approximates the lid's arch: at t = 0.92 the height factor is 1
                // - 0.84 * 0.84, about 0.29.
                var t = 0.62f + i * 0.15f;
                var bx = ex + ew * side * (t * 2 - 1) * 0.95f;
                var by = -eh * 1.05f * (1 - MathF.Pow(t * 2 - 1, 2)) - tilt * t - 0.01f;
                c.DrawLine(bx, by, bx + 0.06f * side * (0.5f + t), by - 0.07f, lp);
            }
        }
        using (var crease = Stroke(Darken(l.Skin, 0.4f).WithAlpha(90), 0.022f))
        {
            using var cp = new SKPath();
            cp.MoveTo(ex - ew * 0.8f * side, -eh * 1.25f);
            // With no tilt the fold peaks near 1.8 * eh, clear of the lid line near eh.
            cp.QuadTo(ex + ew * 0.1f * side, -eh * 2.5f - tilt, ex + ew * 1.02f * side, -eh * 0.9f - tilt);
            c.DrawPath(cp, crease);
        }
        using (var lower = Stroke(Darken(l.Skin, 0.35f).WithAlpha(80), 0.018f))
        {
            using var lp = new SKPath();
            lp.MoveTo(ex - ew * 0.7f * side, eh * 0.75f);
            lp.QuadTo(ex, eh * 1.15f, ex + ew * 0.95f * side, eh * 0.2f - tilt);
            c.DrawPath(lp, lower);
        }
    }

    private static void Brow(SKCanvas c, PortraitLook l, float side)
    {
        // One palette entry is replaced by a fixed grey-brown before darkening. It is found by its
        // index, so reordering HairColors would move the exception to another colour.
        var color = Darken(l.HairColor == HairColors[10] ? new SKColor(0x70, 0x68, 0x64) : l.HairColor, 0.25f);
        // Tests the hair colour, not the darkened brow colour. Light hair gets brows pulled a
        // little over halfway towards brown, so they stay visible against the skin.
        if (Luma(l.HairColor) > 0.55f) color = Mix(color, new SKColor(0x6A, 0x4A, 0x30), 0.55f);
        var th = 0.06f * l.BrowThickness;
        var arch = 0.07f + 0.07f * l.BrowArch;
        // More arch also lifts the whole brow: BrowArch 0 gives y0 = -0.3 and an arch of 0.07,
        // BrowArch 1 gives -0.33 and 0.14.
        var y0 = -0.3f - 0.03f * l.BrowArch;
        using var brow = new SKPath();
        brow.MoveTo(0.15f * side, y0 + 0.02f);
        // Runs along the upper edge to the tail and back along the lower edge. Both curves meet at
        // x = 0.72, which tapers the tail to a point.
        brow.CubicTo(0.3f * side, y0 - th - arch * 0.6f, 0.5f * side, y0 - th - arch, 0.72f * side, y0 - arch * 0.2f + 0.02f);
        brow.CubicTo(0.52f * side, y0 - arch * 0.75f, 0.32f * side, y0 - arch * 0.2f + th * 0.25f, 0.15f * side, y0 + th + 0.01f);
        brow.Close();
        using var bp = Fill(color.WithAlpha(230));
        c.DrawPath(brow, bp);
        c.Save();
        c.ClipPath(brow, antialias: true);
        // The two brows use neighbouring seeds, so their hairs differ but repeat on the next
        // paint.
        var r = new Random(l.Seed + (side > 0 ? 1 : 0));
        using var hair = Stroke(Lighten(color, 0.25f).WithAlpha(110), 0.012f);
        for (var i = 0; i < 16; i++)
        {
            var x = (0.15f + 0.55f * i / 16f) * side;
            // Strokes start at the lower edge and lean outward. The factor 1 - i / 20 falls from 1
            // to 0.25 across the sixteen hairs, following the taper; the clip removes what still
            // sticks out.
            c.DrawLine(x, y0 + th, x + 0.08f * side, y0 - th - arch * 0.8f * (1 - i / 20f) + 0.02f * r.NextSingle(), hair);
        }
        c.Restore();
    }

    /// <summary>
    /// Builds the nose from shading alone, with no outline. The bridge shadow falls on the side
    /// away from the light and the highlights on the lit side, while the wings and nostrils are
    /// symmetrical.
    /// </summary>
    private static void Nose(SKCanvas c, PortraitLook l)
    {
        var s = l.LightSide;
        var w = 0.17f * l.NoseWidth;
        var tip = 0.44f * l.NoseLength;
        var dark = Darken(l.Skin, 0.45f);
        using (var bridge = Stroke(dark.WithAlpha(60), 0.07f))
        {
            bridge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.05f);
            using var bp = new SKPath();
            bp.MoveTo(0.13f * -s, -0.12f);
            bp.CubicTo(0.14f * -s, 0.1f, 0.17f * -s, 0.25f, 0.16f * -s, tip);
            c.DrawPath(bp, bridge);
        }
        using (var under = Soft(dark.WithAlpha(80), 0.06f))
            c.DrawOval(0, tip + 0.08f, w * 0.9f, 0.05f, under);
        using (var wing = Stroke(dark.WithAlpha(140), 0.028f))
        {
            using var wp = new SKPath();
            wp.MoveTo(-w, tip - 0.02f);
            wp.CubicTo(-w * 1.3f, tip + 0.08f, -w * 0.55f, tip + 0.13f, -w * 0.3f, tip + 0.1f);
            // The second MoveTo starts a separate contour, so one stroke call draws both wings
            // without a line joining them.
            wp.MoveTo(w, tip - 0.02f);
            wp.CubicTo(w * 1.3f, tip + 0.08f, w * 0.55f, tip + 0.13f, w * 0.3f, tip + 0.1f);
            c.DrawPath(wp, wing);
        }
        using (var nostril = Fill(Darken(l.Skin, 0.6f).WithAlpha(120)))
        {
            c.DrawOval(-w * 0.48f, tip + 0.085f, 0.045f, 0.022f, nostril);
            c.DrawOval(w * 0.48f, tip + 0.085f, 0.045f, 0.022f, nostril);
        }
        using (var hi = Soft(SKColors.White.WithAlpha(90), 0.04f))
        {
            c.DrawOval(0.02f * s, tip - 0.02f, 0.06f, 0.045f, hi);
            c.DrawOval(0.05f * s, 0.05f, 0.025f, 0.15f, hi);
        }
    }

    /// <summary>
    /// Draws either an open smile or closed lips, then a highlight, chin shade and corner shadows
    /// shared by both.
    /// </summary>
    private static void Mouth(SKCanvas c, PortraitLook l)
    {
        var mw = 0.3f * l.MouthWidth;
        // A longer nose pushes the mouth down: NoseLength 1 gives 0.86 and 1.1 gives 0.88.
        // FacialHairLayer uses the same formula to fit hair around the lips, so keep the two
        // equal.
        var y = 0.86f + (l.NoseLength - 1f) * 0.2f;
        var full = l.LipFullness;
        var lip = l.LipColor;
        var upper = 0.07f * full;
        var lower = 0.1f * full;
        var dark = Darken(lip, 0.45f);
        if (l.OpenSmile)
        {
            using var open = new SKPath();
            // The dark opening comes first, teeth are clipped to it, and the lips then cover its
            // rim. The teeth end at y + 0.05 while the opening reaches about y + 0.14, so darkness
            // shows below them.
            open.MoveTo(-mw, y - 0.03f);
            open.CubicTo(-mw * 0.5f, y + 0.02f, mw * 0.5f, y + 0.02f, mw, y - 0.03f);
            open.CubicTo(mw * 0.6f, y + 0.2f, -mw * 0.6f, y + 0.2f, -mw, y - 0.03f);
            open.Close();
            using (var op = Fill(new SKColor(0x5A, 0x1E, 0x22)))
                c.DrawPath(open, op);
            c.Save();
            c.ClipPath(open, antialias: true);
            using (var teeth = Fill(new SKColor(0xF8, 0xF4, 0xEC)))
                c.DrawRect(-mw, y - 0.05f, mw * 2, 0.1f, teeth);
            using (var gap = Stroke(new SKColor(0xD8, 0xCE, 0xC4), 0.008f))
                for (var x = -0.12f; x <= 0.13f; x += 0.08f)
                    c.DrawLine(x, y - 0.02f, x, y + 0.05f, gap);
            c.Restore();
            using var up = new SKPath();
            up.MoveTo(-mw, y - 0.03f);
            // The control points rise above the point where the two halves meet at x = 0, which
            // makes the dip in the middle of the upper lip. The closed mouth uses the same idea.
            up.CubicTo(-mw * 0.6f, y - upper - 0.02f, -0.1f, y - upper - 0.05f, 0, y - upper + 0.01f);
            up.CubicTo(0.1f, y - upper - 0.05f, mw * 0.6f, y - upper - 0.02f, mw, y - 0.03f);
            up.CubicTo(mw * 0.5f, y + 0.01f, -mw * 0.5f, y + 0.01f, -mw, y - 0.03f);
            up.Close();
            using (var upPaint = Fill(Darken(lip, 0.1f))) c.DrawPath(up, upPaint);
            using var lo = new SKPath();
            lo.MoveTo(-mw * 0.9f, y + 0.02f);
            // The lower lip's top edge has control points at y + 0.2, the same height as the
            // opening's lower edge, so the lip wraps around it.
            lo.CubicTo(-mw * 0.5f, y + 0.2f, mw * 0.5f, y + 0.2f, mw * 0.9f, y + 0.02f);
            lo.CubicTo(mw * 0.6f, y + 0.2f + lower * 0.8f, -mw * 0.6f, y + 0.2f + lower * 0.8f, -mw * 0.9f, y + 0.02f);
            lo.Close();
            using (var loPaint = Fill(lip)) c.DrawPath(lo, loPaint);
        }
        else
        {
            using var up = new SKPath();
            up.MoveTo(-mw, y - 0.02f);
            up.CubicTo(-mw * 0.6f, y - upper * 0.8f, -0.12f, y - upper - 0.02f, 0, y - upper + 0.025f);
            up.CubicTo(0.12f, y - upper - 0.02f, mw * 0.6f, y - upper * 0.8f, mw, y - 0.02f);
            up.CubicTo(mw * 0.5f, y + 0.02f, -mw * 0.5f, y + 0.02f, -mw, y - 0.02f);
            up.Close();
            using (var upPaint = Fill(Darken(lip, 0.12f))) c.DrawPath(up, upPaint);
            using var lo = new SKPath();
            lo.MoveTo(-mw * 0.92f, y - 0.01f);
            lo.CubicTo(-mw * 0.5f, y + 0.03f, mw * 0.5f, y + 0.03f, mw * 0.92f, y - 0.01f);
            lo.CubicTo(mw * 0.6f, y + lower * 1.3f, -mw * 0.6f, y + lower * 1.3f, -mw * 0.92f, y - 0.01f);
            lo.Close();
            using (var loPaint = Fill(lip))
            {
                loPaint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, y + lower * 1.1f),
                    [Darken(lip, 0.15f), lip, Darken(lip, 0.1f)], SKShaderTileMode.Clamp);
                c.DrawPath(lo, loPaint);
            }
            using var line = Stroke(dark.WithAlpha(200), 0.022f);
            using var lp = new SKPath();
            // Drawn last to cover the seam between the lips. It reaches 0.02 past each corner,
            // where the corner shadows are centred.
            lp.MoveTo(-mw - 0.02f, y - 0.04f);
            lp.CubicTo(-mw * 0.5f, y + 0.025f, mw * 0.5f, y + 0.025f, mw + 0.02f, y - 0.04f);
            c.DrawPath(lp, line);
        }
        using (var hi = Soft(SKColors.White.WithAlpha(70), 0.025f))
            c.DrawOval(0.06f * l.LightSide, y + lower * 0.75f + (l.OpenSmile ? 0.18f : 0f), mw * 0.3f, 0.02f, hi);
        using (var chin = Soft(Darken(l.Skin, 0.4f).WithAlpha(50), 0.06f))
            c.DrawOval(0, y + lower * 1.5f + (l.OpenSmile ? 0.2f : 0.06f), mw * 0.6f, 0.04f, chin);
        using (var corner = Soft(Darken(l.Skin, 0.5f).WithAlpha(70), 0.03f))
        {
            c.DrawCircle(-mw - 0.02f, y - 0.04f, 0.03f, corner);
            c.DrawCircle(mw + 0.02f, y - 0.04f, 0.03f, corner);
        }
    }

    private static void FacialHairLayer(SKCanvas c, PortraitLook l)
    {
        // Runs after Features, so hair lies over the skin and the edge of the mouth. Beard and
        // goatee leave the lips open by their shape, not by drawing order.
        if (l.Facial == FacialHair.None) return;
        var color = l.HairColor;
        // These two values repeat the formulas in Mouth and HeadPath. They tie the hair to the
        // actual mouth and chin, so a change there has to be made here too.
        var y = 0.86f + (l.NoseLength - 1f) * 0.2f;
        var chin = 1.26f + l.ChinLength + (l.FaceLength - 1f) * 0.6f;
        var r = new Random(l.Seed * 3);
        switch (l.Facial)
        {
            case FacialHair.Stubble:
            {
                using var jaw = new SKPath();
                jaw.MoveTo(-1.0f, 0.35f);
                jaw.CubicTo(-0.95f, 1.0f, -0.5f, chin + 0.05f, 0, chin + 0.05f);
                jaw.CubicTo(0.5f, chin + 0.05f, 0.95f, 1.0f, 1.0f, 0.35f);
                jaw.CubicTo(0.7f, 0.65f, 0.4f, y - 0.1f, 0, y - 0.14f);
                jaw.CubicTo(-0.4f, y - 0.1f, -0.7f, 0.65f, -1.0f, 0.35f);
                jaw.Close();
                using var sp = Soft(color.WithAlpha(70), 0.06f);
                // The blurred wash is drawn before the clip, so the shadow fades out softly; only
                // the fine strokes are cut to the jaw shape.
                c.DrawPath(jaw, sp);
                c.Save();
                c.ClipPath(jaw, antialias: true);
                using var dot = Stroke(color.WithAlpha(70), 0.006f);
                // The 1400 marks are scattered over a box from -1 to about 1 in x and 0.4 to 1.5
                // in y. The clip discards those outside the jaw, so fewer are seen.
                for (var i = 0; i < 1400; i++)
                {
                    var x = -1 + 2 * r.NextSingle();
                    var yy = 0.4f + 1.1f * r.NextSingle();
                    c.DrawLine(x, yy, x + 0.004f, yy + 0.02f, dot);
                }
                c.Restore();
                break;
            }
            case FacialHair.Beard:
            case FacialHair.Goatee:
            {
                var full = l.Facial == FacialHair.Beard;
                using var beard = new SKPath();
                if (full)
                {
                    beard.MoveTo(-1.04f, 0.1f);
                    beard.CubicTo(-1.05f, 1.1f, -0.6f, chin + 0.28f, 0, chin + 0.3f);
                    beard.CubicTo(0.6f, chin + 0.28f, 1.05f, 1.1f, 1.04f, 0.1f);
                    beard.CubicTo(0.85f, 0.55f, 0.6f, 0.6f, 0.38f, y + 0.1f);
                    // The beard's upper edge passes about 0.175 below y in the middle. A closed
                    // lower lip of fullness 1 ends about 0.095 below y, so it stays uncovered.
                    beard.CubicTo(0.2f, y + 0.2f, -0.2f, y + 0.2f, -0.38f, y + 0.1f);
                    beard.CubicTo(-0.6f, 0.6f, -0.85f, 0.55f, -1.04f, 0.1f);
                }
                else
                {
                    // The goatee spans only 0.32 either side of the centre and hangs about 0.18
                    // below the chin at most, against 0.3 for the full beard.
                    beard.MoveTo(-0.32f, y + 0.12f);
                    beard.CubicTo(-0.35f, chin, -0.15f, chin + 0.18f, 0, chin + 0.18f);
                    beard.CubicTo(0.15f, chin + 0.18f, 0.35f, chin, 0.32f, y + 0.12f);
                    beard.CubicTo(0.15f, y + 0.2f, -0.15f, y + 0.2f, -0.32f, y + 0.12f);
                }
                beard.Close();
                using (var bp = Fill(color))
                {
                    bp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, chin + 0.3f),
                        [Lighten(color, 0.08f), Darken(color, 0.25f)], SKShaderTileMode.Clamp);
                    c.DrawPath(beard, bp);
                }
                c.Save();
                c.ClipPath(beard, antialias: true);
                using var light = Stroke(Lighten(color, 0.3f).WithAlpha(110), 0.015f);
                using var darkS = Stroke(Darken(color, 0.4f).WithAlpha(120), 0.015f);
                for (var i = 0; i < 170; i++)
                {
                    // Beard and goatee share one scatter area sized for the full beard, so the
                    // clip leaves a goatee far fewer of the 170 strands. The factor 0.96 on the
                    // lower end leans the strands towards the centre.
                    var x = -1.05f + 2.1f * r.NextSingle();
                    var yy = 0.1f + (chin + 0.2f) * r.NextSingle();
                    c.DrawLine(x, yy, x * 0.96f, yy + 0.1f + 0.06f * r.NextSingle(), i % 2 == 0 ? light : darkS);
                }
                c.Restore();
                Moustache(c, l, y, color);
                break;
            }
            case FacialHair.Moustache:
                Moustache(c, l, y, color);
                break;
        }
    }

    /// <summary>
    /// Used alone and as the upper part of both beard and goatee. Its width follows MouthWidth and
    /// reaches 0.06 past the mouth corners, and its lower edge arches up to leave the lips visible.
    /// </summary>
    private static void Moustache(SKCanvas c, PortraitLook l, float y, SKColor color)
    {
        var mw = 0.3f * l.MouthWidth;
        using var m = new SKPath();
        m.MoveTo(-mw - 0.06f, y + 0.02f);
        m.CubicTo(-mw * 0.7f, y - 0.16f, -0.15f, y - 0.2f, 0, y - 0.13f);
        m.CubicTo(0.15f, y - 0.2f, mw * 0.7f, y - 0.16f, mw + 0.06f, y + 0.02f);
        m.CubicTo(mw * 0.5f, y - 0.07f, -mw * 0.5f, y - 0.07f, -mw - 0.06f, y + 0.02f);
        m.Close();
        using var mp = Fill(Darken(color, 0.05f));
        c.DrawPath(m, mp);
        c.Save();
        c.ClipPath(m, antialias: true);
        using var s = Stroke(Lighten(color, 0.3f).WithAlpha(120), 0.014f);
        // The upper ends are drawn in to 0.6 of x, so the hairs fan outward from under the nose.
        // The clip trims their length to the shape.
        for (var x = -mw; x <= mw; x += 0.035f) c.DrawLine(x * 0.6f, y - 0.19f, x, y, s);
        c.Restore();
    }

    // ---- accessories ----

    private static void Accessories(SKCanvas c, PortraitLook l)
    {
        // Earrings are left out under headphones because the cups cover the lobes. Hat and then
        // headphones come last, so the headband lies over the hat.
        if (l.Earrings != EarringKind.None && !l.Headphones) Earrings(c, l);
        if (l.Glasses != GlassesKind.None) Glasses(c, l);
        if (l.Hat != HatKind.None) PortraitHair.Hat(c, l);
        if (l.Headphones) Headphones(c, l);
    }

    /// <summary>
    /// Hangs the chosen kind from a fixed point at the lobe, (1.12, 0.47), mirrored for the other
    /// ear. The look's ear position does not vary, so no look value enters here.
    /// </summary>
    private static void Earrings(SKCanvas c, PortraitLook l)
    {
        var metal = l.MetalColor;
        using var mp = Fill(metal);
        using var shine = Fill(SKColors.White.WithAlpha(200));
        foreach (var s in new[] { -1f, 1f })
        {
            var x = 1.12f * s;
            const float y = 0.47f;
            switch (l.Earrings)
            {
                case EarringKind.Stud:
                    c.DrawCircle(x, y, 0.05f, mp);
                    c.DrawCircle(x - 0.015f, y - 0.015f, 0.015f, shine);
                    break;
                case EarringKind.Hoop:
                    using (var hoop = Stroke(metal, 0.035f))
                        c.DrawCircle(x, y + 0.13f, 0.13f, hoop);
                    using (var hs = Stroke(SKColors.White.WithAlpha(150), 0.012f))
                        c.DrawArc(new SKRect(x - 0.13f, y, x + 0.13f, y + 0.26f), 160, 60, false, hs);
                    break;
                case EarringKind.Drop:
                    using (var chain = Stroke(metal, 0.015f))
                        c.DrawLine(x, y, x, y + 0.18f, chain);
                    // Outfits of exactly pure white get a fixed violet gem, which stands out from
                    // the clothes; other outfits lend the gem a slightly lighter version of their
                    // own colour.
                    using (var gem = Fill(l.Outfit.Color == SKColors.White ? new SKColor(0x6C, 0x63, 0xFF) : Lighten(l.Outfit.Color, 0.1f)))
                    {
                        using var g = new SKPath();
                        g.MoveTo(x, y + 0.16f);
                        g.LineTo(x + 0.06f, y + 0.26f);
                        g.LineTo(x, y + 0.36f);
                        g.LineTo(x - 0.06f, y + 0.26f);
                        g.Close();
                        c.DrawPath(g, gem);
                        c.DrawCircle(x - 0.015f, y + 0.24f, 0.014f, shine);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// For each eye, paints the tinted lens, the glare clipped to it, and then the frame over the
    /// glare's ends. The bridge joins the two at the end.
    /// </summary>
    private static void Glasses(SKCanvas c, PortraitLook l)
    {
        var frame = l.GlassesColor;
        using var fp = Stroke(frame, l.Glasses == GlassesKind.Round ? 0.04f : 0.055f);
        using var lens = Fill(new SKColor(0xC8, 0xE0, 0xFF, 28));
        using var glare = Stroke(SKColors.White.WithAlpha(110), 0.03f);
        foreach (var s in new[] { -1f, 1f })
        {
            var cx = 0.42f * s;
            using var shape = new SKPath();
            switch (l.Glasses)
            {
                case GlassesKind.Round:
                    shape.AddCircle(cx, 0.0f, 0.29f);
                    break;
                case GlassesKind.Square:
                    shape.AddRoundRect(new SKRect(cx - 0.33f, -0.2f, cx + 0.33f, 0.22f), 0.09f, 0.09f);
                    break;
                default:
                    // Handles kinds other than Round and Square. Unlike those it is not
                    // symmetrical, so its offsets carry the sign s to put the raised corner on the
                    // outer side of both eyes.
                    shape.MoveTo(cx - 0.3f * s, -0.14f);
                    shape.CubicTo(cx - 0.05f * s, -0.2f, cx + 0.25f * s, -0.24f, cx + 0.4f * s, -0.26f);
                    shape.CubicTo(cx + 0.36f * s, 0.05f, cx + 0.2f * s, 0.22f, cx, 0.22f);
                    shape.CubicTo(cx - 0.22f * s, 0.22f, cx - 0.32f * s, 0.05f, cx - 0.3f * s, -0.14f);
                    shape.Close();
                    break;
            }
            c.DrawPath(shape, lens);
            c.Save();
            c.ClipPath(shape, antialias: true);
            c.DrawLine(cx - 0.2f, 0.12f, cx + 0.05f, -0.18f, glare);
            c.Restore();
            c.DrawPath(shape, fp);
            using var arm = Stroke(frame, 0.04f);
            c.DrawLine(cx + 0.3f * s, -0.08f, 1.08f * s, -0.12f, arm);
        }
        using var bridge = Stroke(frame, 0.04f);
        using var b = new SKPath();
        // Ends at 0.14 either side. A round lens has its inner edge at 0.42 - 0.29 = 0.13, so the
        // bridge tucks onto the frame without a gap.
        b.MoveTo(-0.14f, -0.04f);
        b.QuadTo(0, -0.12f, 0.14f, -0.04f);
        c.DrawPath(b, bridge);
    }

    private static void Headphones(SKCanvas c, PortraitLook l)
    {
        var color = l.HeadphoneColor;
        // Y decreases upward, so subtracting 0.12 lifts the band above the height that Crown
        // reports for this look.
        var top = PortraitHair.Crown(l) - 0.12f;
        using var band = Stroke(Darken(color, 0.15f), 0.16f);
        using var bp = new SKPath();
        bp.MoveTo(-1.3f, 0.0f);
        bp.CubicTo(-1.45f, top * 0.7f, -0.8f, top, 0, top);
        bp.CubicTo(0.8f, top, 1.45f, top * 0.7f, 1.3f, 0.0f);
        c.DrawPath(bp, band);
        using var hi = Stroke(Lighten(color, 0.4f).WithAlpha(120), 0.04f);
        // Strokes the same path again, thinner and lighter, for a shine along the middle of the
        // band.
        c.DrawPath(bp, hi);
        foreach (var s in new[] { -1f, 1f })
        {
            using var cup = Fill(color);
            // The span is 0.3 either side of the cup's own centre, so both cups show the full
            // change from lit to dark. One span across the head would leave them nearly flat.
            cup.Shader = SideLight(color, l.LightSide, 0.3f, 0.4f, -0.3f + 1.3f * s, 0.3f + 1.3f * s);
            c.DrawRoundRect(1.3f * s - 0.22f, -0.3f, 0.44f, 0.78f, 0.2f, 0.2f, cup);
            using var pad = Fill(Darken(color, 0.5f));
            // DrawRoundRect takes a left edge, so the left cup needs an extra 0.1, the pad's
            // width, to mirror the right one: the pads cover 1.04 to 1.14 and -1.14 to -1.04.
            c.DrawRoundRect(1.3f * s - 0.26f * s - (s > 0 ? 0 : 0.1f), -0.22f, 0.1f, 0.62f, 0.05f, 0.05f, pad);
            using var dot = Fill(Lighten(color, 0.5f).WithAlpha(150));
            c.DrawCircle(1.3f * s, 0.08f, 0.05f, dot);
        }
    }
}
