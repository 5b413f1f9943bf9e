using Glint.Engine;

namespace Glint.App;

/// <summary>The root every screen lives under: "UI" / "Canvas", 750 x 1334 reference pixels centred at (375, 667).</summary>
public static class AppCanvas
{
    public const float Width = 750f;
    public const float Height = 1334f;

    /// <summary>The canvas of the current scene, built when it is missing.</summary>
    public static RectTransform Build()
    {
        if (Utlis.CanvasRoot() is RectTransform existing) return existing;
        var ui = GameObject.Find("UI") ?? new GameObject("UI", typeof(RectTransform));
        var go = new GameObject("Canvas", ui.transform);
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(Width, Height);
        rt.position = new Vector3(Width / 2f, Height / 2f, 0f);
        return rt;
    }
}
