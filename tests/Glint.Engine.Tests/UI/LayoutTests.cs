/*
 * Checks the sizes and positions that layout groups, a grid and size fitters give to children once
 * a frame has run. A test builds a small tree under a UIFixture root, sets the layout options,
 * calls Step so that layout runs, and then compares rects. Child creates the items with chosen
 * authored, preferred and flexible sizes, and In turns their canvas rects into parent-relative
 * ones, so expected values can be worked out by hand from padding, spacing and alignment. Reading
 * a rect before Step or a forced rebuild would not show the layout result.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;

public class LayoutTests
{
    /// <summary>
    /// The w and h arguments are the authored size, which counts only when the group does not
    /// control its children. Negative preferred or flexible values mean unset: if all three are
    /// negative no LayoutElement is added, so a caller may add one of its own, as the Skipped child
    /// does.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w, float h, float prefW = -1, float prefH = -1, float flexW = -1)
    {
        var rt = UIFixture.Rect(name, parent, 0, 0, w, h);
        rt.gameObject.AddComponent<Image>();
        if (prefW >= 0 || prefH >= 0 || flexW >= 0)
        {
            var le = rt.gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = prefW; le.preferredHeight = prefH; le.flexibleWidth = flexW;
        }
        return rt;
    }

    /// <summary>
    /// Subtracting the parent's corner moves only the origin; width and height stay in canvas
    /// pixels, so expected values hold wherever the parent stands.
    /// </summary>
    private static Rect In(RectTransform parent, RectTransform child)
    {
        // The child's rect relative to the parent's top-left corner, y down.
        var p = Canvas.ScreenRect(parent); var c = Canvas.ScreenRect(child);
        return new Rect(c.x - p.x, c.y - p.y, c.width, c.height);
    }

    /// <summary>
    /// The group leaves 280 x 360 inside its padding. LowerCenter: the children need 40 + 5 + 60 =
    /// 105, so the first starts at 400 - 20 - 105 = 275, and its x is 10 + (280 - 100) / 2 = 100.
    /// Control with expand: 360 - 5 - 50 - 80 = 225 is spare, 112.5 for each child, giving heights
    /// of 162.5 and 192.5 with the second at 20 + 162.5 + 5 = 187.5.
    /// </summary>
    [Theory]
    // control, force expand, alignment -> first and second child rects inside a 300 x 400 vertical group (padding 10 / 20, spacing 5)
    [InlineData(true, false, TextAnchor.UpperLeft, 10, 20, 0, 50, 10, 75, 0, 80)]
    [InlineData(false, false, TextAnchor.UpperLeft, 10, 20, 100, 40, 10, 65, 120, 60)]
    [InlineData(false, false, TextAnchor.UpperRight, 190, 20, 100, 40, 170, 65, 120, 60)]
    [InlineData(false, false, TextAnchor.LowerCenter, 100, 275, 100, 40, 90, 320, 120, 60)]
    [InlineData(true, true, TextAnchor.UpperLeft, 10, 20, 280, 162.5f, 10, 187.5f, 280, 192.5f)]
    public void VerticalGroupPlacesChildren(bool control, bool expand, TextAnchor align,
        float x0, float y0, float w0, float h0, float x1, float y1, float w1, float h1)
    {
        using var f = new UIFixture();
        var group = UIFixture.Rect("Group", f.Root, 0, 0, 300, 400);
        var g = group.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 20, 20);
        g.spacing = 5;
        g.childControlWidth = g.childControlHeight = control;
        g.childForceExpandWidth = g.childForceExpandHeight = expand;
        g.childAlignment = align;
        // Preferred heights differ from authored ones (50 against 40, 80 against 60), so the
        // result reveals which the group used. No preferred width is given, hence the zero widths
        // in the row with control but no expansion.
        var a = Child(group, "A", 100, 40, prefH: 50);
        var b = Child(group, "B", 120, 60, prefH: 80);
        f.Step();
        RectAndDrawTests.AssertRect(new Rect(x0, y0, w0, h0), In(group, a));
        RectAndDrawTests.AssertRect(new Rect(x1, y1, w1, h1), In(group, b));
    }

    [Fact]
    public void HorizontalFlexibleIgnoredAndGrid()
    {
        using var f = new UIFixture();
        var row = UIFixture.Rect("Row", f.Root, 0, 0, 400, 100);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, spare width goes only to children that ask for it through
        // flexibleWidth.
        h.childForceExpandWidth = false;
        h.spacing = 10;
        var fixedA = Child(row, "Fixed", 0, 0, prefW: 100);
        var flex = Child(row, "Flex", 0, 0, prefW: 50, flexW: 1);
        var skipped = Child(row, "Skipped", 33, 33);
        skipped.GetComponent<Image>()!.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var hidden = Child(row, "Hidden", 0, 0, prefW: 500);
        // An inactive child must take neither width nor spacing; its preferred 500 would overflow
        // the 400 row and upset the other rects if it counted.
        hidden.gameObject.SetActive(false);
        f.Step();
        RectAndDrawTests.AssertRect(new Rect(0, 0, 100, 100), In(row, fixedA));
        // Spare width is 400 - 100 - 50 - 10 = 240, all taken by the flexible child: 50 + 240 =
        // 290, starting after 100 + 10.
        RectAndDrawTests.AssertRect(new Rect(110, 0, 290, 100), In(row, flex));
        Assert.Equal(new Vector2(33, 33), skipped.rect.size);

        var grid = UIFixture.Rect("Grid", f.Root, 0, 200, 350, 500);
        var gl = grid.gameObject.AddComponent<GridLayoutGroup>();
        gl.cellSize = new Vector2(100, 50);
        gl.spacing = new Vector2(10, 20);
        gl.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        gl.constraintCount = 3;
        gl.childAlignment = TextAnchor.UpperCenter;
        // The 1 x 1 authored size is a value the grid must replace with cellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid, "C" + i, 1, 1)).ToArray();
        f.Step();
        // 3 columns of 100 with 10 between = 320, centred in 350: starts at 15.
        RectAndDrawTests.AssertRect(new Rect(15, 0, 100, 50), In(grid, cells[0]));
        // Third column: 15 + 2 * (100 + 10) = 235.
        RectAndDrawTests.AssertRect(new Rect(235, 0, 100, 50), In(grid, cells[2]));
        // Index 4 is row 1, column 1: x = 15 + 110 = 125, y = 50 + 20 = 70. The short last row
        // keeps the columns of the full one and is not centred by itself.
        RectAndDrawTests.AssertRect(new Rect(125, 70, 100, 50), In(grid, cells[4]));
        // Five cells in three columns make two rows: 2 * 50 + 20 = 120, whatever the grid's own
        // height of 500.
        Assert.Equal(120, LayoutUtility.GetPreferredHeight(grid));
    }

    [Fact]
    public void ContentSizeFitterFollowsChildrenAndText()
    {
        using var f = new UIFixture();
        var content = UIFixture.Rect("Content", f.Root, 0, 0, 300, 10);
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        v.spacing = 10;
        v.padding = new RectOffset(0, 0, 5, 5);
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Child(content, "Row" + i, 0, 0, prefH: 100);
        var label = new GameObject("Label", content).AddComponent<Text>();
        label.text = "x";
        f.Step();
        float textH = label.preferredHeight;
        // Five children have four gaps, so each row of 100 pairs with one gap of 10, and the label
        // and the padding of 5 at both ends come on top.
        Assert.Equal(5 + 4 * 110 + textH + 5, content.rect.height, 1);

        // Adding a row grows the content at the end of the frame; a forced rebuild does it at once.
        Child(content, "Row4", 0, 0, prefH: 100);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // No Step has run since the row was added, so the new height can only come from the forced
        // rebuild. Six children now have five gaps, hence 5 * 110.
        Assert.Equal(5 + 5 * 110 + textH + 5, content.rect.height, 1);

        // A text sized to its own content: horizontally preferred, then the height at that width.
        var free = f.Add<Text>("Free", 400, 0, 10, 10);
        free.text = "fit me";
        var tf = free.gameObject.AddComponent<ContentSizeFitter>();
        tf.horizontalFit = tf.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        f.Step();
        Assert.Equal(free.preferredWidth, free.rectTransform.rect.width, 2);
        Assert.Equal(free.preferredHeight, free.rectTransform.rect.height, 2);
        free.text = "fit me, now longer";
        f.Step();
        Assert.Equal(free.preferredWidth, free.rectTransform.rect.width, 2);

        // Nothing changed: no layout pass.
        int passes = f.UI.LayoutPasses;
        f.Step(3);
        Assert.Equal(passes, f.UI.LayoutPasses);
    }
}
