/*
 * Checks that rect maths and the generated draw list agree, and that the list is ordered, clipped,
 * faded and reused as expected. Tests place images through UIFixture, call Step to build the list,
 * and then read Canvas.ScreenRect, pixBounds or the list's commands and vertices. Local UI
 * coordinates run y up while the canvas rects compared here run y down, so a downward offset is
 * negative in anchoredPosition and positive in an expected rect. QuadColors and AssertRect reduce
 * the output to values that are easy to compare, and AssertRect also serves the layout tests.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.Graphics;
using Glint.Engine.Rendering;
using Glint.Engine.UI;

public class RectAndDrawTests
{
    // Parent: 400 x 300 with its top-left at canvas pixel (100, 100).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas-pixel rect
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 50), new Rect(250, 225, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new Rect(110, 120, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 20), new(100, 50), new Rect(390, 330, 100, 50) },
        { Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero, new Rect(100, 100, 400, 300) },
        // Stretch with insets: 10 left, 20 bottom, 30 right, 40 top.
        { Vector2.zero, Vector2.one, new(0.5f, 0.5f), new(-10, -10), new(-40, -60), new Rect(110, 140, 360, 240) },
        // Horizontal stretch, fixed height at the top.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 60), new Rect(100, 100, 400, 60) },
        // Pivot at the bottom-right puts the anchored point on that corner.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0), Vector2.zero, new(100, 50), new Rect(200, 200, 100, 50) },
    };

    /// <summary>
    /// In the inset case sizeDelta is minus the summed insets, (-(10 + 30), -(20 + 40)) = (-40,
    /// -60), leaving 360 x 240. The centre pivot moves by half the difference of opposite insets:
    /// (10 - 30) / 2 = -10 and (20 - 40) / 2 = -10.
    /// </summary>
    [Theory, MemberData(nameof(Placements))]
    public void AnchorsPivotsAndStretch(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var f = new UIFixture();
        var parent = UIFixture.Rect("Parent", f.Root, 100, 100, 400, 300);
        var rt = new GameObject("Child", parent).rectTransform!;
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        f.Step();
        AssertRect(expected, Canvas.ScreenRect(rt));
        // The draw list places the quad where the rect maths does.
        AssertRect(expected, img.pixBounds);
    }

    [Fact]
    public void RotationAndScaleReachTheDrawList()
    {
        using var f = new UIFixture();
        var img = f.Add<Image>("Img", 100, 100, 200, 100);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // Position is set again after the pivot because it refers to the pivot point: the image
        // covers x 100 to 300 and y 100 to 200, so its centre is (200, 150), written with y
        // negated.
        img.rectTransform.anchoredPosition = new Vector2(200, -150);
        img.transform.localEulerAngles = new Vector3(0, 0, 90);
        img.transform.localScale = new Vector3(2, 1, 1);
        f.Step();
        // 200 wide scaled 2x then turned a quarter: 100 wide, 400 tall around the centre (200, 150).
        AssertRect(new Rect(150, -50, 100, 400), img.pixBounds);
    }

    [Fact]
    public void HierarchyOrderDrawsRegardlessOfDepthAndCanvasesBySortingOrder()
    {
        using var f = new UIFixture();
        var a = f.Add<Image>("A", 0, 0, 10, 10); a.color = Color.red;
        var b = f.Add<Image>("B", 0, 0, 10, 10); b.color = Color.green;
        // A depth offset on A must not change the order; only its place among its siblings does.
        a.rectTransform.anchoredPosition3D = new Vector3(0, 0, -100);
        var overlay = Canvas.CreateRoot("Overlay");
        var c = f.Add<Image>("C", 0, 0, 10, 10, overlay.transform); c.color = Color.blue;
        overlay.sortingOrder = -1;
        f.Step();
        // The overlay at -1 draws first, then A before B as they were created.
        Assert.Equal(new Color32[] { Color.blue, Color.red, Color.green }, QuadColors(f.UI.DrawList));
        overlay.sortingOrder = 5;
        // Moving A behind its sibling in the hierarchy swaps red and green, while the overlay's
        // new order sends blue from first to last.
        a.transform.SetAsLastSibling();
        f.Step();
        Assert.Equal(new Color32[] { Color.green, Color.red, Color.blue }, QuadColors(f.UI.DrawList));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesAndMasksClip()
    {
        using var f = new UIFixture();
        var outer = UIFixture.Rect("Outer", f.Root, 0, 0, 300, 300);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UIFixture.Rect("Inner", outer, 0, 0, 100, 100);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        inner.gameObject.AddComponent<RectMask2D>();
        var img = f.Add<Image>("Img", 0, 0, 50, 50, inner);
        img.color = new Color(1, 1, 1, 0.8f);
        // It starts at 200, beyond the 100 x 100 mask of its parent, so it must add no vertices.
        var hidden = f.Add<Image>("Outside", 200, 200, 50, 50, inner);
        f.Step();
        var dl = f.UI.DrawList;
        Assert.Equal(51, dl.Vertices[0].color.a); // 0.8 * 0.5 * 0.5 of 255
        var kinds = dl.Commands.Select(c => c.kind).ToArray();
        Assert.Equal(new[] { DrawCommandKind.PushClip, DrawCommandKind.Triangles, DrawCommandKind.PopClip }, kinds);
        Assert.Equal(new Rect(0, 0, 100, 100), dl.Commands[0].clip);
        Assert.Equal(4, dl.Vertices.Count); // the image outside the mask is culled
        // Zero alpha on the outer group must remove the geometry altogether, not emit transparent
        // quads. The test goes on reading dl, so it relies on the list object being refilled and
        // not replaced.
        outer.GetComponent<CanvasGroup>()!.alpha = 0;
        f.Step();
        Assert.Empty(dl.Vertices);
        // The image is still active and enabled, so the empty list is due to culling and alpha,
        // not to a disabled component.
        Assert.True(hidden.isActiveAndEnabled);
    }

    [Fact]
    public void QuietFramesReuseTheDrawListWithoutAllocating()
    {
        using var f = new UIFixture();
        var sprite = Sprite.Create(new Texture2D(8, 8), name: "Test/sprite");
        for (int i = 0; i < 50; i++)
        {
            var img = f.Add<Image>("I" + i, i * 10, i * 20, 40, 40);
            img.sprite = sprite;
            f.Add<Text>("T" + i, i * 10, i * 20, 200, 40).text = "Label " + i;
        }
        var mover = f.Add<Image>("Mover", 0, 0, 10, 10);
        // The first frames create text textures and grow buffers; the build count is taken only
        // after that.
        f.Step(3);
        int builds = f.UI.DrawListBuilds;
        f.Step(5);
        Assert.Equal(builds, f.UI.DrawListBuilds);

        // A moving element rebuilds the list each frame, with no allocation once warm.
        for (int i = 0; i < 5; i++) { mover.rectTransform.anchoredPosition = new Vector2(i, -i); f.Step(); }
        // The counter covers this thread only, so allocations on other threads do not disturb it.
        // The loop calls BuildDrawList directly to leave the rest of a frame out of the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { mover.rectTransform.anchoredPosition = new Vector2(i, -i); f.UI.BuildDrawList(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five stepped frames and twenty direct calls make 25 builds.
        Assert.Equal(builds + 25, f.UI.DrawListBuilds);
    }

    /// <summary>
    /// Takes the first of every four vertices, so it suits lists made only of single-coloured
    /// quads: 12 vertices give the colours at 0, 4 and 8, in draw order.
    /// </summary>
    internal static Color32[] QuadColors(DrawList dl) =>
        Enumerable.Range(0, dl.Vertices.Count / 4).Select(i => dl.Vertices[i * 4].color).ToArray();

    /// <summary>
    /// Compares the four components separately with a strict limit, so a NaN in either rect fails,
    /// since comparisons with NaN are false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        bool ok = MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
