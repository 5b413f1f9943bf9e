/*
 * Stores a rotation as four floats and hands the arithmetic to System.Numerics, converting on the
 * way in and out. Callers build one from Euler angles or an axis, combine and apply rotations with
 * the operators, and read angles back through eulerAngles, which undoes Euler. The formulas expect
 * unit length.
 */
using N = System.Numerics;

namespace Glint.Engine;

/// <summary>Rotation; Euler angles in degrees, applied Z, then X, then Y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Quaternion identity => new(0, 0, 0, 1);

    internal readonly N.Quaternion ToNumerics() => new(x, y, z, w);
    internal static Quaternion From(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Euler(float ex, float ey, float ez) =>
        From(N.Quaternion.CreateFromYawPitchRoll(ey * Mathf.Deg2Rad, ex * Mathf.Deg2Rad, ez * Mathf.Deg2Rad));
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        From(N.Quaternion.CreateFromAxisAngle(N.Vector3.Normalize(new N.Vector3(axis.x, axis.y, axis.z)), degrees * Mathf.Deg2Rad));
    public static Quaternion Inverse(Quaternion q) => From(N.Quaternion.Inverse(q.ToNumerics()));
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => From(N.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), Mathf.Clamp01(t)));
    /// <summary>
    /// Concatenate applies its first argument first, so a * b turns by b and then by a; that is why
    /// the operands are swapped.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => From(N.Quaternion.Concatenate(b.ToNumerics(), a.ToNumerics()));
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var r = N.Vector3.Transform(new N.Vector3(v.x, v.y, v.z), q.ToNumerics());
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
            float sinPitch = 2f * (w * x - y * z);
            // Rounding can push the sine slightly past 1, where Asin would return NaN, so the
            // pitch is pinned to plus or minus 90 degrees.
            float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2, sinPitch) : MathF.Asin(sinPitch);
            float yaw = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float roll = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            return new Vector3(Norm(pitch * Mathf.Rad2Deg), Norm(yaw * Mathf.Rad2Deg), Norm(roll * Mathf.Rad2Deg));
        }
    }

    /// <summary>
    /// Folds an angle into [0, 360): -90 becomes 270. Values within 0.0005 of either end snap to 0,
    /// so noise such as -0.0001 does not read as 359.9999.
    /// </summary>
    private static float Norm(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9995f) deg = 0;
        return MathF.Abs(deg) < 0.0005f ? 0 : deg;
    }

    public readonly bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    /// <summary>
    /// q and -q are the same rotation, hence the absolute dot product. The limit lets rotations up
    /// to about 0.16 degrees apart compare equal, while Equals needs identical components.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
}
