namespace Glint.Engine.UI;

/// <summary>
/// The surface UI is drawn on: a rectangle of reference pixels (750 x 1334 by default). Its children are drawn in
/// hierarchy order (depth does not reorder them); several canvases are drawn by ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(750, 1334);

    private int _sortingOrder;
    internal int registration;

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; system.CanvasOrderChanged(); }
    }

    public Vector2 referenceResolution => rectTransform.rect.size;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) root = c;
            return root;
        }
    }

    protected override void Awake()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() { base.OnEnable(); system.RegisterCanvas(this); }
    protected override void OnDisable() { base.OnDisable(); system.UnregisterCanvas(this); }

    /// <summary>
    /// Creates the root object "UI" with its child "Canvas": a 750 x 1334 canvas centred at world (375, 667), so that
    /// UI world space is canvas pixels with the origin at the bottom-left. Returns the canvas.
    /// </summary>
    public static Canvas CreateRoot(string rootName = "UI", string canvasName = "Canvas")
    {
        var ui = new GameObject(rootName);
        var go = new GameObject(canvasName, ui.transform);
        var rt = go.rectTransform!;
        var size = DefaultReferenceResolution;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = size * 0.5f;
        return go.AddComponent<Canvas>();
    }

    /// <summary>The canvas that draws <paramref name="t"/>: its nearest enabled canvas's root canvas.</summary>
    public static Canvas? Of(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) return c.rootCanvas;
        return null;
    }

    /// <summary>Converts a UI world point into this canvas's pixels (origin top-left, y down).</summary>
    public Vector2 WorldToCanvasPixels(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var r = rectTransform.rect;
        return new Vector2(local.x - r.xMin, r.yMax - local.y);
    }

    /// <summary>Converts canvas pixels (origin top-left, y down) into a UI world point.</summary>
    public Vector3 CanvasPixelsToWorld(Vector2 pixels)
    {
        var r = rectTransform.rect;
        return transform.TransformPoint(new Vector3(pixels.x + r.xMin, r.yMax - pixels.y, 0));
    }

    [ThreadStatic] private static Vector3[]? _corners;

    /// <summary>The bounds of a rectangle in canvas pixels (origin top-left, y down); Rect.zero outside any canvas.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var canvas = Of(rt);
        if (canvas is null) return Rect.zero;
        var c = _corners ??= new Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = canvas.WorldToCanvasPixels(c[i]);
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies down the tree; interactable and blocksRaycasts switch controls and hits off.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float alpha { get => _alpha; set { value = Mathf.Clamp01(value); if (_alpha == value) return; _alpha = value; system.Touch(); } }
    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; system.Touch(); } }
    public bool blocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts == value) return; _blocksRaycasts = value; system.Touch(); } }
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups == value) return; _ignoreParentGroups = value; system.Touch(); } }

    /// <summary>Whether every group from <paramref name="t"/> up allows interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
