using N = System.Numerics;

namespace Glint.Engine.ThreeD;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly bool Contains(Vector3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
    public readonly bool Intersects(Bounds o) =>
        min.x <= o.max.x && max.x >= o.min.x && min.y <= o.max.y && max.y >= o.min.y && min.z <= o.max.z && max.z >= o.min.z;
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A box in world space with its own orientation: a centre, three unit axes and the half size along each.</summary>
public readonly struct OrientedBox
{
    /// <summary>Overlaps closer than this count as touching.</summary>
    public const float TouchTolerance = 1e-4f;

    public readonly N.Vector3 center, axisX, axisY, axisZ, halfExtents;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        this.center = center;
        var q = rotation.ToNumerics();
        axisX = N.Vector3.Transform(N.Vector3.UnitX, q);
        axisY = N.Vector3.Transform(N.Vector3.UnitY, q);
        axisZ = N.Vector3.Transform(N.Vector3.UnitZ, q);
        this.halfExtents = N.Vector3.Abs(halfExtents);
    }

    private OrientedBox(N.Vector3 c, N.Vector3 x, N.Vector3 y, N.Vector3 z, N.Vector3 h)
    {
        center = c; axisX = x; axisY = y; axisZ = z; halfExtents = h;
    }

    /// <summary>The box <paramref name="localCenter"/> ± <paramref name="localSize"/>/2 carried by a local-to-world matrix
    /// (rotation and scale; shear from a rotated parent with uneven scale is ignored).</summary>
    public static OrientedBox FromMatrix(N.Matrix4x4 m, Vector3 localCenter, Vector3 localSize)
    {
        var c = N.Vector3.Transform(localCenter, m);
        var x = new N.Vector3(m.M11, m.M12, m.M13);
        var y = new N.Vector3(m.M21, m.M22, m.M23);
        var z = new N.Vector3(m.M31, m.M32, m.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        var h = new N.Vector3(MathF.Abs(localSize.x) * 0.5f * lx, MathF.Abs(localSize.y) * 0.5f * ly, MathF.Abs(localSize.z) * 0.5f * lz);
        return new OrientedBox(c, Unit(x, N.Vector3.UnitX), Unit(y, N.Vector3.UnitY), Unit(z, N.Vector3.UnitZ), h);
    }

    /// <summary>The same box moved by <paramref name="offset"/>.</summary>
    public OrientedBox Moved(Vector3 offset) => new(center + (N.Vector3)offset, axisX, axisY, axisZ, halfExtents);

    private static N.Vector3 Unit(N.Vector3 v, N.Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }

    public Bounds bounds
    {
        get
        {
            var e = N.Vector3.Abs(axisX) * halfExtents.X + N.Vector3.Abs(axisY) * halfExtents.Y + N.Vector3.Abs(axisZ) * halfExtents.Z;
            return new Bounds(center, e * 2f);
        }
    }

    public bool Intersects(in OrientedBox other) => Overlap(this, other, out _, out _);

    public bool Contains(Vector3 point)
    {
        var d = (N.Vector3)point - center;
        return MathF.Abs(N.Vector3.Dot(d, axisX)) <= halfExtents.X + TouchTolerance
            && MathF.Abs(N.Vector3.Dot(d, axisY)) <= halfExtents.Y + TouchTolerance
            && MathF.Abs(N.Vector3.Dot(d, axisZ)) <= halfExtents.Z + TouchTolerance;
    }

    internal float Radius(N.Vector3 l) =>
        halfExtents.X * MathF.Abs(N.Vector3.Dot(axisX, l)) + halfExtents.Y * MathF.Abs(N.Vector3.Dot(axisY, l)) + halfExtents.Z * MathF.Abs(N.Vector3.Dot(axisZ, l));

    /// <summary>
    /// Separating-axis test over the 15 candidate axes. On overlap (touching included) gives the axis of least
    /// penetration as <paramref name="normal"/> (pointing from <paramref name="a"/> to <paramref name="b"/>) and the
    /// penetration <paramref name="depth"/> along it (0 when only touching).
    /// </summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b, out Vector3 normal, out float depth)
    {
        var d = b.center - a.center;
        float best = float.PositiveInfinity;
        var bestAxis = N.Vector3.UnitY;
        Span<N.Vector3> axesA = stackalloc N.Vector3[] { a.axisX, a.axisY, a.axisZ };
        Span<N.Vector3> axesB = stackalloc N.Vector3[] { b.axisX, b.axisY, b.axisZ };
        normal = Vector3.up;
        depth = 0;
        for (int i = 0; i < 3; i++)
        {
            if (!Axis(a, b, d, axesA[i], 1f, ref best, ref bestAxis)) return false;
            if (!Axis(a, b, d, axesB[i], 1f, ref best, ref bestAxis)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = N.Vector3.Cross(axesA[i], axesB[j]);
                float len2 = l.LengthSquared();
                if (len2 < 1e-8f) continue; // parallel edges: the face axes already cover them
                // Edge axes only win resolution when clearly shallower, so resting boxes separate along faces.
                if (!Axis(a, b, d, l / MathF.Sqrt(len2), 1.05f, ref best, ref bestAxis)) return false;
            }
        normal = bestAxis;
        depth = Math.Max(0f, best);
        return true;
    }

    private static bool Axis(in OrientedBox a, in OrientedBox b, N.Vector3 d, N.Vector3 l, float bias, ref float best, ref N.Vector3 bestAxis)
    {
        float dist = N.Vector3.Dot(d, l);
        float overlap = a.Radius(l) + b.Radius(l) - MathF.Abs(dist);
        if (overlap < -TouchTolerance) return false;
        if (overlap * bias < best)
        {
            best = overlap;
            bestAxis = dist < 0 ? -l : l;
        }
        return true;
    }

    /// <summary>Distance along a ray to where it enters the box, or null when it misses.</summary>
    public float? Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        var dir = N.Vector3.Normalize(direction);
        var p = center - (N.Vector3)origin;
        float tMin = 0f, tMax = maxDistance;
        Span<N.Vector3> axes = stackalloc N.Vector3[] { axisX, axisY, axisZ };
        Span<float> h = stackalloc float[] { halfExtents.X, halfExtents.Y, halfExtents.Z };
        for (int i = 0; i < 3; i++)
        {
            float e = N.Vector3.Dot(axes[i], p), f = N.Vector3.Dot(axes[i], dir);
            if (MathF.Abs(f) > 1e-9f)
            {
                float t1 = (e + h[i]) / f, t2 = (e - h[i]) / f;
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = Math.Max(tMin, t1);
                tMax = Math.Min(tMax, t2);
                if (tMin > tMax) return null;
            }
            else if (-e - h[i] > 0 || -e + h[i] < 0) return null;
        }
        return tMin;
    }
}
