namespace Glint.Engine.Rendering;

/// <summary>
/// Aspect-preserving fit of the canvas (reference pixels, top-left origin) into a window, centred, with bars
/// on the long side. The renderer draws through it and the window host maps the mouse back through it.
/// </summary>
public readonly struct Letterbox
{
    public readonly float scale, offsetX, offsetY, canvasWidth, canvasHeight;

    public Letterbox(int windowWidth, int windowHeight, float canvasWidth = 750, float canvasHeight = 1334)
    {
        this.canvasWidth = Math.Max(1f, canvasWidth);
        this.canvasHeight = Math.Max(1f, canvasHeight);
        scale = Math.Max(1e-6f, Math.Min(Math.Max(1, windowWidth) / this.canvasWidth, Math.Max(1, windowHeight) / this.canvasHeight));
        offsetX = (windowWidth - this.canvasWidth * scale) * 0.5f;
        offsetY = (windowHeight - this.canvasHeight * scale) * 0.5f;
    }

    public Vector2 CanvasToWindow(Vector2 canvas) => new(offsetX + canvas.x * scale, offsetY + canvas.y * scale);
    public Vector2 WindowToCanvas(Vector2 window) => new((window.x - offsetX) / scale, (window.y - offsetY) / scale);

    /// <summary>The canvas area in window pixels.</summary>
    public Rect ViewportInWindow => new(offsetX, offsetY, canvasWidth * scale, canvasHeight * scale);

    public Rect CanvasToWindow(Rect canvas) => new(offsetX + canvas.x * scale, offsetY + canvas.y * scale, canvas.width * scale, canvas.height * scale);
}
