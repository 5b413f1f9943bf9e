using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Core;

/// <summary>The root every screen lives under: "UI" / "Canvas", 750 x 1334 reference pixels centred at (375, 667).</summary>
internal static class AppCanvas
{
    public const float Width = 750f;
    public const float Height = 1334f;

    /// <summary>The canvas of the current scene, built when it is missing.</summary>
    public static RectTransform Build()
    {
        if (Utlis.CanvasRoot() is RectTransform existing) return existing;
        return Canvas.CreateRoot("UI", "Canvas").rectTransform;
    }
}
