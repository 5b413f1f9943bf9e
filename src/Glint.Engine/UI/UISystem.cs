using System.Runtime.CompilerServices;
using Glint.Engine.Hosting;
using Glint.Engine.InputSystem;
using Glint.Engine.Rendering;
using N = System.Numerics;

namespace Glint.Engine.UI;

#pragma warning disable CA2255
internal static class UIModule
{
    [ModuleInitializer]
    internal static void Init() => EngineSystems.AddInstaller(UISystem.Install, 100);
}
#pragma warning restore CA2255

/// <summary>
/// The UI of one world: its canvases, the event system, layout passes and the draw list the renderer draws.
/// Per frame: input edges at the start, pointer routing before Update, layout then draw-list building after
/// LateUpdate, input cleared at the end.
/// </summary>
public sealed partial class UISystem
{
    private static readonly ConditionalWeakTable<World, UISystem> Systems = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _sortDirty;
    private int _registrations;
    private bool _installed;
    private float _textRasterScale = 1f;

    // Change tracking: a frame where nothing changed reuses the last draw list.
    private int _version;
    private int _builtVersion = -1, _builtHierarchy = -1;

    private UISystem(World world)
    {
        World = world;
        EventSystem = new EventSystem(this);
        Keyboard = new KeyboardNavigation(this);
    }

    public World World { get; }
    public EventSystem EventSystem { get; }

    /// <summary>Tab, Enter and Escape for screens.</summary>
    public KeyboardNavigation Keyboard { get; }

    /// <summary>What the canvases drew in the last frame, in order (canvas pixels, top-left origin).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Frames in which the draw list was actually rebuilt (the others reused it).</summary>
    public int DrawListBuilds { get; private set; }

