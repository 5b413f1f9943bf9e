using Glint.Engine.Graphics;
using Glint.Engine.Rendering;
using N = System.Numerics;

namespace Glint.Engine.UI;

/// <summary>
/// Something drawn on a canvas: builds its triangles in its rect and is hit by the pointer where
/// <see cref="raycastTarget"/> is set. Changing what it shows marks it dirty; the draw list reuses its
/// geometry while neither it nor its transform changed.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;
    private bool _raycastTarget = true;
    private Material? _material;

    // Multiplier set by selectables (pressed / disabled tints), fading over a short time.
    private Color _tint = Color.white, _tintFrom = Color.white, _tintTo = Color.white;
    private float _tintTime, _tintDuration;
    private bool _tintFading;

    internal int version;
    internal readonly UIMesh mesh = new();
    internal int meshBuiltVersion = -1;
    internal Rect meshRect;
    internal int meshStamp;

    // Cached geometry in canvas pixels.
    internal DrawVertex[] pixVerts = new DrawVertex[4];
    internal int pixStamp = -1;
    internal N.Matrix4x4 pixMatrix;
    internal Color pixMul;
    internal Rect pixBounds;

    public virtual Color color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    public bool raycastTarget
    {
        get => _raycastTarget;
        set { if (_raycastTarget == value) return; _raycastTarget = value; system.Touch(); }
    }

    /// <summary>The material; null draws with the default.</summary>
    public virtual Material? material
    {
        get => _material;
        set { if (ReferenceEquals(_material, value)) return; _material = value; SetVerticesDirty(); }
    }

    /// <summary>The texture drawn; null draws vertex colours only.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>True from a change until the graphic is next drawn.</summary>
    public bool isDirty => meshBuiltVersion != version;

    /// <summary>The multiplier selectables apply on top of <see cref="color"/>.</summary>
    public Color tintColor => _tint;

    public Canvas? canvas => Canvas.Of(transform);

    public void SetVerticesDirty()
    {
        version++;
        if (attachedObject is not null) system.Touch();
    }

    public void SetLayoutDirty()
    {
        if (attachedObject is not null) system.MarkLayoutDirty();
    }

    public void SetAllDirty() { SetVerticesDirty(); SetLayoutDirty(); }

    protected override void Awake()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() { base.OnEnable(); SetAllDirty(); }
    protected override void OnDisable() { base.OnDisable(); SetLayoutDirty(); }

    /// <summary>Fades the tint multiplier to <paramref name="target"/> over <paramref name="duration"/> seconds (unscaled time).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (_tintFading ? _tintTo == target : _tint == target) return;
        if (duration <= 0f || !isActiveAndEnabled)
        {
            _tint = _tintTo = target;
            _tintFading = false;
            system.Touch();
            return;
        }
        _tintFrom = _tint;
        _tintTo = target;
        _tintTime = 0;
        _tintDuration = duration;
        _tintFading = true;
    }

    protected override void Update()
    {
        if (!_tintFading) return;
        _tintTime += Time.unscaledDeltaTime;
        float t = Mathf.Clamp01(_tintTime / _tintDuration);
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f) _tintFading = false;
        system.Touch();
    }

    /// <summary>Fills the mesh for the given local rect.</summary>
    protected virtual void OnPopulateMesh(UIMesh m, Rect rect)
    {
        m.AddRect(rect.xMin, rect.yMin, rect.xMax, rect.yMax, 0, 0, 1, 1, _color);
    }

    /// <summary>Whether a local point (inside the rect) hits this graphic.</summary>
    public virtual bool Raycast(Vector2 localPoint) => true;

    /// <summary>How far (canvas pixels) drawing can reach outside the rect; negative when it is not bounded by it.</summary>
    internal virtual float DrawMargin(Rect rect) => 0f;

    /// <summary>Work that must happen before drawing (text layout and rasterising); may dirty the mesh.</summary>
    internal virtual void PrepareForDraw(Rect rect, float rasterScale) { }

    internal void EnsureMesh(Rect rect)
    {
        if (meshBuiltVersion == version && meshRect == rect) return;
        mesh.Clear();
        OnPopulateMesh(mesh, rect);
        meshBuiltVersion = version;
        meshRect = rect;
        meshStamp++;
    }

    /// <summary>Builds the mesh for the current rect now (tests and tools read it).</summary>
    public UIMesh BuildMesh()
    {
        var rect = rectTransform.rect;
        PrepareForDraw(rect, system.TextRasterScale);
        EnsureMesh(rect);
        return mesh;
    }
}
