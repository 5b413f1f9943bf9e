namespace Glint.Engine.UI;

/// <summary>Conversions between UI world space (canvas reference pixels, y up) and rect-local space.</summary>
public static class RectTransformUtility
{
    /// <summary>A UI world point in the rect's local space (pivot at the origin).</summary>
    public static Vector2 WorldToLocal(RectTransform rect, Vector2 worldPoint) => rect.InverseTransformPoint(worldPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 worldPoint, out Vector2 localPoint)
    {
        localPoint = WorldToLocal(rect, worldPoint);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 worldPoint) =>
        rect.rect.Contains(WorldToLocal(rect, worldPoint));

    /// <summary>A UI world point in canvas pixels (origin top-left).</summary>
    public static Vector2 WorldToCanvasPixels(Vector3 world) => UISystem.current.WorldToCanvasPixels(world);
}
