/*
 * Lays a rectangle out against its parent's rectangle and gives the base transform the local
 * position that follows from it. Anchors, pivot, anchored position, size delta and depth are
 * stored; size, rect and local position are worked out on each read from the parent's rect, which
 * does the same in turn. Nothing is cached, so a parent's change shows in its children at the next
 * read. The setters end in Touch, which marks the change for version watchers.
 */
namespace Glint.Engine;

/// <summary>
/// A transform placed inside its parent's rectangle by anchors, pivot, anchored position and size delta.
/// The local position is derived: anchor reference point + anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _z);
        set { _anchoredPosition = new Vector2(value.x, value.y); _z = value.z; Touch(); }
    }

    /// <summary>
    /// A parent that is not a RectTransform counts as an empty rectangle, so size falls back to
    /// sizeDelta and the anchors have no effect.
    /// </summary>
    private Rect ParentRect => parent is RectTransform prt ? prt.rect : Rect.zero;

    /// <summary>
    /// With a parent spanning -100 to 100, anchors 0.25 and 0.75 and pivot 0.5, the anchors land at
    /// -50 and 50 and the reference point is 0.
    /// </summary>
    private Vector2 AnchorReference(Rect pr)
    {
        var aMin = pr.min + Vector2.Scale(_anchorMin, pr.size);
        var aMax = pr.min + Vector2.Scale(_anchorMax, pr.size);
        return aMin + Vector2.Scale(aMax - aMin, _pivot);
    }

    public override Vector3 localPosition
    {
        get { var r = AnchorReference(ParentRect) + _anchoredPosition; return new Vector3(r.x, r.y, _z); }
        set
        {
            // Solves the getter for the anchored position, so base-class code that assigns a world
            // position works here too.
            _anchoredPosition = new Vector2(value.x, value.y) - AnchorReference(ParentRect);
            _z = value.z;
            Touch();
        }
    }

    internal override Vector3 LocalPositionForMatrix => localPosition;

    /// <summary>The size of this rectangle: the anchor span of the parent plus sizeDelta.</summary>
    public Vector2 size
    {
        get
        {
            var pr = ParentRect;
            return new Vector2(pr.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x,
                               pr.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
        }
    }

    /// <summary>The rectangle in this transform's local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot.x * s.x, -_pivot.y * s.y, s.x, s.y);
        }
    }

    /// <summary>
    /// Offset of the lower-left corner from the lower-left anchor. Setting it leaves offsetMax
    /// alone: with size delta 100, pivot 0.5 and position 0, moving it from -50 to -30 gives size
    /// delta 80 and position 10, and offsetMax stays 50.
    /// </summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += Vector2.Scale(delta, Vector2.one - _pivot);
            Touch();
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += Vector2.Scale(delta, _pivot);
            Touch();
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        var pr = ParentRect;
        int i = (int)axis;
        var sd = _sizeDelta;
        // Inverts the size formula on one axis: for a target of 300 in a 400-wide parent with
        // anchors 0 and 1, the delta is -100.
        sd[i] = value - (i == 0 ? pr.width : pr.height) * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Makes this rectangle fill its parent.</summary>
    public void Stretch()
    {
        // Fields are written directly so that Touch runs once; pivot and depth stay as they were.
        _anchorMin = Vector2.zero; _anchorMax = Vector2.one; _sizeDelta = Vector2.zero; _anchoredPosition = Vector2.zero;
        Touch();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        // Read once for the four corners, because each read walks up the parents. The array must
        // hold at least four entries.
        var m = localToWorldMatrix;
        corners[0] = Tx(m, r.xMin, r.yMin);
        corners[1] = Tx(m, r.xMin, r.yMax);
        corners[2] = Tx(m, r.xMax, r.yMax);
        corners[3] = Tx(m, r.xMax, r.yMin);
    }

    /// <summary>The axis-aligned bounds of this rectangle in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            // Rotation or negative scale can put any corner at an extreme, so all four are
            // compared.
            float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
            float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
            float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
            float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    private static Vector3 Tx(System.Numerics.Matrix4x4 m, float x, float y)
    {
        var v = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0), m);
        return new Vector3(v.X, v.Y, v.Z);
    }
}
