/*
 * Maps icon names to small painters and fits their drawing into a rectangle. Draw looks the name
 * up, moves and scales the canvas so that a 24-unit grid lands centred in the rectangle, then
 * hands the painter a stroke and a fill paint in the same colour. Painters work in grid units,
 * mostly passing SVG path text to Lines or Shape, while StarPath and GearPath compute theirs. Draw
 * owns the two paints and disposes them, so a painter must neither dispose nor alter them.
 */
using Glint.Engine;
using SkiaSharp;

namespace Glint.App.Widgets.Art;

/// <summary>
/// Simple line icons drawn on a 24 x 24 grid and scaled into any rectangle. Names are lower case with '_'
/// ("phone_hangup"); '-' and upper case are accepted too.
/// </summary>
public static class Icons
{
    /// <summary>
    /// In grid units, so it grows with the icon: at 48 pixels the scale is 2 and the line is 4
    /// wide.
    /// </summary>
    private const float Line = 2f;

    /// <summary>
    /// Painter arguments are canvas, stroke paint, fill paint; an unused paint is discarded as _.
    /// Write new keys with '_', because Normalize turns '-' into '_' and a key holding '-' would
    /// not be found.
    /// </summary>
    private static readonly Dictionary<string, Action<SKCanvas, SKPaint, SKPaint>> Painters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["close"] = (c, s, _) => Lines(c, s, "M6 6 L18 18 M18 6 L6 18"),
        ["back"] = (c, s, _) => Lines(c, s, "M19 12 H5 M11 6 L5 12 L11 18"),
        ["chevron_left"] = (c, s, _) => Lines(c, s, "M15 5.5 L8.5 12 L15 18.5"),
        ["chevron_right"] = (c, s, _) => Lines(c, s, "M9 5.5 L15.5 12 L9 18.5"),
        ["chevron_up"] = (c, s, _) => Lines(c, s, "M5.5 15 L12 8.5 L18.5 15"),
        ["chevron_down"] = (c, s, _) => Lines(c, s, "M5.5 9 L12 15.5 L18.5 9"),
        ["heart"] = (c, _, f) => Shape(c, f, HeartPath),
        ["heart_outline"] = (c, s, _) => Lines(c, s, HeartPath),
        ["star"] = (c, _, f) => Shape(c, f, StarPath()),
        ["star_outline"] = (c, s, _) => Lines(c, s, StarPath()),
        ["camera"] = (c, s, _) => Camera(c, s),
        ["camera_off"] = (c, s, _) => { Camera(c, s); Slash(c, s); },
        ["phone"] = (c, _, f) => Shape(c, f, PhonePath),
        ["phone_hangup"] = (c, _, f) =>
        {
            c.Save();
            // Turns the handset 135 degrees clockwise about the grid's centre, so both phone icons
            // share one outline. Save and Restore keep the turn inside this painter.
            c.RotateDegrees(135, 12, 12);
            Shape(c, f, PhonePath);
            c.Restore();
        },
        ["chat"] = (c, s, _) => Lines(c, s, "M7 4 H17 C19.2 4 21 5.8 21 8 V13 C21 15.2 19.2 17 17 17 H11.5 L6.5 20.5 V17 C4.5 16.6 3 15 3 13 V8 C3 5.8 4.8 4 7 4 Z"),
        ["gift"] = (c, s, _) => Lines(c, s, "M4.5 11 H19.5 V20.5 H4.5 Z M3 7.5 H21 V11 H3 Z M12 7.5 V20.5 M12 7.5 C10.5 3.5 6.5 3.8 7 6 C7.3 7.2 9 7.5 12 7.5 C15 7.5 16.7 7.2 17 6 C17.5 3.8 13.5 3.5 12 7.5"),
        ["coin"] = (c, s, _) =>
        {
            c.DrawCircle(12, 12, 9, s);
            // The inner ring uses a thinner copy with a fixed width of 1.5, whatever line width
            // the caller chose.
            using var thin = Thin(s, 1.5f);
            c.DrawCircle(12, 12, 5.5f, thin);
        },
        ["search"] = (c, s, _) => { c.DrawCircle(10.5f, 10.5f, 6.5f, s); Lines(c, s, "M15.5 15.5 L20.5 20.5"); },
        ["settings"] = (c, s, _) => { Lines(c, s, GearPath()); c.DrawCircle(12, 12, 3f, s); },
        ["plus"] = (c, s, _) => Lines(c, s, "M12 5 V19 M5 12 H19"),
        ["minus"] = (c, s, _) => Lines(c, s, "M5 12 H19"),
        ["check"] = (c, s, _) => Lines(c, s, "M5 12.5 L10 17.5 L19 7"),
        ["play"] = (c, _, f) => Shape(c, f, "M8 4.5 L19.5 12 L8 19.5 Z", round: true),
        ["pause"] = (c, _, f) => Shape(c, f, "M6.5 5 H10 V19 H6.5 Z M14 5 H17.5 V19 H14 Z", round: true),
        ["mic"] = (c, s, _) => Mic(c, s),
        ["mic_off"] = (c, s, _) => { Mic(c, s); Slash(c, s); },
        ["flip"] = (c, s, _) => Lines(c, s, "M4.5 11 A7.5 7.5 0 0 1 18 7.5 M18.5 3.5 V7.8 H14.2 M19.5 13 A7.5 7.5 0 0 1 6 16.5 M5.5 20.5 V16.2 H9.8"),
        ["home"] = (c, s, _) => Lines(c, s, "M3.5 11 L12 3.5 L20.5 11 M6 9 V20 H18 V9 M10 20 V14.5 H14 V20"),
        ["person"] = (c, s, _) => { c.DrawCircle(12, 8, 4, s); Lines(c, s, "M4.5 20.5 C4.5 16.3 7.8 13.5 12 13.5 C16.2 13.5 19.5 16.3 19.5 20.5"); },
        ["book"] = (c, s, _) => Lines(c, s, "M12 6.5 C9.5 4.8 6.3 4.3 3 4.8 V19 C6.3 18.5 9.5 19 12 20.5 C14.5 19 17.7 18.5 21 19 V4.8 C17.7 4.3 14.5 4.8 12 6.5 Z M12 6.5 V20.5"),
        ["gamepad"] = (c, s, f) =>
        {
            Lines(c, s, "M7.5 7 H16.5 C19.5 7 21.5 10.5 21.8 14.5 C22 17.5 20 19.2 18.2 17.8 L15.8 15.5 H8.2 L5.8 17.8 C4 19.2 2 17.5 2.2 14.5 C2.5 10.5 4.5 7 7.5 7 Z M5.5 11.5 H9.5 M7.5 9.5 V13.5");
            // The buttons are solid dots, so they take the fill paint while the body and the cross
            // are stroked.
            c.DrawCircle(15.5f, 10.5f, 1.2f, f);
            c.DrawCircle(18f, 12.8f, 1.2f, f);
        },
        ["bell"] = (c, s, _) => Lines(c, s, "M6.5 16.5 V11 C6.5 7.7 8.8 5.2 12 5.2 C15.2 5.2 17.5 7.7 17.5 11 V16.5 L19.5 18.5 H4.5 Z M10 21 H14 M12 3 V5.2"),
        ["lock"] = (c, s, f) =>
        {
            Lines(c, s, "M7 11 H17 C18.1 11 19 11.9 19 13 V19 C19 20.1 18.1 21 17 21 H7 C5.9 21 5 20.1 5 19 V13 C5 11.9 5.9 11 7 11 Z M8 11 V8 C8 5.6 9.8 3.8 12 3.8 C14.2 3.8 16 5.6 16 8 V11");
            c.DrawCircle(12, 16, 1.5f, f);
        },
        ["trash"] = (c, s, _) => Lines(c, s, "M4 7 H20 M9 7 V4.5 H15 V7 M6 7 L7 20.5 H17 L18 7 M10 10.5 V17 M14 10.5 V17"),
        ["edit"] = (c, s, _) => Lines(c, s, "M4 20 L5 15.5 L15.5 5 C16.3 4.2 17.7 4.2 18.5 5 L19 5.5 C19.8 6.3 19.8 7.7 19 8.5 L8.5 19 Z M13.5 7 L17 10.5"),
        ["flag"] = (c, s, _) => Lines(c, s, "M5 3 V21 M5 4 H18 L15.5 8.5 L18 13 H5"),
        ["more"] = (c, _, f) => { c.DrawCircle(5.5f, 12, 2, f); c.DrawCircle(12, 12, 2, f); c.DrawCircle(18.5f, 12, 2, f); },
        ["menu"] = (c, s, _) => Lines(c, s, "M4 6.5 H20 M4 12 H20 M4 17.5 H20"),
        ["send"] = (c, s, _) => Lines(c, s, "M3.5 11 L20.5 3.5 L13 20.5 L11 13 Z M11 13 L20.5 3.5"),
        ["video"] = (c, s, _) => Lines(c, s, "M3 7 H15 V17 H3 Z M15 10.5 L21 7 V17 L15 13.5"),
        ["image"] = (c, s, _) => { Lines(c, s, "M3.5 4.5 H20.5 V19.5 H3.5 Z M3.5 16.5 L9 11 L14 16 L16.5 13.5 L20.5 17.5"); c.DrawCircle(15.5f, 8.5f, 1.6f, s); },
        ["eye"] = (c, s, _) => { Lines(c, s, "M2.5 12 C5 7.5 8.3 5.5 12 5.5 C15.7 5.5 19 7.5 21.5 12 C19 16.5 15.7 18.5 12 18.5 C8.3 18.5 5 16.5 2.5 12 Z"); c.DrawCircle(12, 12, 3, s); },
    };

    public static IReadOnlyCollection<string> Names => Painters.Keys;

    /// <summary>
    /// Shares Normalize and the table with Draw, so a name accepted here is one that Draw can
    /// paint.
    /// </summary>
    public static bool Exists(string name) => Painters.ContainsKey(Normalize(name));

    /// <summary>Draws the icon fitted into <paramref name="rect"/>; false for an unknown name.</summary>
    public static bool Draw(SKCanvas canvas, string name, SKRect rect, Color color, float lineWidth = Line)
    {
        // Returns before the canvas is touched, so an unknown name leaves no trace on it.
        if (!Painters.TryGetValue(Normalize(name), out var painter)) return false;
        // The shorter side sets the scale and the icon is centred on the longer one. A 96 x 48
        // rectangle at the origin gives a scale of 2 and an offset of (24, 0), so the icon covers
        // x 24 to 72.
        float s = Math.Min(rect.Width, rect.Height) / 24f;
        canvas.Save();
        // Moving comes before scaling, so the offset stays in the caller's units; the other way
        // round it would be multiplied by the scale as well.
        canvas.Translate(rect.MidX - 12 * s, rect.MidY - 12 * s);
        canvas.Scale(s);
        using var stroke = ArtKit.Stroke(color, lineWidth);
        using var fill = ArtKit.Fill(color);
        painter(canvas, stroke, fill);
        canvas.Restore();
        return true;
    }

    /// <summary>
    /// Case is left alone, because the table's comparer ignores it: " Phone-Hangup" becomes
    /// "Phone_Hangup" and still matches "phone_hangup". The name must not be null.
    /// </summary>
    private static string Normalize(string name) => name.Trim().Replace('-', '_');

    /// <summary>
    /// Filled for "heart" and stroked for "heart_outline", so an edit here keeps the two in step.
    /// </summary>
    private const string HeartPath =
        "M12 20.5 C5.5 16 2.5 12.5 2.5 8.7 C2.5 5.8 4.8 3.5 7.6 3.5 C9.5 3.5 11 4.5 12 6.2 C13 4.5 14.5 3.5 16.4 3.5 C19.2 3.5 21.5 5.8 21.5 8.7 C21.5 12.5 18.5 16 12 20.5 Z";

    private const string PhonePath =
        "M6.8 3.4 L9.3 3.1 C9.8 3.1 10.2 3.3 10.4 3.8 L11.6 7 C11.8 7.5 11.6 8 11.2 8.3 L9.2 9.7 C10.3 12 12 13.7 14.3 14.8 L15.7 12.8 C16 12.4 16.5 12.2 17 12.4 L20.2 13.6 C20.7 13.8 20.9 14.2 20.9 14.7 L20.6 17.2 C20.4 19.2 18.7 20.7 16.7 20.5 C9.6 19.8 4.2 14.4 3.5 7.3 C3.3 5.3 4.8 3.6 6.8 3.4 Z";

    /// <summary>
    /// Parses the text on each call and disposes the path after drawing. One string may hold
    /// several separate strokes, each starting with its own M.
    /// </summary>
    private static void Lines(SKCanvas c, SKPaint stroke, string svg)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        c.DrawPath(path, stroke);
    }

    /// <summary>
    /// With round set, the extra stroke also adds 0.75 on every side, so each "pause" bar goes from
    /// 3.5 to 5 units wide. Allow for that when placing shapes near the grid's edge.
    /// </summary>
    private static void Shape(SKCanvas c, SKPaint fill, string svg, bool round = false)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        c.DrawPath(path, fill);
        if (round)
        {
            // A thin stroke in the fill colour rounds the corners.
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, StrokeJoin = SKStrokeJoin.Round, Color = fill.Color };
            c.DrawPath(path, edge);
        }
    }

    /// <summary>
    /// Returns a clone that the caller must dispose. Changing the width on the shared paint instead
    /// would affect whatever the painter draws with it next.
    /// </summary>
    private static SKPaint Thin(SKPaint s, float width)
    {
        var p = s.Clone();
        p.StrokeWidth = width;
        return p;
    }

    /// <summary>
    /// Drawn after the base icon so that the line crosses it from corner to corner.
    /// </summary>
    private static void Slash(SKCanvas c, SKPaint s) => Lines(c, s, "M3.5 3.5 L20.5 20.5");

    /// <summary>
    /// Kept apart from the table so that "camera" and "camera_off" use the same body and lens; Mic
    /// does the same for its pair.
    /// </summary>
    private static void Camera(SKCanvas c, SKPaint s)
    {
        Lines(c, s, "M5 7 H8 L9.5 4.5 H14.5 L16 7 H19 C20.1 7 21 7.9 21 9 V17.5 C21 18.6 20.1 19.5 19 19.5 H5 C3.9 19.5 3 18.6 3 17.5 V9 C3 7.9 3.9 7 5 7 Z");
        c.DrawCircle(12, 13, 3.5f, s);
    }

    private static void Mic(SKCanvas c, SKPaint s) =>
        Lines(c, s, "M12 3 C13.7 3 15 4.3 15 6 V11 C15 12.7 13.7 14 12 14 C10.3 14 9 12.7 9 11 V6 C9 4.3 10.3 3 12 3 Z M5.5 10.5 C5.5 14.3 8.4 17.3 12 17.3 C15.6 17.3 18.5 14.3 18.5 10.5 M12 17.3 V21 M8.5 21 H15.5");

    /// <summary>
    /// Ten points, 36 degrees apart, alternate between radius 10 and 4.3. Starting at -90 degrees
    /// puts the first one straight up at (12, 2.8), and the next, an inner one, near (14.53, 9.32).
    /// The centre sits at y 12.8 because a five-pointed star reaches less far down than up: it
    /// spans about 2.8 to 20.9, close to the middle of the grid.
    /// </summary>
    private static string StarPath()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 10f : 4.3f;
            float a = MathF.PI / 5f * i - MathF.PI / 2f;
            // Invariant formatting keeps the decimal point in every culture. A decimal comma would
            // be read as a separator in SVG path data and split one number into two.
            sb.Append(i == 0 ? 'M' : 'L').Append(FormattableString.Invariant($"{12 + r * MathF.Cos(a):F2} {12.8f + r * MathF.Sin(a):F2} "));
        }
        return sb.Append('Z').ToString();
    }

    /// <summary>
    /// Eight teeth of four points give 32 steps of 11.25 degrees. The radii in each group run 7.2,
    /// 9.5, 9.5, 7.2, so the edge climbs, runs along the top, drops, and then crosses the valley to
    /// the next group.
    /// </summary>
    private static string GearPath()
    {
        var sb = new System.Text.StringBuilder();
        const int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            // Each tooth: rise, top, fall, valley.
            float r = (i % 4) is 1 or 2 ? 9.5f : 7.2f;
            // The half step shifts all points alike: the top of the first tooth runs from about
            // 16.9 to 28.1 degrees, centred on 22.5.
            float a = MathF.PI * 2f / (teeth * 4) * (i + 0.5f);
            sb.Append(i == 0 ? 'M' : 'L').Append(FormattableString.Invariant($"{12 + r * MathF.Cos(a):F2} {12 + r * MathF.Sin(a):F2} "));
        }
        return sb.Append('Z').ToString();
    }
}
