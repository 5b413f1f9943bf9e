using Glint.Engine.Rendering;

namespace Glint.Engine.UI;

/// <summary>
/// Triangles of one graphic in its own rect space (pivot at the origin, y up). UVs follow the draw list:
/// u to the right, v down from the top of the texture.
/// </summary>
public sealed class UIMesh
{
    private DrawVertex[] _verts = new DrawVertex[4];
    private int[] _indices = new int[6];

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }

    internal ReadOnlySpan<DrawVertex> Vertices => _verts.AsSpan(0, vertexCount);
    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, indexCount);

    public DrawVertex GetVertex(int i) => i < vertexCount ? _verts[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public int GetIndex(int i) => i < indexCount ? _indices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Clear() { vertexCount = 0; indexCount = 0; }

    /// <summary>Adds a vertex at a local position; returns its index.</summary>
    public int AddVert(float x, float y, float u, float v, Color32 color)
    {
        if (vertexCount == _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
        _verts[vertexCount] = new DrawVertex(x, y, u, v, color);
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, indexCount + 3));
        _indices[indexCount++] = a;
        _indices[indexCount++] = b;
        _indices[indexCount++] = c;
    }

    /// <summary>Adds an axis-aligned quad from local (x0, y0) bottom-left to (x1, y1) top-right with UVs (u0, v0) top-left to (u1, v1) bottom-right.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        int bl = AddVert(x0, y0, u0, v1, color);
        int tl = AddVert(x0, y1, u0, v0, color);
        int tr = AddVert(x1, y1, u1, v0, color);
        int br = AddVert(x1, y0, u1, v1, color);
        // (0,1,2),(0,2,3): the renderer joins such pairs into one quad.
        AddTriangle(bl, tl, tr);
        AddTriangle(bl, tr, br);
    }

    /// <summary>Sum of the triangles' areas in local units (for checks of filled shapes).</summary>
    public float Area()
    {
        float sum = 0;
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            var a = _verts[_indices[i]]; var b = _verts[_indices[i + 1]]; var c = _verts[_indices[i + 2]];
            sum += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;
        }
        return sum;
    }
}
