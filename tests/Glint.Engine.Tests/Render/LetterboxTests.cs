/*
 * Checks how the 750 by 1334 canvas is scaled and centred in a window, and that mapping a point
 * there and back returns it.
 */
using Glint.Engine.Rendering;

namespace Glint.Engine.Tests.Render;

public sealed class LetterboxTests
{
    /// <summary>
    /// The smaller ratio sets the scale, and the leftover is halved: (1334 - 750) / 2 = 292.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 1f, 0f, 0f)]
    [InlineData(375, 667, 0.5f, 0f, 0f)]
    [InlineData(1334, 1334, 1f, 292f, 0f)]       // wide window: bars left and right
    [InlineData(750, 2668, 1f, 0f, 667f)]        // tall window: bars above and below
    public void FitsCanvasCentred(int w, int h, float scale, float ox, float oy)
    {
        var lb = new Letterbox(w, h);
        Assert.Equal(scale, lb.scale, 4);
        Assert.Equal(ox, lb.offsetX, 2);
        Assert.Equal(oy, lb.offsetY, 2);
        var back = lb.WindowToCanvas(lb.CanvasToWindow(new Vector2(123, 456)));
        Assert.Equal(123, back.x, 3);
        Assert.Equal(456, back.y, 3);
    }
}
