/*
 * Builds the cube, plane, sphere and cylinder once into static fields and hands out those same
 * Mesh objects on every request. Each Make method fills two parallel lists, a position and a
 * normal per corner with three corners per triangle and no index list, then passes them to the
 * Mesh constructor. The constructor settles the winding, so a builder may list corners in either
 * direction as long as its normals point outward. Shapes are centred on the origin and one unit
 * wide, which leaves size to the caller's transform.
 */
using N = System.Numerics;

namespace Glint.Engine.ThreeD;

/// <summary>Triangle lists (position and normal per corner) of the built-in shapes, made once.</summary>
internal static class PrimitiveMeshes
{
    internal sealed class Mesh
    {
        public readonly N.Vector3[] positions, normals;
        public Mesh(List<N.Vector3> p, List<N.Vector3> n)
        {
            positions = p.ToArray();
            normals = n.ToArray();
            // Counter-clockwise seen from outside (the side the normals point to), so culling drops the far side.
            for (int i = 0; i + 2 < positions.Length; i += 3)
            {
                // A negative dot product means the corners run clockwise seen from the normals'
                // side, so two of them swap, each with its own normal. A triangle without area
                // gives 0 and is left alone.
                var face = N.Vector3.Cross(positions[i + 1] - positions[i], positions[i + 2] - positions[i]);
                if (N.Vector3.Dot(face, normals[i] + normals[i + 1] + normals[i + 2]) >= 0) continue;
                (positions[i + 1], positions[i + 2]) = (positions[i + 2], positions[i + 1]);
                (normals[i + 1], normals[i + 2]) = (normals[i + 2], normals[i + 1]);
            }
        }
    }

    private static readonly Mesh CubeMesh = MakeCube(), PlaneMesh = MakePlane(), SphereMesh = MakeSphere(16, 12), CylinderMesh = MakeCylinder(20);

    /// <summary>
    /// Any value without its own case gets the cube.
    /// </summary>
    public static Mesh Of(PrimitiveType t) => t switch
    {
        PrimitiveType.Plane => PlaneMesh,
        PrimitiveType.Sphere => SphereMesh,
        PrimitiveType.Cylinder => CylinderMesh,
        _ => CubeMesh,
    };

    /// <summary>
    /// The corners must follow the edge of the face in order, because both triangles share the
    /// diagonal from a to c.
    /// </summary>
    private static void Quad(List<N.Vector3> p, List<N.Vector3> n, N.Vector3 a, N.Vector3 b, N.Vector3 c, N.Vector3 d, N.Vector3 normal)
    {
        p.AddRange(new[] { a, b, c, a, c, d });
        for (int i = 0; i < 6; i++) n.Add(normal);
    }

    private static Mesh MakeCube()
    {
        var p = new List<N.Vector3>();
        var n = new List<N.Vector3>();
        foreach (var axis in new[] { N.Vector3.UnitX, N.Vector3.UnitY, N.Vector3.UnitZ })
            foreach (var sign in new[] { 1f, -1f })
            {
                var normal = axis * sign;
                // Two directions across the face, turning counter-clockwise seen from outside.
                var u = axis == N.Vector3.UnitY ? N.Vector3.UnitZ : N.Vector3.UnitY;
                // For the +X face u is Y and v is Z. The corner order passed to Quad then winds
                // towards −X, and the Mesh constructor turns it round.
                var v = N.Vector3.Cross(normal, u);
                var c = normal * 0.5f;
                u *= 0.5f; v *= 0.5f;
                Quad(p, n, c - u - v, c - u + v, c + u + v, c + u - v, normal);
            }
        return new Mesh(p, n);
    }

    private static Mesh MakePlane()
    {
        var p = new List<N.Vector3>();
        var n = new List<N.Vector3>();
        Quad(p, n, new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), N.Vector3.UnitY);
        return new Mesh(p, n);
    }

    private static Mesh MakeSphere(int slices, int stacks)
    {
        var p = new List<N.Vector3>();
        var n = new List<N.Vector3>();
        N.Vector3 At(int i, int j)
        {
            float theta = MathF.PI * j / stacks, phi = 2 * MathF.PI * i / slices;
            return new N.Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                // In the top row a and b both lie on the pole, so the triangle a, b, c has no area
                // there.
                var a = At(i, j); var b = At(i + 1, j); var c = At(i + 1, j + 1); var d = At(i, j + 1);
                // A point on the unit sphere is its own normal; only the position is scaled, to
                // radius 0.5.
                foreach (var q in new[] { a, b, c, a, c, d }) { p.Add(q * 0.5f); n.Add(q); }
            }
        return new Mesh(p, n);
    }

    private static Mesh MakeCylinder(int slices)
    {
        var p = new List<N.Vector3>();
        var n = new List<N.Vector3>();
        N.Vector3 Ring(int i, float y) => new(0.5f * MathF.Cos(2 * MathF.PI * i / slices), y, 0.5f * MathF.Sin(2 * MathF.PI * i / slices));
        for (int i = 0; i < slices; i++)
        {
            var a = Ring(i, -0.5f); var b = Ring(i + 1, -0.5f); var c = Ring(i + 1, 0.5f); var d = Ring(i, 0.5f);
            // d stands above a and c above b, so each pair shares a normal, and neighbouring
            // slices agree at their common edge, which shades the side as round.
            var na = N.Vector3.Normalize(new N.Vector3(a.X, 0, a.Z)); var nb = N.Vector3.Normalize(new N.Vector3(b.X, 0, b.Z));
            p.AddRange(new[] { a, b, c, a, c, d });
            n.AddRange(new[] { na, nb, nb, na, nb, na });
            // The caps are fans around a centre point with flat normals, so they repeat the rim
            // corners instead of sharing the side's.
            p.AddRange(new[] { new N.Vector3(0, 0.5f, 0), d, c });
            n.AddRange(new[] { N.Vector3.UnitY, N.Vector3.UnitY, N.Vector3.UnitY });
            p.AddRange(new[] { new N.Vector3(0, -0.5f, 0), b, a });
            n.AddRange(new[] { -N.Vector3.UnitY, -N.Vector3.UnitY, -N.Vector3.UnitY });
        }
        return new Mesh(p, n);
    }
}
