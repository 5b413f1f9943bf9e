/*
 * Paints hair and hats in head units, so the canvas must already be scaled to the head; x = 0 is
 * its middle line and y grows downwards. Build turns a look into masses behind and in front of the
 * head, Back and Front hand them to Paint, and Paint fills an outline and combs it through Strands
 * or Curls. Back belongs before the head, ForeheadShadow after the head but before Front, because
 * it tints what is already there, and Hat after the hair. Back, Front and ForeheadShadow each
 * build their own Style and dispose it. Shapes and strands derive from the look's seed, so
 * repeated calls agree.
 */
using SkiaSharp;
using static Glint.Server.Seed.PortraitLook;
using static Glint.Server.Seed.PortraitPainter;

namespace Glint.Server.Seed;

/// <summary>
/// Hair in head units. Each style is a few masses; each mass is filled with a lit gradient and then combed with
/// strands that follow ribbons between two guide curves, so the strands flow the way that cut is worn.
/// </summary>
public static class PortraitHair
{
    /// <summary>
    /// Two guide curves and the number of strands laid between them. Strands blends A[k] with B[k],
    /// so both need the same number of points, and Sample reads them as joined cubics: 4 points for
    /// one segment, 7 for two.
    /// </summary>
    private sealed record Ribbon(SKPoint[] A, SKPoint[] B, int Count);

    /// <summary>
    /// One area of hair painted in a single pass. It owns its outline, which lives until the Style
    /// is disposed.
    /// </summary>
    private sealed class Mass(SKPath shape, float width = 0.028f)
    {
        public SKPath Shape { get; } = shape;
        public List<Ribbon> Ribbons { get; } = [];
        /// <summary>
        /// The base pen width. Strands scales it by 0.6 to 1.5 for ordinary hair, so the default
        /// 0.028 gives lines of about 0.017 to 0.042.
        /// </summary>
        public float Width { get; } = width;
        /// <summary>
        /// Fills the outline with random arcs. Ribbons are then ignored and the crown sheen is left
        /// out.
        /// </summary>
        public bool Curly { get; init; }
        /// <summary>
        /// Takes the short way through Paint: a translucent fill with stubble, without strands,
        /// dark edge or loose hairs.
        /// </summary>
        public bool Shaved { get; init; }
        /// <summary>
        /// The largest sideways shift in head units; 0 keeps hair straight. Outline and strands are
        /// both bent by it, so they stay together.
        /// </summary>
        public float Wave { get; init; }
        public bool Shadowed { get; init; }

        /// <summary>
        /// Changes this mass and returns it, so ribbons can be chained onto the constructor call.
        /// </summary>
        public Mass With(float[] a, float[] b, int count)
        {
            Ribbons.Add(new Ribbon(Pts(a), Pts(b), count));
            return this;
        }

        /// <summary>
        /// Adds two ribbons, so count is per side: 60 means 120 strands in all.
        /// </summary>
        public Mass WithMirrored(float[] a, float[] b, int count) => With(a, b, count).With(Mirror(a), Mirror(b), count);
    }

    /// <summary>
    /// Masses are painted in list order, so a later one in the same list lies on top.
    /// </summary>
    private sealed record Style(List<Mass> Back, List<Mass> Front, float Crown);

    // ---- small builders ----

    private static SKPath Path(params float[] v)
    {
        // Reads a start point and then groups of six numbers, one cubic curve each. Fewer than six
        // left over are ignored, and Close joins the last point to the first with a straight line.
        var p = new SKPath();
        p.MoveTo(v[0], v[1]);
        for (var i = 2; i + 5 < v.Length; i += 6) p.CubicTo(v[i], v[i + 1], v[i + 2], v[i + 3], v[i + 4], v[i + 5]);
        p.Close();
        return p;
    }

    private static SKPoint[] Pts(float[] v)
    {
        var a = new SKPoint[v.Length / 2];
        for (var i = 0; i < a.Length; i++) a[i] = new SKPoint(v[2 * i], v[2 * i + 1]);
        return a;
    }

    /// <summary>
    /// Flips the sign of the x values, at even positions, in a copy. The order of points is kept,
    /// so a mirrored guide still runs from root to tip.
    /// </summary>
    private static float[] Mirror(float[] v)
    {
        var m = (float[])v.Clone();
        for (var i = 0; i < m.Length; i += 2) m[i] = -m[i];
        return m;
    }

