using Glint.Engine;

namespace Glint.App.Widgets;

/// <summary>Sizes the upper half of a split background from the screen's width and the design resolution.</summary>
internal sealed class SeperateBgAdapt : Behaviour
{
    public Vector2 DesignSolution = new(750, 1334);

    protected override void Start()
    {
        if (DesignSolution.x <= 0) return;
        float height = Screen.width / DesignSolution.x * DesignSolution.y * 0.5f;
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        Debug.Log($"SeperateBgAdapt height {height}");
    }
}
