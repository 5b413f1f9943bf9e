using Glint.Engine.Graphics;

namespace Glint.Engine.Rendering;

/// <summary>A vertex in canvas reference pixels (origin top-left, y down), with texture coordinates and colour.</summary>
public struct DrawVertex
{
    public float x, y;
    public float u, v;
    public Color32 color;
    public DrawVertex(float x, float y, float u, float v, Color32 color) { this.x = x; this.y = y; this.u = u; this.v = v; this.color = color; }
}

public enum DrawCommandKind { Triangles, PushClip, PopClip }

/// <summary>One batch of triangles sharing a texture and material, or a clip change.</summary>
public struct DrawCommand
{
    public DrawCommandKind kind;
    public Texture2D? texture;      // null draws untextured (vertex colour only)
    public Material? material;      // null is the default material
    public int vertexStart, vertexCount, indexStart, indexCount;
    public Rect clip;               // for PushClip: canvas pixels, origin top-left
}

/// <summary>
/// What the UI produces each frame and the renderer draws, in order. Coordinates are canvas reference
/// pixels (750 x 1334 by default), origin top-left, y down; the renderer scales them into the window.
/// Clips nest and intersect.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawVertex> Vertices = new(4096);
    public readonly List<int> Indices = new(8192);
    public readonly List<DrawCommand> Commands = new(512);
    public float CanvasWidth = 750, CanvasHeight = 1334;
    public Color ClearColor = new(0x14 / 255f, 0x11 / 255f, 0x2B / 255f, 1f);

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Commands.Clear();
    }

    /// <summary>Adds triangles; indices are relative to the given vertices. Merges with the previous batch when it can.</summary>
    public void AddTriangles(Texture2D? texture, Material? material, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        int vStart = Vertices.Count, iStart = Indices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        foreach (var i in indices) Indices.Add(vStart + i);
        if (Commands.Count > 0)
        {
            var last = Commands[^1];
            if (last.kind == DrawCommandKind.Triangles && ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material)
                && last.indexStart + last.indexCount == iStart)
            {
                last.vertexCount += vertices.Length;
                last.indexCount += indices.Length;
                Commands[^1] = last;
                return;
            }
        }
        Commands.Add(new DrawCommand
        {
            kind = DrawCommandKind.Triangles, texture = texture, material = material,
            vertexStart = vStart, vertexCount = vertices.Length, indexStart = iStart, indexCount = indices.Length,
        });
    }

    /// <summary>Adds an axis-aligned quad (canvas pixels, top-left origin) with UVs (u0,v0) top-left to (u1,v1) bottom-right.</summary>
    public void AddQuad(Texture2D? texture, Material? material, Rect r, Color32 color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Span<DrawVertex> vs = stackalloc DrawVertex[4]
        {
            new(r.xMin, r.yMin, u0, v0, color), new(r.xMax, r.yMin, u1, v0, color),
            new(r.xMax, r.yMax, u1, v1, color), new(r.xMin, r.yMax, u0, v1, color),
        };
        Span<int> ix = stackalloc int[6] { 0, 1, 2, 0, 2, 3 };
        AddTriangles(texture, material, vs, ix);
    }

    public void PushClip(Rect canvasRect) => Commands.Add(new DrawCommand { kind = DrawCommandKind.PushClip, clip = canvasRect });
    public void PopClip() => Commands.Add(new DrawCommand { kind = DrawCommandKind.PopClip });
}
