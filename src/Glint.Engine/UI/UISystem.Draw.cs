/*
 * Turns the active root canvases, in sorted order, into the draw list, and does nothing while both
 * the UI version and the hierarchy version match the last build. DrawNode walks depth-first,
 * handing matrix, alpha and clip down, so a parent's graphic lies beneath its children's and later
 * siblings lie on top. DrawGraphic prepares one graphic and appends its triangles, reusing the
 * pixel vertices TransformMesh stored on it. Layout has to run earlier in the frame, because rects
 * are read here as they stand.
 */
using Glint.Engine.Rendering;
using N = System.Numerics;

namespace Glint.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>Rebuilds the draw list now if anything changed since the last build.</summary>
    public void BuildDrawList()
    {
        float scale = TextRasterScale;
        // A new window size can change the scale without any Touch, so the version is raised here
        // to get past the check below.
        if (scale != _textRasterScale) { _textRasterScale = scale; _version++; }
        if (World.HierarchyVersion == _builtHierarchy && _version == _builtVersion) return;
        var dl = DrawList;
        dl.Clear();
        bool first = true;
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var rect = c.rectTransform.rect;
            if (first) { dl.CanvasWidth = rect.width; dl.CanvasHeight = rect.height; first = false; }
            DrawNode(c.transform, CanvasToPixels(rect), rect, 1f, new Rect(0, 0, rect.width, rect.height));
        }
        _builtHierarchy = World.HierarchyVersion;
        _builtVersion = _version;
        DrawListBuilds++;
    }

    private void DrawNode(Transform t, in N.Matrix4x4 m, Rect rect, float alpha, Rect clip)
    {
        var go = t.gameObject;
        Graphic? g = null;
        Mask? mask = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIBehaviour ub || !ub.enabled || ub.IsDestroyed) continue;
            switch (ub)
            {
                case Graphic gg: g ??= gg; break;
                case Mask mk: mask = mk; break;
                // A group at 0.5 under an inherited 0.5 gives 0.25, or 0.5 if it ignores its
                // parents.
                case CanvasGroup cg: alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha; break;
            }
        }
        if (alpha <= 0f) return;
        if (g is not null && (mask is null || mask.showMaskGraphic)) DrawGraphic(g, m, rect, alpha, clip);
        if (mask is not null)
        {
            var bounds = PixelBounds(m, rect);
            // The narrowed clip only serves culling further down; returning before PushClip keeps
            // pushes and pops paired.
            clip = clip.Intersection(bounds);
            if (clip.width <= 0 || clip.height <= 0) return;
            DrawList.PushClip(bounds);
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            var cgo = ch.gameObject;
            if (!cgo.activeSelf || cgo.IsDestroyed) continue;
            LocalOf(ch, rect, out var local, out var crect);
            // Row vectors: the child's local matrix applies first, then the parent's.
            DrawNode(ch, local * m, crect, alpha, clip);
        }
        if (mask is not null) DrawList.PopClip();
    }

    private void DrawGraphic(Graphic g, in N.Matrix4x4 m, Rect rect, float alpha, Rect clip)
    {
        // Off-screen graphics that stay inside their rect are skipped before any work (texts are not even laid out).
        float margin = g.DrawMargin(rect);
        // A negative margin means the graphic may draw beyond its rect, so it cannot be skipped
        // yet.
        if (margin >= 0 && !Inflate(PixelBounds(m, rect), margin).Overlaps(clip)) return;
        // Runs before EnsureMesh because a Text picks its raster here and builds its quad from
        // that raster's rectangle.
        g.PrepareForDraw(rect, _textRasterScale);
        g.EnsureMesh(rect);
        var mesh = g.mesh;
        var mul = g.tintColor;
        mul.a *= alpha;
        if (g.pixStamp != g.meshStamp || g.pixMatrix != m || g.pixMul != mul) TransformMesh(g, m, mul);
        // A text scrolled inside its box (an input field following the caret) is clipped to the box.
        bool clipText = g is Text { drawOffsetX: not 0f };
        if (clipText) DrawList.PushClip(PixelBounds(m, rect));
        if (mesh.vertexCount > 0 && mul.a > 0f && g.pixBounds.Overlaps(clip))
        {
            var mat = g.material;
            if (ReferenceEquals(mat, Material.Default)) mat = null;
            DrawList.AddTriangles(g.mainTexture, mat, g.pixVerts.AsSpan(0, mesh.vertexCount), mesh.Indices);
        }
        // Outside the vertex check, so an empty text still reaches DrawCaret; it comes after the
        // triangles to lie over them.
        if (g is Text text && text.caretOwner is { } field) field.DrawCaret(DrawList, text, m, mul);
        if (clipText) DrawList.PopClip();
    }

    private static void TransformMesh(Graphic g, in N.Matrix4x4 m, Color mul)
    {
        var src = g.mesh.Vertices;
        // Grows to at least double and never shrinks, so the array can be longer than the mesh and
        // readers must slice it to the vertex count.
        if (g.pixVerts.Length < src.Length) g.pixVerts = new DrawVertex[Math.Max(src.Length, g.pixVerts.Length * 2)];
        var dst = g.pixVerts;
        bool plain = mul.r == 1f && mul.g == 1f && mul.b == 1f && mul.a == 1f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            float x = v.x * m.M11 + v.y * m.M21 + m.M41;
            float y = v.x * m.M12 + v.y * m.M22 + m.M42;
            var c = plain ? v.color : Multiply(v.color, mul);
            dst[i] = new DrawVertex(x, y, v.u, v.v, c);
            if (x < x0) x0 = x; if (x > x1) x1 = x;
            if (y < y0) y0 = y; if (y > y1) y1 = y;
        }
        // Without vertices the extremes are still inverted, hence the empty rect.
        g.pixBounds = src.Length == 0 ? Rect.zero : Rect.MinMaxRect(x0, y0, x1, y1);
        g.pixStamp = g.meshStamp;
        g.pixMatrix = m;
        g.pixMul = mul;
    }

    private static Rect Inflate(Rect r, float d) => new(r.x - d, r.y - d, r.width + 2 * d, r.height + 2 * d);

    internal static Color32 Multiply(Color32 c, Color mul) => new(
        Scale(c.r, mul.r), Scale(c.g, mul.g), Scale(c.b, mul.b), Scale(c.a, mul.a));

    private static byte Scale(byte b, float f)
    {
        // Adding 0.5 makes the cast round to nearest: 255 * 0.5 becomes 128. Tints above 1 clamp
        // to 255.
        float v = b * f + 0.5f;
        return v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)v;
    }
}