    private static SKPath Union(params SKPath[] parts)
    {
        // Starts from a copy, so the parts stay with the caller, who may dispose them afterwards.
        // When Skia cannot join a part, Op yields null and the outline so far is kept without it.
        var acc = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            var next = acc.Op(parts[i], SKPathOp.Union) ?? acc;
            if (!ReferenceEquals(next, acc)) acc.Dispose();
            acc = next;
        }
        return acc;
    }

    /// <summary>The skull cap above a hairline at height hl, with some volume.</summary>
    private static SKPath Cap(float v, float hl, float side = -0.35f) => Path(
        -1.14f, side,
        -1.2f - v * 0.8f, -1.3f, -0.78f - v * 0.3f, -1.95f - v, 0, -1.95f - v,
        0.78f + v * 0.3f, -1.95f - v, 1.2f + v * 0.8f, -1.3f, 1.14f, side,
        1.12f, side, 1.06f, -0.42f, 1.05f, -0.45f,
        1.0f, -0.8f, 0.75f, hl, 0, hl,
        -0.75f, hl, -1.0f, -0.8f, -1.05f, -0.45f,
        -1.06f, -0.42f, -1.12f, side, -1.14f, side);

    /// <summary>A curly outline: circles along an ellipse, filled in.</summary>
    private static SKPath Cloud(float cx, float cy, float rx, float ry, int bumps, float bump, int seed, float fromDeg = 0, float toDeg = 360)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        var r = new Random(seed);
        for (var i = 0; i <= bumps; i++)
        {
            // Angles run clockwise on screen, so 180 to 360 is the upper half. CurlyTop uses 160
            // to 380 with 16 bumps: 17 circles, 13.75 degrees apart, over the top and a little
            // down both sides.
            var a = (fromDeg + (toDeg - fromDeg) * i / bumps) * MathF.PI / 180f;
            var rr = bump * (0.8f + 0.4f * r.NextSingle());
            p.AddCircle(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a), rr);
        }
        // Merges the overlapping circles into one outline. Without it, the dark edge that Paint
        // strokes would also run around the circles inside the hair. If Skia cannot simplify, the
        // raw path is used.
        var simple = p.Simplify() ?? p;
        if (!ReferenceEquals(simple, p)) p.Dispose();
        return simple;
    }

    // ---- styles ----

    private static Style Build(PortraitLook l)
    {
        // Makes new paths on each call; the caller must pass the result to Dispose. A style
        // without a case leaves both lists empty, so it paints no masses, just as Bald does.
        var back = new List<Mass>();
        var front = new List<Mass>();
        var crown = -2.15f;
        // The clouds take their bumps from this seed, so an outline built for the forehead shadow
        // matches the one Front paints. Offsets such as seed + 1 keep clouds of one style from
        // sharing the same bumps.
        var seed = l.Seed;
        switch (l.Hair)
        {
            case HairStyle.Buzz:
                front.Add(new Mass(Cap(0.03f, -1.1f)) { Shaved = true });
                crown = -2.0f;
                break;

            case HairStyle.SidePart:
                // Both ribbons start at the parting at x = -0.4. The first sweeps over the head to
                // the far side with 90 strands, the second covers the short side with 50.
                front.Add(new Mass(Path(-1.14f, -0.3f, -1.3f, -1.4f, -0.85f, -2.18f, 0.05f, -2.18f, 0.95f, -2.18f, 1.35f, -1.5f, 1.16f, -0.3f,
                        1.12f, -0.36f, 1.08f, -0.44f, 1.06f, -0.5f, 1.02f, -0.95f, 0.8f, -1.2f, 0.35f, -1.22f, 0.0f, -1.24f, -0.3f, -1.3f, -0.4f, -1.45f,
                        -0.55f, -1.25f, -0.85f, -1.0f, -1.04f, -0.5f, -1.08f, -0.44f, -1.12f, -0.36f, -1.14f, -0.3f))
                    .With([-0.4f, -2.05f, 0.3f, -2.35f, 1.15f, -2.0f, 1.25f, -0.5f], [-0.4f, -1.45f, 0.0f, -1.2f, 0.8f, -1.3f, 1.1f, -0.4f], 90)
                    .With([-0.4f, -2.05f, -0.8f, -2.15f, -1.28f, -1.7f, -1.2f, -0.35f], [-0.4f, -1.45f, -0.6f, -1.2f, -0.95f, -0.95f, -1.07f, -0.4f], 50));
                crown = -2.2f;
                break;

            case HairStyle.Quiff:
                // Guides run from the hairline up and back. The second ribbon begins on the curve
                // where the first ends, so no uncombed gap shows between them.
                front.Add(new Mass(Path(-1.14f, -0.35f, -1.25f, -1.5f, -0.9f, -2.3f, -0.2f, -2.48f, 0.3f, -2.62f, 1.0f, -2.58f, 1.22f, -2.0f,
                        1.32f, -1.5f, 1.2f, -0.8f, 1.14f, -0.35f, 1.1f, -0.4f, 1.07f, -0.45f, 1.05f, -0.5f, 1.0f, -0.9f, 0.8f, -1.12f, 0.4f, -1.18f,
                        0.0f, -1.22f, -0.6f, -1.15f, -0.85f, -1.0f, -0.98f, -0.9f, -1.02f, -0.7f, -1.05f, -0.45f))
                    .With([-1.05f, -0.5f, -1.15f, -1.4f, -0.75f, -2.25f, -0.15f, -2.5f], [0.45f, -1.15f, 0.6f, -1.8f, 0.8f, -2.45f, 1.15f, -2.15f], 110)
                    .With([0.45f, -1.15f, 0.6f, -1.8f, 0.8f, -2.45f, 1.15f, -2.15f], [1.08f, -0.45f, 1.25f, -1.0f, 1.32f, -1.6f, 1.2f, -2.05f], 40));
                crown = -2.6f;
                break;

            case HairStyle.CurlyTop:
                front.Add(new Mass(Union(Cap(0.15f, -1.0f), Cloud(0, -1.55f, 1.12f, 0.72f, 16, 0.3f, seed, 160, 380))) { Curly = true });
                crown = -2.5f;
                break;

            case HairStyle.Afro:
                back.Add(new Mass(Cloud(0, -1.0f, 1.85f, 1.6f, 26, 0.34f, seed)) { Curly = true, Shadowed = true });
                // The flat cloud is a row of bumps along the hairline, which breaks up the smooth
                // lower edge of the cap.
                front.Add(new Mass(Union(Cap(0.2f, -1.05f), Cloud(0, -1.05f, 1.0f, 0.12f, 9, 0.2f, seed + 1, 180, 360))) { Curly = true });
                crown = -2.85f;
                break;

            case HairStyle.Undercut:
                front.Add(new Mass(Cap(0.02f, -1.12f)) { Shaved = true });
                // Added after the shaved cap, so the long top lies over the stubble and leaves it
                // visible at the sides.
                front.Add(new Mass(Path(-0.9f, -1.2f, -1.0f, -2.0f, -0.5f, -2.45f, 0.1f, -2.45f, 0.8f, -2.45f, 1.28f, -2.0f, 1.2f, -1.3f,
                        1.15f, -1.0f, 1.0f, -0.85f, 0.85f, -0.92f, 0.5f, -1.1f, 0.0f, -1.18f, -0.5f, -1.2f, -0.7f, -1.2f, -0.85f, -1.18f, -0.9f, -1.2f))
                    .With([-0.85f, -1.6f, -0.4f, -2.55f, 0.6f, -2.55f, 1.2f, -1.5f], [-0.85f, -1.2f, -0.2f, -1.3f, 0.5f, -1.1f, 0.95f, -0.9f], 110));
                crown = -2.45f;
                break;

            case HairStyle.Bald:
                crown = -1.95f;
                break;

            case HairStyle.TopKnot:
            {
                // The knot's centre lies one radius above y = -2.0, so it just touches the skull.
                // Its top is at -2 - 2r: -3.0 for 0.5 and -2.8 for 0.4, the same values Crown
                // returns.
                var r = l.Female ? 0.5f : 0.4f;
                front.Add(new Mass(Cap(0.05f, -1.05f))
                    .With([-1.12f, -0.4f, -1.22f, -1.2f, -0.6f, -1.95f, -0.12f, -2.0f], [1.12f, -0.4f, 1.22f, -1.2f, 0.6f, -1.95f, 0.12f, -2.0f], 110));
                using var knot = new SKPath();
                knot.AddCircle(0, -2.0f - r, r);
                // The mass gets its own copy because the using declaration disposes knot when this
                // block ends. One ribbon combs the upper half of the knot and the other the lower
                // half.
                front.Add(new Mass(new SKPath(knot)) { Curly = false }
                    .With([-r, -2.0f - r, -r, -2.0f - 2.2f * r, r, -2.0f - 2.2f * r, r, -2.0f - r], [-r * 0.2f, -2.0f - r, -r * 0.2f, -2.0f - 1.3f * r, r * 0.2f, -2.0f - 1.3f * r, r * 0.2f, -2.0f - r], 40)
                    .With([-r, -2.0f - r, -r, -2.0f + 0.2f * r, r, -2.0f + 0.2f * r, r, -2.0f - r], [-r * 0.2f, -2.0f - r, -r * 0.2f, -2.0f - 0.7f * r, r * 0.2f, -2.0f - 0.7f * r, r * 0.2f, -2.0f - r], 40));
                crown = -2.0f - 2 * r;
                break;
            }

            case HairStyle.Messy:
                // The many short curves along the lower edge make the ragged fringe. The guides
                // mirror each other from one point on the crown, so strands fan out to both sides
                // and those halfway fall straight down the middle.
                front.Add(new Mass(Path(-1.16f, -0.3f, -1.35f, -1.5f, -0.9f, -2.3f, 0.0f, -2.3f, 0.9f, -2.3f, 1.35f, -1.5f, 1.16f, -0.3f,
                        1.1f, -0.5f, 1.0f, -0.7f, 0.9f, -0.8f, 0.8f, -0.9f, 0.72f, -0.95f, 0.62f, -0.78f, 0.5f, -0.95f, 0.4f, -1.0f, 0.28f, -0.75f,
                        0.15f, -0.95f, 0.0f, -1.0f, -0.12f, -0.72f, -0.25f, -0.92f, -0.4f, -1.0f, -0.5f, -0.78f, -0.62f, -0.95f, -0.78f, -0.98f,
                        -0.85f, -0.72f, -0.98f, -0.75f, -1.06f, -0.6f, -1.1f, -0.5f, -1.16f, -0.3f))
                    .With([0.0f, -2.2f, -0.7f, -2.25f, -1.2f, -1.6f, -1.15f, -0.4f], [0.0f, -2.2f, 0.7f, -2.25f, 1.2f, -1.6f, 1.15f, -0.4f], 140));
                crown = -2.3f;
                break;

            case HairStyle.LongStraight:
            case HairStyle.LongWavy:
            case HairStyle.SideSwept:
            {
                var wave = l.Hair == HairStyle.LongWavy ? 0.09f : l.Hair == HairStyle.SideSwept ? 0.03f : 0f;
                // The height at which the tips end. The outlines and guides below are written
                // relative to it, so changing it lengthens fill and strands together.
                var len = l.Female ? 3.0f : 2.3f;
                back.Add(new Mass(Path(-1.28f, -1.0f, -1.5f, 0.0f, -1.5f, len - 1.2f, -1.62f, len, -0.6f, len + 0.1f, 0.6f, len + 0.1f, 1.62f, len,
                        1.5f, len - 1.2f, 1.5f, 0.0f, 1.28f, -1.0f)) { Wave = wave, Shadowed = true }
                    .With([-1.3f, -1.0f, -1.45f, 0.3f, -1.5f, 1.6f, -1.6f, len], [1.3f, -1.0f, 1.45f, 0.3f, 1.5f, 1.6f, 1.6f, len], 70));
                // The x where strands leave the scalp: near the middle for centre partings, at 0.5
                // for the swept style. The top outline has its own notch for the parting, so the
                // two must be moved together.
                var part = l.Hair == HairStyle.SideSwept ? 0.5f : 0.02f;
                var sides = Path(1.22f, -1.2f, 1.42f, -0.3f, 1.46f, len - 1.6f, 1.62f, len - 0.05f, 1.42f, len + 0.08f, 1.22f, len + 0.02f, 1.05f, len - 0.12f,
                    1.04f, 1.4f, 1.08f, 0.3f, 1.0f, -0.5f);
                // Repeats the numbers of the right side and mirrors them. Edit both lists together
                // or the two sides will differ.
                var left = Path(Mirror([1.22f, -1.2f, 1.42f, -0.3f, 1.46f, len - 1.6f, 1.62f, len - 0.05f, 1.42f, len + 0.08f, 1.22f, len + 0.02f, 1.05f, len - 0.12f,
                    1.04f, 1.4f, 1.08f, 0.3f, 1.0f, -0.5f]));
                SKPath top;
                if (l.Hair == HairStyle.SideSwept)
                    top = Path(-1.2f, -0.4f, -1.3f, -1.5f, -0.8f, -2.12f, 0.05f, -2.12f, 0.9f, -2.12f, 1.35f, -1.5f, 1.2f, -0.4f,
                        1.1f, -0.8f, 0.9f, -1.2f, 0.5f, -1.42f, 0.2f, -1.1f, -0.3f, -0.78f, -0.75f, -0.62f, -0.95f, -0.56f, -1.05f, -0.5f, -1.2f, -0.4f);
                else
                    top = Path(-1.2f, -0.4f, -1.3f, -1.5f, -0.8f, -2.1f, 0, -2.1f, 0.8f, -2.1f, 1.3f, -1.5f, 1.2f, -0.4f,
                        1.08f, -0.7f, 0.75f, -1.2f, 0.15f, -1.36f, 0.08f, -1.36f, 0.03f, -1.3f, 0.0f, -1.26f,
                        -0.03f, -1.3f, -0.08f, -1.36f, -0.15f, -1.36f, -0.75f, -1.2f, -1.08f, -0.7f, -1.2f, -0.4f);
                // Joined into one outline so that gradient and dark edge treat the hair as a
                // whole; separate masses would show dark seams where they meet.
                var mass = new Mass(Union(top, sides, left)) { Wave = wave };
                // Seven points make two cubic segments: over the crown, then down to the tips.
                mass.With([part, -2.0f, 0.8f, -2.15f, 1.38f, -1.4f, 1.4f, -0.5f, 1.42f, 0.4f, 1.5f, len - 1.2f, 1.6f, len],
                    [part, -1.35f, 0.5f, -1.32f, 0.95f, -0.9f, 1.03f, -0.3f, 1.08f, 0.4f, 1.06f, len - 1.2f, 1.1f, len], 110);
                // The swept style needs its own guides for the other side, because that hair
                // crosses the forehead first; it gets 140 strands for the wider area. Centre
                // partings reuse the first ribbon mirrored.
                if (l.Hair == HairStyle.SideSwept)
                    mass.With([part, -2.0f, -0.3f, -2.2f, -1.3f, -1.6f, -1.35f, -0.5f, -1.42f, 0.4f, -1.5f, len - 1.2f, -1.6f, len],
                            [part, -1.42f, -0.1f, -0.95f, -0.85f, -0.6f, -1.03f, -0.3f, -1.08f, 0.4f, -1.06f, len - 1.2f, -1.1f, len], 140);
                else
                    mass.With(Mirror([part, -2.0f, 0.8f, -2.15f, 1.38f, -1.4f, 1.4f, -0.5f, 1.42f, 0.4f, 1.5f, len - 1.2f, 1.6f, len]),
                        Mirror([part, -1.35f, 0.5f, -1.32f, 0.95f, -0.9f, 1.03f, -0.3f, 1.08f, 0.4f, 1.06f, len - 1.2f, 1.1f, len]), 110);
                front.Add(mass);
                crown = -2.12f;
                top.Dispose();
                sides.Dispose();
                left.Dispose();
                break;
            }

            case HairStyle.Bob:
            case HairStyle.Bangs:
            {
                var len = l.Hair == HairStyle.Bob ? 1.1f : 2.2f;
                back.Add(new Mass(Path(-1.3f, -1.0f, -1.5f, 0f, -1.48f, len - 0.3f, -1.38f, len, -0.5f, len + 0.05f, 0.5f, len + 0.05f, 1.38f, len,
                    1.48f, len - 0.3f, 1.5f, 0f, 1.3f, -1.0f)) { Shadowed = true }
                    .With([-1.3f, -1.0f, -1.45f, 0.2f, -1.45f, len - 0.4f, -1.38f, len], [1.3f, -1.0f, 1.45f, 0.2f, 1.45f, len - 0.4f, 1.38f, len], 60));
                // The height of the fringe's lower edge. Outline and centre ribbon both use it, so
                // strands end at the edge when it is moved.
                var fringe = l.Hair == HairStyle.Bob ? -0.58f : -0.62f;
                front.Add(new Mass(Path(-1.38f, len, -1.58f, len - 0.8f, -1.45f, -1.4f, -0.9f, -1.98f, -0.5f, -2.25f, 0.5f, -2.25f, 0.9f, -1.98f,
                        1.45f, -1.4f, 1.58f, len - 0.8f, 1.38f, len, 1.22f, len + 0.08f, 1.06f, len + 0.02f, 1.0f, len - 0.1f,
                        1.05f, 0.4f, 1.1f, -0.2f, 1.0f, fringe + 0.1f, 0.6f, fringe + 0.02f, 0.2f, fringe, 0f, fringe + 0.02f,
                        -0.2f, fringe, -0.6f, fringe + 0.02f, -1.0f, fringe + 0.1f, -1.1f, -0.2f, -1.05f, 0.4f, -1.0f, len - 0.1f,
                        -1.06f, len + 0.02f, -1.22f, len + 0.08f, -1.38f, len))
                    .With([0f, -2.05f, -0.55f, -2.1f, -0.95f, -1.2f, -1.02f, fringe + 0.12f], [0f, -2.05f, 0.55f, -2.1f, 0.95f, -1.2f, 1.02f, fringe + 0.12f], 150)
                    .WithMirrored([1.0f, -1.85f, 1.48f, -1.2f, 1.52f, 0.2f, 1.38f, len + 0.06f], [0.98f, -0.9f, 1.06f, -0.3f, 1.08f, 0.5f, 1.02f, len], 60));
                crown = -2.25f;
                break;
            }

            case HairStyle.Ponytail:
                // The guides run from the far temple across to the upper right, where the tail is
                // tied. The tail hangs on that side whatever the light direction.
                front.Add(new Mass(Cap(0.07f, -1.1f))
                    .With([-1.12f, -0.4f, -1.22f, -1.3f, -0.5f, -2.05f, 0.45f, -1.98f], [1.0f, -0.5f, 1.1f, -0.9f, 1.0f, -1.3f, 0.85f, -1.6f], 130));
                front.Add(new Mass(Path(0.95f, -0.55f, 1.55f, -0.35f, 1.6f, 0.8f, 1.78f, 1.8f, 1.88f, 2.4f, 1.62f, 2.95f, 1.42f, 3.1f,
                        1.36f, 2.5f, 1.2f, 1.8f, 1.05f, 1.0f, 1.0f, 0.5f, 0.95f, 0.0f, 0.95f, -0.55f))
                    .With([1.0f, -0.5f, 1.55f, -0.2f, 1.65f, 1.2f, 1.48f, 3.1f], [0.98f, -0.45f, 1.1f, 0.5f, 1.25f, 1.8f, 1.46f, 3.0f], 60));
                crown = -2.05f;
                break;

            case HairStyle.Bun:
                front.Add(new Mass(Cap(0.06f, -1.08f))
                    .With([-1.12f, -0.4f, -1.22f, -1.2f, -0.6f, -1.95f, -0.15f, -2.05f], [1.12f, -0.4f, 1.22f, -1.2f, 0.6f, -1.95f, 0.15f, -2.05f], 120));
                // Without ribbons, the knot gets its texture from Curls. Its outline is a cloud
                // centred above the skull.
                front.Add(new Mass(Cloud(0, -2.45f, 0.5f, 0.42f, 10, 0.16f, seed)) { Curly = true });
                crown = -2.95f;
                break;

            case HairStyle.Pixie:
                front.Add(new Mass(Path(-1.12f, -0.2f, -1.3f, -1.4f, -0.8f, -2.2f, 0.1f, -2.2f, 1.0f, -2.2f, 1.38f, -1.5f, 1.18f, -0.15f,
                        1.1f, -0.2f, 1.04f, -0.3f, 1.02f, -0.45f, 0.95f, -0.8f, 0.8f, -0.97f, 0.5f, -1.0f, 0.1f, -0.9f, -0.4f, -0.65f, -0.75f, -0.52f, -0.9f, -0.45f, -1.0f, -0.35f, -1.12f, -0.2f))
                    .With([0.7f, -2.1f, 0.2f, -2.25f, -0.7f, -1.95f, -1.18f, -0.45f], [0.9f, -1.6f, 0.6f, -1.0f, -0.2f, -0.82f, -0.88f, -0.45f], 110)
                    .With([0.7f, -2.1f, 1.2f, -1.95f, 1.32f, -1.0f, 1.14f, -0.4f], [0.9f, -1.6f, 1.0f, -1.2f, 1.08f, -0.8f, 1.05f, -0.5f], 40));
                crown = -2.2f;
                break;

            case HairStyle.Braids:
                // Covers the parted scalp and nothing below it. The hanging plaits are painted
                // separately by Braids, which Front calls after the masses.
                front.Add(new Mass(Path(-1.16f, 0.1f, -1.28f, -1.4f, -0.8f, -2.05f, 0, -2.05f, 0.8f, -2.05f, 1.28f, -1.4f, 1.16f, 0.1f,
                        1.1f, -0.2f, 1.06f, -0.4f, 1.05f, -0.5f, 1.0f, -0.85f, 0.6f, -1.2f, 0.03f, -1.32f, -0.6f, -1.2f, -1.0f, -0.85f, -1.05f, -0.5f,
                        -1.06f, -0.4f, -1.1f, -0.2f, -1.16f, 0.1f))
                    .WithMirrored([0.02f, -1.95f, 0.8f, -2.05f, 1.25f, -1.4f, 1.16f, 0.1f], [0.02f, -1.32f, 0.5f, -1.25f, 0.95f, -0.9f, 1.08f, 0.0f], 90));
                crown = -2.05f;
                break;

            case HairStyle.CurlyLong:
                back.Add(new Mass(Cloud(0, 0.2f, 1.75f, 2.55f, 30, 0.32f, seed)) { Curly = true, Shadowed = true });
                // The front joins a cap, a bumpy hairline and a tall narrow cloud on either side,
                // so curls fall in front of the shoulders as well as behind.
                front.Add(new Mass(Union(Cap(0.25f, -1.05f), Cloud(0, -1.1f, 1.0f, 0.12f, 9, 0.2f, seed + 2, 180, 360),
                    Cloud(1.3f, 0.9f, 0.28f, 1.7f, 12, 0.22f, seed + 3), Cloud(-1.3f, 0.9f, 0.28f, 1.7f, 12, 0.22f, seed + 4))) { Curly = true });
                crown = -2.45f;
                break;
        }
        return new Style(back, front, crown);
    }

    /// <summary>
    /// A table of its own, so asking for the height builds no paths. It does not read what Build
    /// sets: when a style's outline grows or shrinks, adjust its entry here too. Styles not named
    /// share -2.22.
    /// </summary>
    public static float Crown(PortraitLook l) => l.Hair switch
    {
        HairStyle.Afro => -2.85f, HairStyle.Bun => -2.95f, HairStyle.Quiff => -2.6f, HairStyle.CurlyTop => -2.5f,
        HairStyle.CurlyLong => -2.45f, HairStyle.Undercut => -2.45f, HairStyle.Messy => -2.3f, HairStyle.TopKnot => l.Female ? -3.0f : -2.8f,
        HairStyle.Bald => -1.95f, HairStyle.Buzz => -2.0f, _ => -2.22f,
    };

    // ---- drawing ----

    public static void Back(SKCanvas c, PortraitLook l)
    {
        var style = Build(l);
        // Back and Front use different generators, so strands in front do not repeat those behind,
        // and neither result depends on whether the other was called.
        var r = new Random(l.Seed * 13 + 1);
        foreach (var m in style.Back) Paint(c, l, m, r, back: true);
        Dispose(style);
    }

    public static void Front(SKCanvas c, PortraitLook l)
    {
        var style = Build(l);
        var r = new Random(l.Seed * 13 + 2);
        // Bald has no masses, so a soft highlight on the lit side of the skull is its whole
        // drawing.
        if (l.Hair == HairStyle.Bald)
        {
            using var shine = Soft(SKColors.White.WithAlpha(60), 0.2f);
            c.DrawOval(0.35f * l.LightSide, -1.45f, 0.35f, 0.2f, shine);
        }
        // Painted before the masses, so the hair covers the upper ends. For Buzz the alpha is 150,
        // the same as the shaved fill in Paint, so the two match in tone.
        if (!l.Female && l.Hair is not (HairStyle.Bald or HairStyle.LongStraight))
        {
            // Sideburns join the hair to the ears.
            using var sb = Fill(l.HairColor.WithAlpha(l.Hair == HairStyle.Buzz ? (byte)150 : (byte)220));
            foreach (var s in new[] { -1f, 1f })
            {
                using var p = Path(1.14f * s, -0.45f, 1.12f * s, -0.2f, 1.1f * s, 0.0f, 1.08f * s, 0.12f, 1.02f * s, 0.12f, 0.99f * s, 0.0f, 0.98f * s, -0.45f);
                c.DrawPath(p, sb);
            }
        }
        foreach (var m in style.Front) Paint(c, l, m, r, back: false);
        if (l.Hair == HairStyle.Braids) Braids(c, l);
        if (l.Hair == HairStyle.Ponytail)
        {
            using var tie = Fill(l.Outfit.Color);
            c.Save();
            // Turns about the middle of the tie, so it tilts in place where the tail leaves the
            // head.
            c.RotateDegrees(-12, 1.12f, -0.25f);
            c.DrawRoundRect(0.94f, -0.32f, 0.36f, 0.13f, 0.06f, 0.06f, tie);
            c.Restore();
        }
        Dispose(style);
    }

    /// <summary>The fringe's soft shadow on the forehead.</summary>
    public static void ForeheadShadow(SKCanvas c, PortraitLook l, SKPath head)
    {
        var style = Build(l);
        c.Save();
        // The clip is set before the canvas is moved, so it stays on the head while the hair
        // shapes shift. The other way round, the shadow could fall beside the face.
        c.ClipPath(head, antialias: true);
        using var shade = Soft(Darken(l.Skin, 0.6f).WithAlpha(l.Hair is HairStyle.Buzz or HairStyle.Undercut ? (byte)40 : (byte)95), 0.1f);
        // Moves the shapes away from the light and 0.1 down. Front later covers most of them, and
        // the strip that sticks out below the hairline is the visible shadow.
        c.Translate(0.05f * -l.LightSide, 0.1f);
        foreach (var m in style.Front) c.DrawPath(m.Shape, shade);
        c.Restore();
        Dispose(style);
    }

    /// <summary>
    /// Frees the native paths that the masses own. Ribbons are plain arrays and need nothing.
    /// </summary>
    private static void Dispose(Style s)
    {
        foreach (var m in s.Back) m.Shape.Dispose();
        foreach (var m in s.Front) m.Shape.Dispose();
    }

    private static SKPath WavyCopy(SKPath path, float amp)
    {
        // Walks each contour in steps of 0.03, shifts the points sideways and joins them with
        // short lines. Moving just the original control points would be too coarse, as one curve
        // can span a whole wave. The source path is unchanged and the caller owns the result.
        using var measure = new SKPathMeasure(path, true);
        var result = new SKPath();
        do
        {
            var len = measure.Length;
            var first = true;
            for (var d = 0f; d <= len; d += 0.03f)
            {
                if (!measure.GetPosition(d, out var pt)) continue;
                pt = WaveAt(pt, amp);
                if (first) result.MoveTo(pt); else result.LineTo(pt);
                first = false;
            }
            result.Close();
        } while (measure.NextContour());
        return result;
    }

    private static SKPoint WaveAt(SKPoint p, float amp)
    {
        // Hair above y = -0.6 stays put, so the crown keeps its shape. The shift then grows to
        // full size at y = 0.2. With amp 0.09 at y = -0.2 the ramp is 0.5, giving 0.045 *
        // sin(-0.68), about -0.028. It depends on height alone, so neighbouring strands bend
        // together.
        if (amp <= 0 || p.Y < -0.6f) return p;
        var ramp = Math.Clamp((p.Y + 0.6f) / 0.8f, 0f, 1f);
        return new SKPoint(p.X + amp * ramp * MathF.Sin(p.Y * 3.4f), p.Y);
    }

    /// <summary>
    /// Layers one mass from the bottom up: gradient fill, dark inner edge, strands or curls, sheen,
    /// loose hairs. Masses behind the head start from a darker colour and get no sheen, which sets
    /// them back.
    /// </summary>
    private static void Paint(SKCanvas c, PortraitLook l, Mass m, Random r, bool back)
    {
        var color = back ? Darken(l.HairColor, 0.22f) : l.HairColor;
        // Either a bent copy or the mass's own outline. The last line of the method disposes the
        // copy alone, since the Style frees the original.
        var shape = m.Wave > 0 ? WavyCopy(m.Shape, m.Wave) : m.Shape;
        var side = l.LightSide;
        var bounds = shape.Bounds;
        // Shaved masses in Build leave Wave at 0, so shape is the mass's own outline here and
        // returning early leaves no copy to free.
        if (m.Shaved)
        {
            using var p = Fill(color.WithAlpha(150));
            c.DrawPath(shape, p);
            c.Save();
            c.ClipPath(shape, antialias: true);
            using var dot = Stroke(Darken(color, 0.2f).WithAlpha(170), 0.012f);
            // Points are scattered over the bounding box and the clip drops those outside the
            // hair. Each stroke leans outwards in proportion to x, so stubble spreads from the
            // middle line.
            for (var i = 0; i < 900; i++)
            {
                var x = bounds.Left + bounds.Width * r.NextSingle();
                var y = bounds.Top + bounds.Height * r.NextSingle();
                c.DrawLine(x, y, x + 0.02f * x, y + 0.03f, dot);
            }
            using var sheen = Soft(SKColors.White.WithAlpha(40), 0.2f);
            c.DrawOval(0.4f * side, -1.5f, 0.4f, 0.22f, sheen);
            c.Restore();
            return;
        }

        // Fill: lighter where the light falls, darker at the ends and away from it.
        using (var fill = Fill(color))
        {
            // The bright centre sits 0.55 towards the light and 0.35 below the top. The radius
            // follows the longer side of the box, so long hair darkens gradually down to its tips.
            fill.Shader = SKShader.CreateRadialGradient(new SKPoint(0.55f * side, bounds.Top + 0.35f), Math.Max(bounds.Width, bounds.Height) * 1.05f,
                [Lighten(color, 0.16f), color, Darken(color, 0.45f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(shape, fill);
        }
        c.Save();
        c.ClipPath(shape, antialias: true);
        // The stroke is centred on the outline and the clip removes its outer half, which leaves a
        // blurred dark rim about 0.07 wide inside the hair.
        using (var edge = Stroke(Darken(color, 0.55f).WithAlpha(m.Shadowed ? (byte)170 : (byte)110), 0.14f))
        {
            edge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.09f);
            c.DrawPath(shape, edge);
        }
        if (m.Curly) Curls(c, color, bounds, r, side);
        else Strands(c, m, color, r, side, m.Wave, sheen: false);
        c.Restore();

        if (!m.Curly && !back)
        {
            // A band of sheen across the crown.
            c.Save();
            c.ClipPath(shape, antialias: true);
            using var band = new SKPath();
            band.AddOval(new SKRect(-1.3f + 0.3f * side, -2.0f, 1.1f + 0.3f * side, -1.15f));
            using (var glow = Soft(Lighten(color, 0.5f).WithAlpha(45), 0.18f))
                c.DrawPath(band, glow);
            // Set after the soft glow is painted, so the glow may fade past the band while the
            // bright strands drawn next are cut to it.
            c.ClipPath(band, antialias: true);
            Strands(c, m, Lighten(color, 0.4f), r, side, m.Wave, sheen: true);
            c.Restore();
        }
        // A few loose hairs past the outline.
        using (var stray = Stroke(color.WithAlpha(90), 0.01f))
        {
            // Up to six hairs: a place whose position cannot be found, or which lies below y =
            // 0.2, is skipped without another try. The hair clip was already restored, so these
            // can cross the outline.
            for (var i = 0; i < 6; i++)
            {
                var t = r.NextSingle();
                using var measure = new SKPathMeasure(shape, true);
                if (!measure.GetPositionAndTangent(measure.Length * t, out var pos, out var tan)) continue;
                if (pos.Y > 0.2f) continue;
                using var s = new SKPath();
                s.MoveTo(pos);
                // Follows the outline's direction for 0.3 units. The sideways offset, taken at
                // right angles to the tangent, is 0.08 in the middle and 0.05 at the end, so the
                // hair bows out slightly.
                s.QuadTo(pos.X + tan.X * 0.15f - tan.Y * 0.08f, pos.Y + tan.Y * 0.15f + tan.X * 0.08f, pos.X + tan.X * 0.3f - tan.Y * 0.05f, pos.Y + tan.Y * 0.3f + tan.X * 0.05f);
                c.DrawPath(s, stray);
            }
        }
        if (!ReferenceEquals(shape, m.Shape)) shape.Dispose();
    }

    private static void Strands(SKCanvas c, Mass m, SKColor color, Random r, int side, float wave, bool sheen)
    {
        var dark = Darken(color, 0.4f);
        var light = Lighten(color, 0.3f);
        using var pen = Stroke(color, m.Width);
        using var path = new SKPath();
        foreach (var rb in m.Ribbons)
        {
            // The sheen goes over hair that is already combed, so half the strands are enough.
            var count = sheen ? rb.Count / 2 : rb.Count;
            var pts = new SKPoint[rb.A.Length];
            for (var i = 0; i < count; i++)
            {
                // Gives each strand a random place in its own slot between the guides. With 4
                // strands, number 2 falls between 0.5 and 0.75, so coverage stays even without
                // looking ruled.
                var t = (i + r.NextSingle()) / count;
                var jx = (r.NextSingle() - 0.5f) * 0.04f;
                var jy = (r.NextSingle() - 0.5f) * 0.04f;
                // The jitter is multiplied by k, so roots stay on their line and tips stray most:
                // up to 0.06 at the fourth point of a ribbon and 0.12 at the seventh.
                for (var k = 0; k < pts.Length; k++)
                    pts[k] = new SKPoint(rb.A[k].X + (rb.B[k].X - rb.A[k].X) * t + jx * k, rb.A[k].Y + (rb.B[k].Y - rb.A[k].Y) * t + jy * k);
                // Strands begin within the first quarter and end within the last fifth, so they do
                // not all start or stop on one hard line.
                var from = r.NextSingle() * 0.25f;
                var to = 1f - r.NextSingle() * 0.2f;
                path.Reset();
                var first = true;
                const int steps = 28;
                for (var s = 0; s <= steps; s++)
                {
                    var u = from + (to - from) * s / steps;
                    var p = WaveAt(Sample(pts, u), wave);
                    if (first) path.MoveTo(p); else path.LineTo(p);
                    first = false;
                }
                var tone = r.NextSingle();
                // Ordinary hair is 45 % dark strands, at alpha 90 to 126, and otherwise light ones
                // at 40 to 73. The mix of both gives depth; sheen strands are all light and faint.
                pen.Color = sheen
                    ? color.WithAlpha((byte)(25 + 45 * tone))
                    : tone < 0.45f ? dark.WithAlpha((byte)(90 + 80 * tone)) : light.WithAlpha((byte)(40 + 60 * (tone - 0.45f)));
                pen.StrokeWidth = m.Width * (sheen ? 0.4f + 0.4f * r.NextSingle() : 0.6f + 0.9f * r.NextSingle());
                c.DrawPath(path, pen);
            }
        }
    }

    /// <summary>A point on a chain of cubic segments, u in 0..1 over the whole chain.</summary>
    private static SKPoint Sample(SKPoint[] p, float u)
    {
        // Seven points give two segments. For u = 0.75, f is 1.5, so i = 1 and t = 0.5: the middle
        // of the second segment. At least four points are needed.
        var segments = (p.Length - 1) / 3;
        var f = Math.Clamp(u, 0f, 1f) * segments;
        // At u = 1, f equals the number of segments, and the index would run past the last one.
        // Holding it back gives t = 1, which is exactly the end point.
        var i = Math.Min((int)f, segments - 1);
        var t = f - i;
        var a = p[3 * i];
        var b = p[3 * i + 1];
        var cc = p[3 * i + 2];
        var d = p[3 * i + 3];
        var mt = 1 - t;
        return new SKPoint(
            mt * mt * mt * a.X + 3 * mt * mt * t * b.X + 3 * mt * t * t * cc.X + t * t * t * d.X,
            mt * mt * mt * a.Y + 3 * mt * mt * t * b.Y + 3 * mt * t * t * cc.Y + t * t * t * d.Y);
    }

    private static void Curls(SKCanvas c, SKColor color, SKRect bounds, Random r, int side)
    {
        var dark = Darken(color, 0.45f);
        var light = Lighten(color, 0.35f);
        using var pen = Stroke(dark, 0.03f);
        var area = bounds.Width * bounds.Height;
        // Ties the number of arcs to the box area, so density stays the same for small and large
        // hair: a box of 2 by 3 gets 330. Arcs outside the outline are cut by the clip that Paint
        // has set.
        var count = (int)(area * 55);
        for (var i = 0; i < count; i++)
        {
            var x = bounds.Left + bounds.Width * r.NextSingle();
            var y = bounds.Top + bounds.Height * r.NextSingle();
            var rad = 0.06f + 0.07f * r.NextSingle();
            var start = 360 * r.NextSingle();
            var tone = r.NextSingle();
            // Raises the share of light curls by 0.25 on the lit side and by 0.25 in the top 35 %.
            // The share of dark ones drops from 55 % to 30 % with one and to 5 % with both.
            var lit = (x * side > 0 ? 0.25f : 0f) + (y < bounds.Top + bounds.Height * 0.35f ? 0.25f : 0f);
            pen.Color = tone < 0.55f - lit ? dark.WithAlpha((byte)(120 + 80 * tone)) : light.WithAlpha((byte)(70 + 90 * tone));
            pen.StrokeWidth = 0.02f + 0.02f * r.NextSingle();
            c.DrawArc(new SKRect(x - rad, y - rad, x + rad, y + rad), start, 200 + 80 * r.NextSingle(), false, pen);
        }
    }

    private static void Braids(SKCanvas c, PortraitLook l)
    {
        var color = l.HairColor;
        foreach (var s in new[] { -1f, 1f })
        {
            const int lobes = 9;
            for (var i = 0; i < lobes; i++)
            {
                // Runs from 0 at the ear to 1 at the tip, so the plait moves outwards from 1.1 to
                // 1.38 and narrows from 0.26 to 0.18. Lobes are about 0.36 apart but 0.44 long, so
                // each overlaps the one before.
                var t = i / (float)(lobes - 1);
                var x = (1.1f + 0.28f * t) * s;
                var y = 0.05f + 2.9f * t;
                var w = 0.26f - 0.08f * t;
                c.Save();
                // Alternate lobes are shifted and tilted opposite ways, which makes the woven
                // look. Multiplying by s mirrors the second plait.
                c.Translate(x + (i % 2 == 0 ? 0.05f : -0.05f) * s, y);
                c.RotateDegrees((i % 2 == 0 ? 28 : -28) * s);
                using var lobe = new SKPath();
                lobe.AddOval(new SKRect(-w, -0.22f, w, 0.22f));
                using var fp = Fill(color);
                fp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, -0.22f), new SKPoint(0, 0.22f),
                    [Lighten(color, 0.25f), color, Darken(color, 0.5f)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp);
                c.DrawPath(lobe, fp);
                using var line = Stroke(Darken(color, 0.35f).WithAlpha(140), 0.015f);
                for (var k = -2; k <= 2; k++) c.DrawLine(-w * 0.8f, k * 0.06f - 0.05f, w * 0.8f, k * 0.06f + 0.05f, line);
                c.Restore();
            }
            using var tie = Fill(l.Outfit.Color);
            // The 1.38 here and in the tuft is where the last lobe ends, 1.1 + 0.28. Change them
            // together or the tie will sit beside the plait.
            c.DrawRoundRect(1.38f * s - 0.1f, 3.0f, 0.2f, 0.1f, 0.04f, 0.04f, tie);
            using var tuft = Fill(color);
            using var tp = Path(1.38f * s - 0.1f, 3.08f, 1.38f * s - 0.14f, 3.25f, 1.38f * s - 0.05f, 3.4f, 1.38f * s, 3.42f,
                1.38f * s + 0.05f, 3.4f, 1.38f * s + 0.14f, 3.25f, 1.38f * s + 0.1f, 3.08f);
            c.DrawPath(tp, tuft);
        }
    }

    public static void Hat(SKCanvas c, PortraitLook l)
    {
        var color = l.HatColor;
        var side = l.LightSide;
        // A kind without a case draws nothing. Hats have fixed outlines that do not follow the
        // hairstyle.
        switch (l.Hat)
        {
            case HatKind.Beanie:
            {
                using var dome = Path(-1.32f, -0.8f, -1.4f, -1.8f, -0.8f, -2.45f, 0, -2.45f, 0.8f, -2.45f, 1.4f, -1.8f, 1.32f, -0.8f);
                using var dp = Fill(color);
                dp.Shader = SKShader.CreateRadialGradient(new SKPoint(0.5f * side, -2.0f), 2.2f, [Lighten(color, 0.2f), color, Darken(color, 0.4f)],
                    [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
                c.DrawPath(dome, dp);
                c.Save();
                // Keeps the knit lines inside the dome. It is restored before the band, which is
                // wider than the dome and would lose its ends.
                c.ClipPath(dome, antialias: true);
                using var knit = Stroke(Darken(color, 0.3f).WithAlpha(110), 0.03f);
                // The upper end is pulled in to 0.55 of x, so the ribs converge towards the top
                // and the dome looks round.
                for (var x = -1.3f; x <= 1.3f; x += 0.14f) c.DrawLine(x, -0.8f, x * 0.55f, -2.45f, knit);
                c.Restore();
                using var band = Fill(Darken(color, 0.1f));
                band.Shader = SideLight(color, side, 0.15f, 0.35f);
                c.DrawRoundRect(-1.4f, -1.15f, 2.8f, 0.48f, 0.2f, 0.2f, band);
                using var rib = Stroke(Darken(color, 0.35f).WithAlpha(120), 0.03f);
                // The limit is slightly above 1.3 because repeated additions of 0.1 gather
                // rounding error, which could otherwise drop the last rib.
                for (var x = -1.3f; x <= 1.31f; x += 0.1f) c.DrawLine(x, -1.1f, x, -0.72f, rib);
                // Even seeds get a pompom. Its threads are short strokes pointing outwards,
                // reaching as far as 0.36 from the centre, so some pass the edge of the 0.32 disc
                // and look fluffy.
                if ((l.Seed & 1) == 0)
                {
                    using var pom = Fill(Lighten(color, 0.15f));
                    c.DrawCircle(0, -2.5f, 0.32f, pom);
                    using var fluff = Stroke(Lighten(color, 0.45f).WithAlpha(120), 0.02f);
                    var r = new Random(l.Seed);
                    for (var i = 0; i < 40; i++)
                    {
                        var a = r.NextSingle() * MathF.Tau;
                        var d = 0.3f * r.NextSingle();
                        c.DrawLine(MathF.Cos(a) * d, -2.5f + MathF.Sin(a) * d, MathF.Cos(a) * (d + 0.06f), -2.5f + MathF.Sin(a) * (d + 0.06f), fluff);
                    }
                }
                break;
            }
            case HatKind.Cap:
            {
                using var crownP = Path(-1.25f, -0.95f, -1.35f, -1.9f, -0.75f, -2.35f, 0, -2.35f, 0.75f, -2.35f, 1.35f, -1.9f, 1.25f, -0.95f);
                using var cp = Fill(color);
                cp.Shader = SKShader.CreateRadialGradient(new SKPoint(0.5f * side, -1.9f), 2.0f, [Lighten(color, 0.22f), color, Darken(color, 0.4f)],
                    [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
                c.DrawPath(crownP, cp);
                using var seam = Stroke(Darken(color, 0.35f).WithAlpha(140), 0.025f);
                c.DrawLine(0, -2.35f, 0, -1.0f, seam);
                using var s1 = new SKPath();
                s1.MoveTo(-0.02f, -2.33f);
                s1.QuadTo(-0.7f, -2.0f, -0.75f, -1.0f);
                s1.MoveTo(0.02f, -2.33f);
                s1.QuadTo(0.7f, -2.0f, 0.75f, -1.0f);
                c.DrawPath(s1, seam);
                // Painted before the brim, which covers its upper part. The rest, down to about y
                // = -0.48, falls on the forehead.
                using var brimShadow = Soft(SKColors.Black.WithAlpha(90), 0.12f);
                c.DrawOval(0, -0.7f, 1.1f, 0.22f, brimShadow);
                using var brim = Path(-1.32f, -0.98f, -1.0f, -0.6f, 1.0f, -0.6f, 1.32f, -0.98f, 0.9f, -1.1f, -0.9f, -1.1f, -1.32f, -0.98f);
                using var bp = Fill(Darken(color, 0.15f));
                bp.Shader = SideLight(Darken(color, 0.15f), side, 0.2f, 0.3f, -1.3f, 1.3f);
                c.DrawPath(brim, bp);
                using var button = Fill(Darken(color, 0.2f));
                c.DrawCircle(0, -2.36f, 0.08f, button);
                break;
            }
            case HatKind.Beret:
            {
                c.Save();
                // Tilts the beret, band and stem as one about a point on the skull, raising the
                // side nearer the light. The shapes are also shifted 0.25 that way, so the hat
                // sits off centre.
                c.RotateDegrees(-9 * side, 0, -1.7f);
                using var b = new SKPath();
                b.AddOval(new SKRect(-1.4f + 0.25f * side, -2.4f, 1.4f + 0.25f * side, -1.22f));
                using var bp = Fill(color);
                bp.Shader = SKShader.CreateRadialGradient(new SKPoint(0.5f * side, -2.2f), 1.8f, [Lighten(color, 0.25f), color, Darken(color, 0.45f)],
                    [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
                c.DrawPath(b, bp);
                using var band = Stroke(Darken(color, 0.3f), 0.12f);
                // Angles run clockwise from the right, so 15 to 165 degrees is the lower half: the
                // part of the band that shows along the front.
                c.DrawArc(new SKRect(-1.2f + 0.25f * side, -1.9f, 1.2f + 0.25f * side, -1.3f), 15, 150, false, band);
                using var stem = Fill(Darken(color, 0.2f));
                c.DrawRoundRect(0.25f * side - 0.04f, -2.55f, 0.08f, 0.18f, 0.03f, 0.03f, stem);
                c.Restore();
                break;
            }
        }
    }
}
