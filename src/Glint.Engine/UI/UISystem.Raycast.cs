/*
 * Finds the graphics under a canvas pixel by walking the trees in the same order as drawing, so
 * the last hit is the topmost. Raycast and RaycastAll share Walk and HitNode and differ in
 * _collect, which is null for a single hit or the caller's list for all of them. Both fields are
 * per-walk state, so one walk must end before another starts on the same system.
 */
using N = System.Numerics;

namespace Glint.Engine.UI;

public sealed partial class UISystem
{
    private List<RaycastResult>? _collect;
    private int _depth;

    /// <summary>The topmost graphic at a point in canvas pixels (origin top-left), honouring masks and canvas groups.</summary>
    public RaycastResult Raycast(Vector2 canvasPixels)
    {
        RaycastResult best = default;
        _collect = null;
        Walk(canvasPixels, ref best);
        return best;
    }

    /// <summary>Every graphic at a point, topmost first.</summary>
    public void RaycastAll(Vector2 canvasPixels, List<RaycastResult> results)
    {
        results.Clear();
        RaycastResult best = default;
        _collect = results;
        try { Walk(canvasPixels, ref best); }
        finally { _collect = null; }
        // Depths are unique within a walk, so the unstable sort has no ties to shuffle.
        results.Sort(static (a, b) => b.depth.CompareTo(a.depth));
    }

    private void Walk(Vector2 px, ref RaycastResult best)
    {
        _depth = 0;
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var rect = c.rectTransform.rect;
            HitNode(c, c.transform, CanvasToPixels(rect), rect, px, ref best);
        }
    }

    private void HitNode(Canvas canvas, Transform t, in N.Matrix4x4 m, Rect rect, Vector2 px, ref RaycastResult best)
    {
        var go = t.gameObject;
        Graphic? g = null;
        bool mask = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIBehaviour ub || !ub.enabled || ub.IsDestroyed) continue;
            switch (ub)
            {
                case Graphic gg: g ??= gg; break;
                case Mask: mask = true; break;
                // Drops the whole subtree, the node's own graphic included, whichever order the
                // components are in.
                case CanvasGroup cg when !cg.blocksRaycasts: return;
            }
        }
        // A matrix that cannot be inverted, such as one with zero scale, counts as not inside.
        bool inside = InverseApply(m, px, out var local) && rect.Contains(local);
        if (g is not null && g.raycastTarget)
        {
            // Counted before the hit test, so depth is a place in draw order: hits on the first
            // and third targets get 1 and 3, and best ends as 3.
            _depth++;
            if (inside && g.Raycast(local))
            {
                var hit = new RaycastResult
                {
                    gameObject = go, graphic = g, canvas = canvas, depth = _depth, screenPosition = px,
                    worldPosition = canvas.CanvasPixelsToWorld(px),
                };
                best = hit;
                _collect?.Add(hit);
            }
        }
        // No clip rectangle is handed down: a point outside a mask simply never reaches its
        // children.
        if (mask && !inside) return;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            var cgo = ch.gameObject;
            if (!cgo.activeSelf || cgo.IsDestroyed) continue;
            LocalOf(ch, rect, out var lm, out var crect);
            HitNode(canvas, ch, lm * m, crect, px, ref best);
        }
    }
}
