/*
 * Builds the triangles for a sprite or plain colour in a rect and reports the size it would like
 * to the layout. Setters compare, store and mark dirty; the base class then calls OnPopulateMesh
 * with a cleared mesh, which picks one drawing method by type. Setters that affect the preferred
 * size also mark the layout dirty, the others just the vertices. Positions have y up while v in
 * the texture runs down, so the bottom edge is paired with the largest v.
 */
using Glint.Engine.Automation;
using Glint.Engine.Graphics;

namespace Glint.Engine.UI;

/// <summary>Draws a sprite (or a plain colour without one): simple, 9-sliced from the sprite border, or filled.</summary>
public class Image : Graphic, ILayoutElement, IAutomationSprite
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private Type _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    /// <summary>
    /// The number is read through the enum that fits _fillMethod, so 1 means Right, Top or Right.
    /// </summary>
    private int _fillOrigin;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private float _pixelsPerUnitMultiplier = 1f;
    private bool _round;

    public Sprite? sprite
    {
        get => _sprite;
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); }
    }

    /// <summary>The sprite's name, which loaders set to its path.</summary>
    public string spritePath => _sprite?.name ?? "";

    string? IAutomationSprite.AutomationSpritePath => _sprite?.name;

    public Type type { get => _type; set { if (_type == value) return; _type = value; SetAllDirty(); } }
    /// <summary>
    /// Changing the method resets the origin, because the old number could mean another side; set
    /// fillOrigin after this.
    /// </summary>
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }
    /// <summary>
    /// Clamped before the comparison, so going from 1 to 1.5 rebuilds nothing.
    /// </summary>
    public float fillAmount { get => _fillAmount; set { value = Mathf.Clamp01(value); if (_fillAmount == value) return; _fillAmount = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>Where filling starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as an int.</summary>
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// Held at 0.01 or more because border sizes are divided by it.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { value = MathF.Max(0.01f, value); if (_pixelsPerUnitMultiplier == value) return; _pixelsPerUnitMultiplier = value; SetAllDirty(); } }

    /// <summary>A simple image drawn inside the ellipse of its rect (round avatars from square pictures).</summary>
    public bool round { get => _round; set { if (_round == value) return; _round = value; SetVerticesDirty(); } }

    public override Texture2D? mainTexture => _sprite?.texture;

    public bool hasBorder => _sprite is { hasBorder: true };

    /// <summary>Sizes the rect to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = rectTransform;
        var size = _sprite.nativeSize;
        // Bringing the anchors together takes the parent's size out of the result, so sizeDelta
        // alone gives the width and height.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(UIMesh m, Rect rect)
    {
        Color32 c = color;
        // An empty rect leaves the mesh empty; returning here also keeps AspectRect from dividing
        // by a zero height.
        if (rect.width <= 0 || rect.height <= 0) return;
        var uv = _sprite?.uvRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            // The guard covers both types and implies that the sprite is not null, which Sliced
            // relies on. Without a border both end up in the default case.
            case Type.Sliced or Type.Tiled when hasBorder:
                Sliced(m, rect, uv, c);
                break;
            case Type.Filled:
                Filled(m, AspectRect(rect), uv, c);
                break;
            case Type.Simple when _round:
                Ellipse(m, AspectRect(rect), uv, c);
                break;
            default:
                var r = AspectRect(rect);
                m.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, c);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side so the sprite keeps its proportions, and places the result by the pivot. A
    /// 200 by 100 sprite in a 100 by 100 rect has ratio 2 against 1, so the height becomes 50 and,
    /// with pivot.y 0.5, the lower edge moves up by 25.
    /// </summary>
    private Rect AspectRect(Rect r)
    {
        if (!_preserveAspect || _sprite is null) return r;
        var size = _sprite.rect.size;
        if (size.x <= 0 || size.y <= 0) return r;
        float spriteRatio = size.x / size.y, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    /// <summary>Border (left, bottom, right, top) in reference pixels, shrunk to fit when the rect is smaller than the borders.</summary>
    private Vector4 AdjustedBorder(Rect rect)
    {
        var b = _sprite!.referenceBorder / _pixelsPerUnitMultiplier;
        float sx = b.x + b.z, sy = b.y + b.w;
        // Both borders shrink by the same factor, so they meet without overlapping: 20 and 20 in a
        // width of 30 give k = 0.75 and 15 each.
        if (sx > rect.width && sx > 0) { float k = rect.width / sx; b.x *= k; b.z *= k; }
        if (sy > rect.height && sy > 0) { float k = rect.height / sy; b.y *= k; b.w *= k; }
        return b;
    }

    /// <summary>
    /// Cuts rect and sprite at four matching lines per axis and draws up to nine cells. Positions
    /// use the adjusted border, texture coordinates the sprite's own border divided by the texture
    /// size, so a corner shows its whole picture even when drawn smaller.
    /// </summary>
    private void Sliced(UIMesh m, Rect rect, Rect uv, Color32 c)
    {
        var s = _sprite!;
        var b = AdjustedBorder(rect);
        float tw = s.texture.width, th = s.texture.height;
        Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + b.x, rect.xMax - b.z, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + b.y, rect.yMax - b.w, rect.yMax };
        // v runs down from the top: the bottom border sits at the largest v.
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + s.border.x / tw, uv.xMax - s.border.z / tw, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMax, uv.yMax - s.border.y / th, uv.yMin + s.border.w / th, uv.yMin };
        for (int ix = 0; ix < 3; ix++)
        for (int iy = 0; iy < 3; iy++)
        {
            if (!_fillCenter && ix == 1 && iy == 1) continue;
            // Skips cells without area, such as those of a side with no border or a middle
            // squeezed to nothing.
            if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
            // vs falls as iy rises, so the upper line's entry goes first to pass the smaller v
            // first, as the other AddRect calls do.
            m.AddRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy + 1], us[ix + 1], vs[iy], c);
        }
    }

    /// <summary>
    /// Crops rather than squeezes, by taking the same fraction of the rect and of the texture
    /// range. At 0.25 a rect 200 wide draws 50 units showing a quarter of the picture.
    /// </summary>
    private void Filled(UIMesh m, Rect rect, Rect uv, Color32 c)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.width * f, uw = uv.width * f;
                if (_fillOrigin == (int)OriginHorizontal.Right)
                    m.AddRect(rect.xMax - w, rect.yMin, rect.xMax, rect.yMax, uv.xMax - uw, uv.yMin, uv.xMax, uv.yMax, c);
                else
                    m.AddRect(rect.xMin, rect.yMin, rect.xMin + w, rect.yMax, uv.xMin, uv.yMin, uv.xMin + uw, uv.yMax, c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.height * f, vh = uv.height * f;
                // The top of the picture has the smallest v, so filling from the top keeps uv.yMin
                // and filling from the bottom keeps uv.yMax.
                if (_fillOrigin == (int)OriginVertical.Top)
                    m.AddRect(rect.xMin, rect.yMax - h, rect.xMax, rect.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMin + vh, c);
                else
                    m.AddRect(rect.xMin, rect.yMin, rect.xMax, rect.yMin + h, uv.xMin, uv.yMax - vh, uv.xMax, uv.yMax, c);
                break;
            }
            default:
                // A full turn is one rectangle, so RadialFan gets only fractions between 0 and 1.
                if (f >= 1f) { m.AddRect(rect.xMin, rect.yMin, rect.xMax, rect.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, c); break; }
                RadialFan(m, rect, uv, c, f);
                break;
        }
    }

    // Radial fill as a triangle fan from the centre, with angles taken in the rect's normalized square so that
    // 1/8 of a turn always ends on a corner (as a square would).
    private void RadialFan(UIMesh m, Rect rect, Rect uv, Color32 c, float f)
    {
        // Angles run counter-clockwise from the right side. The mask maps other integers onto the
        // four sides: 4 is taken as Bottom, -1 as Left.
        float startAngle = (_fillOrigin & 3) switch
        {
            (int)Origin360.Bottom => -90f,
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => 90f,
            _ => 180f,
        };
        float dir = _fillClockwise ? -1f : 1f;
        float sweep = 360f * f;
        int center = Vert(m, rect, uv, c, 0.5f, 0.5f);
        int prev = BoundaryVert(m, rect, uv, c, startAngle);
        // Corners sit at 45 + 90k degrees in the normalized square.
        float travelled = 0f;
        // Adds a vertex at each corner passed, since a triangle spanning a corner would cut it
        // off. For 0.25 clockwise from the bottom the sweep is 90: the first corner comes after
        // 45, the next after 135, beyond the sweep. The loop therefore adds one triangle, and the
        // final one ends at the middle of the left side.
        while (true)
        {
            float a = startAngle + dir * travelled;
            float toCorner = NextCornerDistance(a, dir);
            // The tolerance keeps a sweep that ends on a corner from adding that corner twice,
            // which would give a triangle without area.
            if (travelled + toCorner >= sweep - 1e-4f) break;
            travelled += toCorner;
            int v = BoundaryVert(m, rect, uv, c, startAngle + dir * travelled);
            m.AddTriangle(center, prev, v);
            prev = v;
        }
        int end = BoundaryVert(m, rect, uv, c, startAngle + dir * sweep);
        m.AddTriangle(center, prev, end);
    }

    private const int EllipseSegments = 64;

    /// <summary>
    /// Makes 64 triangles from 65 vertices: the loop adds 63 and the last call closes the ring on
    /// the first vertex. Angles are taken in normalized coordinates, so a rect that is not square
    /// gives an ellipse.
    /// </summary>
    private static void Ellipse(UIMesh m, Rect rect, Rect uv, Color32 c)
    {
        int center = Vert(m, rect, uv, c, 0.5f, 0.5f);
        int first = Vert(m, rect, uv, c, 1f, 0.5f), prev = first;
        for (int i = 1; i < EllipseSegments; i++)
        {
            float a = i * 2f * MathF.PI / EllipseSegments;
            int v = Vert(m, rect, uv, c, 0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            m.AddTriangle(center, prev, v);
            prev = v;
        }
        m.AddTriangle(center, prev, first);
    }

    /// <summary>
    /// For angle 0 and dir 1, rel is 45 and so is the result. A distance near zero means the angle
    /// is on a corner and becomes 90; without that the loop in RadialFan would not advance.
    /// </summary>
    private static float NextCornerDistance(float angle, float dir)
    {
        // Distance along the sweep direction to the next corner angle (45 + 90k), strictly ahead.
        float rel = Mod(angle - 45f, 90f);
        float d = dir > 0 ? 90f - rel : rel;
        return d < 1e-4f ? 90f : d;
    }

    /// <summary>
    /// The % operator keeps the sign of its left side, so -45 % 90 is -45; adding m makes it 45.
    /// </summary>
    private static float Mod(float a, float m) { float r = a % m; return r < 0 ? r + m : r; }

    /// <summary>
    /// Scales the direction until its longer component is 0.5, which puts the point on the edge of
    /// the normalized square: 0 degrees gives (1, 0.5), 45 degrees gives (1, 1). The clamp removes
    /// rounding beyond the edge.
    /// </summary>
    private static int BoundaryVert(UIMesh m, Rect rect, Rect uv, Color32 c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return Vert(m, rect, uv, c, Mathf.Clamp01(0.5f + dx * t), Mathf.Clamp01(0.5f + dy * t));
    }

    // A point given in normalized rect coordinates (0, 0) bottom-left.
    private static int Vert(UIMesh m, Rect rect, Rect uv, Color32 c, float nx, float ny) =>
        m.AddVert(rect.xMin + nx * rect.width, rect.yMin + ny * rect.height, uv.xMin + nx * uv.width, uv.yMax - ny * uv.height, c);

    // ---- layout ----
    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing to prepare, since preferred sizes are computed from the sprite when read.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    // A sliced sprite needs only its borders; a simple one wants its natural size.
    public virtual float preferredWidth => _sprite is null ? 0
        : _type is Type.Sliced or Type.Tiled ? (_sprite.referenceBorder.x + _sprite.referenceBorder.z) / _pixelsPerUnitMultiplier
        : _sprite.nativeSize.x;
    /// <summary>
    /// Follows the width's rule with the bottom and top borders: 12 and 8 at a multiplier of 2 give
    /// 10.
    /// </summary>
    public virtual float preferredHeight => _sprite is null ? 0
        : _type is Type.Sliced or Type.Tiled ? (_sprite.referenceBorder.y + _sprite.referenceBorder.w) / _pixelsPerUnitMultiplier
        : _sprite.nativeSize.y;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
}