    /// <summary>
    /// Texture pixels per canvas pixel for text rasters. Unless set, it follows the window's letterbox scale
    /// (Screen size over the canvas), rounded up to quarters so that resizing re-rasterises text only at steps.
    /// </summary>
    public float TextRasterScale
    {
        get => _textRasterScaleSet ?? AutoRasterScale();
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "raster scale must be positive");
            _textRasterScaleSet = value;
        }
    }

    /// <summary>Goes back to following the window size.</summary>
    public void ResetTextRasterScale() => _textRasterScaleSet = null;

    private float? _textRasterScaleSet;

    private static float AutoRasterScale()
    {
        var r = Canvas.DefaultReferenceResolution;
        float k = MathF.Min(Screen.width / r.x, Screen.height / r.y);
        if (!(k > 0f) || !float.IsFinite(k)) return 1f;
        return Math.Clamp(MathF.Ceiling(k * 4f) / 4f, 0.25f, 4f);
    }

    public IReadOnlyList<Canvas> Canvases => SortedCanvases();

    public static UISystem ForWorld(World world) => Systems.GetValue(world, static w => new UISystem(w));

    public static UISystem current => ForWorld(World.Require());

    /// <summary>Adds the UI's frame systems to a world once.</summary>
    public static void Install(World world)
    {
        var s = ForWorld(world);
        if (s._installed) return;
        s._installed = true;
        RenderQueue.SetUi(world, s.DrawList);
        world.AddSystem(FramePhase.EarlyUpdate, Input.BeginFrame, -1000);
        world.AddSystem(FramePhase.PreUpdate, s.Keyboard.Remember, -101);
        world.AddSystem(FramePhase.PreUpdate, s.EventSystem.Process, -100);
        world.AddSystem(FramePhase.PreUpdate, s.Keyboard.Process, -90);
        world.AddSystem(FramePhase.PostLateUpdate, s.RebuildLayoutIfDirty, 0);
        world.AddSystem(FramePhase.PostLateUpdate, s.BuildDrawList, 100);
        world.AddSystem(FramePhase.EndOfFrame, Input.EndFrame, 1000);
    }

    /// <summary>Notes a change that affects drawing, hits or layout.</summary>
    internal void Touch() => _version++;

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void UnregisterCanvas(Canvas c)
    {
        if (_canvases.Remove(c)) _sortDirty = true;
    }

    internal void CanvasOrderChanged() { _sortDirty = true; Touch(); }

    private List<Canvas> SortedCanvases()
    {
        if (_sortDirty)
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);
            _sorted.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registration.CompareTo(b.registration));
            _sortDirty = false;
        }
        return _sorted;
    }

    private Canvas? FirstRootCanvas()
    {
        foreach (var c in SortedCanvases())
            if (c.isActiveAndEnabled && c.isRootCanvas) return c;
        return null;
    }

    /// <summary>Canvas pixels (top-left origin) to UI world space, through the first canvas.</summary>
    public Vector2 CanvasPixelsToWorld(Vector2 pixels)
    {
        var c = FirstRootCanvas();
        if (c is null) return new Vector2(pixels.x, Canvas.DefaultReferenceResolution.y - pixels.y);
        return c.CanvasPixelsToWorld(pixels);
    }

    /// <summary>UI world space to canvas pixels (top-left origin), through the first canvas.</summary>
    public Vector2 WorldToCanvasPixels(Vector3 world)
    {
        var c = FirstRootCanvas();
        if (c is null) return new Vector2(world.x, Canvas.DefaultReferenceResolution.y - world.y);
        return c.WorldToCanvasPixels(world);
    }

    // ---- transforms ----

    /// <summary>A child's local matrix and rect given its parent's rect (the same maths as RectTransform, top-down).</summary>
    internal static void LocalOf(Transform t, Rect parentRect, out N.Matrix4x4 local, out Rect rect)
    {
        Vector3 pos;
        if (t is RectTransform rt)
        {
            var aMin = rt.anchorMin; var aMax = rt.anchorMax; var pivot = rt.pivot; var sd = rt.sizeDelta;
            float w = parentRect.width * (aMax.x - aMin.x) + sd.x;
            float h = parentRect.height * (aMax.y - aMin.y) + sd.y;
            rect = new Rect(-pivot.x * w, -pivot.y * h, w, h);
            float ax0 = parentRect.x + aMin.x * parentRect.width, ay0 = parentRect.y + aMin.y * parentRect.height;
            float ax1 = parentRect.x + aMax.x * parentRect.width, ay1 = parentRect.y + aMax.y * parentRect.height;
            var ap = rt.anchoredPosition3D;
            pos = new Vector3(ax0 + (ax1 - ax0) * pivot.x + ap.x, ay0 + (ay1 - ay0) * pivot.y + ap.y, ap.z);
        }
        else
        {
            rect = Rect.zero;
            pos = t.localPosition;
        }
        var q = t.localRotation;
        var s = t.localScale;
        if (q.x == 0 && q.y == 0 && q.z == 0 && s.x == 1 && s.y == 1 && s.z == 1)
        {
            local = N.Matrix4x4.CreateTranslation(pos.x, pos.y, pos.z);
            return;
        }
        local = N.Matrix4x4.CreateFromQuaternion(new N.Quaternion(q.x, q.y, q.z, q.w));
        local.M11 *= s.x; local.M12 *= s.x; local.M13 *= s.x;
        local.M21 *= s.y; local.M22 *= s.y; local.M23 *= s.y;
        local.M31 *= s.z; local.M32 *= s.z; local.M33 *= s.z;
        local.M41 = pos.x; local.M42 = pos.y; local.M43 = pos.z;
    }

    /// <summary>The matrix from a canvas's local space to its pixels (x right from the left edge, y down from the top).</summary>
    internal static N.Matrix4x4 CanvasToPixels(Rect canvasRect) => new(
        1, 0, 0, 0,
        0, -1, 0, 0,
        0, 0, 1, 0,
        -canvasRect.xMin, canvasRect.yMax, 0, 1);

    internal static Vector2 Apply(in N.Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    /// <summary>Axis-aligned bounds in pixels of a local rect.</summary>
    internal static Rect PixelBounds(in N.Matrix4x4 m, Rect r)
    {
        var a = Apply(m, r.xMin, r.yMin); var b = Apply(m, r.xMax, r.yMin);
        var c = Apply(m, r.xMax, r.yMax); var d = Apply(m, r.xMin, r.yMax);
        return Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }

    /// <summary>The local point of a pixel position, or false when the matrix is degenerate.</summary>
    internal static bool InverseApply(in N.Matrix4x4 m, Vector2 p, out Vector2 local)
    {
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-9f) { local = default; return false; }
        float px = p.x - m.M41, py = p.y - m.M42;
        local = new Vector2((m.M22 * px - m.M21 * py) / det, (-m.M12 * px + m.M11 * py) / det);
        return true;
    }
}
