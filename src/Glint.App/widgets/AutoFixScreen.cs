/*
 * Resizes its rectangle once, at Start, by comparing its own size with the canvas. With neither
 * flag set it changes nothing.
 */
using Glint.Engine;
using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>Stretches a background to the canvas: both flags cover it, one flag fits that axis.</summary>
internal sealed class AutoFixScreen : Behaviour
{
    public bool Horizontal;
    public bool Vertical;

    protected override void Start()
    {
        var canvas = Utlis.CanvasRoot() as RectTransform;
        if (canvas is null) return;
        var rt = rectTransform;
        var own = rt.rect.size;
        var full = canvas.rect.size;
        // An empty rectangle has no ratio to scale by, and the divisions below need sizes above
        // zero.
        if (own.x <= 0 || own.y <= 0) return;
        float h = full.y / own.y, w = full.x / own.x;
        if (Horizontal && Vertical)
        {
            // The larger factor covers both axes and keeps the proportions: 100 x 200 on a 300 x
            // 400 canvas gives w = 3 and h = 2, so the result is 300 x 600, overflowing in height.
            float k = MathF.Max(h, w);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, own.x * k);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, own.y * k);
        }
        else if (Horizontal) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, own.x * w);
        else if (Vertical) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, own.y * h);
    }
}
