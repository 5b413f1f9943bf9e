using Glint.App.Tests.Core;
using Glint.Engine;
using Glint.Engine.UI;
using static Glint.App.Widgets.Lists.InfiniteListScrollRect;

namespace Glint.App.Tests.Lists;

[Collection(AppHostCollection.Name)]
public sealed class InfiniteListTests
{
    /// <summary>Every visible item has exactly one active element, bound to it and placed at its cell; nothing else is shown.</summary>
    private static void AssertShows(ListStage stage, InfiniteListScrollRect list, IReadOnlyList<Row> rows, int first, int last)
    {
        var active = stage.ActiveRows(list).ToList();
        Assert.Equal(Enumerable.Range(first, Math.Max(0, last - first + 1)), active.Select(e => e.Bound!.N).OrderBy(n => n));
        foreach (var e in active)
        {
            Assert.Same(rows[e.Bound!.N], e.Bound);
            Assert.Same(e, list.GetDisplayElement(e.Bound));
            Assert.Equal(list.CellPosition(e.Bound.N), e.UITransform.anchoredPosition);
        }
    }

    [Fact]
    public void TenThousandRowsBindOnlyTheRowsEnteringTheWindow()
    {
        using var stage = new ListStage();
        var list = stage.List(750, 1000);
        list.ItemHeight = 100;
        list.ItemWidth = 750;
        list.ItemIntervalY = 5;
        var rows = ListStage.Rows(10_000);
        list.AddDatas(rows);
        // Cells of 105 in a window of 1000: rows 0 … 9 (the row cut by the bottom edge and the next are both counted).
        Assert.Equal(10_000 * 105, list.content!.rect.height);
        AssertShows(stage, list, rows, 0, 9);
        Assert.Equal(10, list.BindCount);

        // A fling upwards, then the content coasts to rest.
        stage.Driver.Drag(list.gameObject, 0, -600, frames: 6);
        stage.Host.RunFor(4);
        list.StopMovement();
        stage.Host.Step();
        float p = list.content.anchoredPosition.y;
        Assert.True(p > 1000, $"scrolled to {p}");
        int first = (int)(p / 105), last = (int)((p + 1000) / 105);
        AssertShows(stage, list, rows, first, last);
        // Scrolling one way, each row that came in was bound once; the elements are those of the fullest window.
        Assert.Equal(last + 1, list.BindCount);
        Assert.True(list.ElementCount <= 11, $"{list.ElementCount} elements");
        Assert.All(list.content.gameObject.GetComponentsInChildren<RowElement>(true), e => Assert.Equal(e.Bound is not null, e.gameObject.activeSelf));

        // Less than a cell further rebinds nothing; it only moves the content.
        long binds = list.BindCount;
        bool Same(float q) => (int)(q / 105) == first && (int)((q + 1000) / 105) == last;
        float nudge = Same(p + 2) ? p + 2 : p - 2;
        Assert.True(Same(nudge));
        list.content.anchoredPosition = new Vector2(0, nudge);
        stage.Host.Step();
        Assert.Equal(nudge, list.content.anchoredPosition.y);
        Assert.Equal(binds, list.BindCount);

        // A jump to the middle binds one window of rows with the same elements.
        list.verticalNormalizedPosition = 0.5f;
        stage.Host.Step();
        p = list.content.anchoredPosition.y;
        first = (int)(p / 105);
        last = (int)((p + 1000) / 105);
        AssertShows(stage, list, rows, first, last);
        Assert.Equal(binds + (last - first + 1), list.BindCount);
        Assert.True(list.ElementCount <= 11);
    }

    public sealed record GridCase(string Name, Direction Dir, int Per, int W, int H, int IX, int IY, int Count, float View, float P,
        bool ScreenAdapt, int First, int Last, float ContentSize, int Probe, float ProbeX, float ProbeY);

    public static TheoryData<GridCase> Grids => new()
    {
        // Two per row, 100 high with gaps of 5: 5 items make 3 rows of 105; item 3 is row 1, column 1.
        new("two columns", Direction.Vertical, 2, 60, 100, 5, 5, 5, 1000, 0, false, 0, 4, 315, 3, 60 + 2 * 5, -(100 + 10)),
        new("one column at the top", Direction.Vertical, 1, 60, 100, 5, 5, 30, 400, 0, false, 0, 3, 30 * 105, 2, 5, -(200 + 15)),
        new("one column scrolled", Direction.Vertical, 1, 60, 100, 5, 5, 30, 400, 210, false, 2, 5, 30 * 105, 5, 5, -(500 + 30)),
        new("pulled past the top", Direction.Vertical, 1, 60, 100, 5, 5, 30, 400, -80, false, 0, 3, 30 * 105, 0, 5, -5),
        new("near the end", Direction.Vertical, 1, 60, 100, 5, 5, 30, 400, 2900, false, 27, 29, 30 * 105, 29, 5, -(2900 + 150)),
        new("three columns mid-row", Direction.Vertical, 3, 60, 100, 5, 5, 20, 400, 150, false, 3, 17, 7 * 105, 13, 60 + 2 * 5, -(400 + 25)),
        new("empty", Direction.Vertical, 1, 60, 100, 5, 5, 0, 400, 0, false, 0, -1, 0, -1, 0, 0),
        new("two rows across", Direction.Horizontal, 2, 100, 20, 10, 5, 9, 300, 0, false, 0, 5, 5 * 110, 3, 100 + 2 * 10, -(20 + 10)),
        new("across, scrolled", Direction.Horizontal, 2, 100, 20, 10, 5, 9, 300, 230, false, 4, 8, 5 * 110, 8, 400 + 50, -5),
        // The window is the parent's height plus the screen's: 500 + 800.
        new("screen adapted", Direction.Vertical, 1, 60, 100, 5, 5, 30, 500, 0, true, 0, 12, 30 * 105, 12, 5, -(1200 + 65)),
    };

    [Theory, MemberData(nameof(Grids))]
    public void VisibleRangeAndCellsFollowTheGrid(GridCase c)
    {
        using var stage = new ListStage();
        Screen.SetSize(450, 800);
        bool vertical = c.Dir == Direction.Vertical;
        var list = stage.List(vertical ? 300 : c.View, vertical ? c.View : 300, c.Dir);
        list.movementType = ScrollRect.MovementType.Unrestricted;
        list.inertia = false;
        (list.ItemWidth, list.ItemHeight, list.ItemIntervalX, list.ItemIntervalY, list.ScreenAdapt) = (c.W, c.H, c.IX, c.IY, c.ScreenAdapt);
        if (vertical) list.Colum = c.Per; else list.Row = c.Per;
        var rows = ListStage.Rows(c.Count);
        list.AddDatas(rows);
        Assert.Equal(c.ContentSize, vertical ? list.content!.rect.height : list.content!.rect.width);

        list.content.anchoredPosition = vertical ? new Vector2(0, c.P) : new Vector2(-c.P, 0);
        stage.Host.Step();
        Assert.Equal((c.First, c.Last), (list.oldMinIndex, list.oldMaxIndex));
        AssertShows(stage, list, rows, c.First, c.Last);
        Assert.Equal(Math.Max(0, c.Last - c.First + 1), list.ElementCount - list.content.gameObject.GetComponentsInChildren<RowElement>(true).Count(e => !e.gameObject.activeSelf));
        if (c.Probe >= 0)
            Assert.Equal(new Vector2(c.ProbeX, c.ProbeY), list.GetDisplayElement(rows[c.Probe])!.UITransform.anchoredPosition);
        else
            Assert.Equal(0, list.ElementCount);
    }

    [Fact]
    public void ChangesOfTheItemsKeepOneElementPerVisibleItemAndWarnAsTheyShould()
    {
        using var stage = new ListStage();
        var list = stage.List(300, 400);
        (list.ItemHeight, list.ItemIntervalY) = (100, 5);
        var rows = ListStage.Rows(20);
        list.AddDatas(rows);
        // The first refresh clears nothing.
        Assert.All(stage.ActiveRows(list), e => Assert.Equal(0, e.Clears));
        Assert.Empty(stage.Warnings);

        // The same object twice: one entry, one warning; an equal-looking new object is another item.
        list.AddData(rows[3]);
        list.AddDatas(new InfiniteListData[] { rows[4], new Row(4) });
        Assert.Equal(21, list.DataCount);
        Assert.Equal(new[] { "添加数据至无限列表失败：列表中已存在该数据 row 3", "添加数据至无限列表失败：列表中已存在该数据 row 4" }, stage.Warnings);
        list.InsertData(0, rows[5]);
        Assert.Equal("添加数据至无限列表失败：列表中已存在该数据 row 5", stage.Warnings[^1]);

        // Not in the list: a warning and no change.
        stage.Warnings.Clear();
        var stranger = new Row(99);
        list.RemoveData(stranger);
        Assert.Null(list.GetDisplayElement(stranger));
        Assert.False(list.GetData(stranger));
        Assert.Equal(new[] { "从无限列表中移除数据失败：列表中不存在该数据 row 99", "无限列表中不存在该数据 row 99" }, stage.Warnings);
        Assert.Equal(21, list.DataCount);

        // Off screen: in the list, but no element.
        Assert.True(list.GetData(rows[10]));
        Assert.Null(list.GetDisplayElement(rows[10]));

        // An insert at the top pushes the last visible row out of the window; a removal pulls the next one in.
        var top = new Row(-1);
        list.InsertData(0, top);
        var order = list.Datas.Cast<Row>().ToList();
        AssertShows(stage, list, order, 0, 3, byPosition: true);
        Assert.Null(list.GetDisplayElement(rows[3]));
        list.RemoveData(rows[1]);
        order = list.Datas.Cast<Row>().ToList();
        AssertShows(stage, list, order, 0, 3, byPosition: true);
        Assert.Equal(4, list.ElementCount);

        // Scrolled down, a removal above the window shifts every row up one cell without leaving one behind.
        list.content!.anchoredPosition = new Vector2(0, 525);
        stage.Host.Step();
        list.RemoveData(order[0]);
        AssertShows(stage, list, list.Datas.Cast<Row>().ToList(), 5, 8, byPosition: true);

        // Cleared and refilled: every visible element is bound afresh although the range is the same.
        list.content.anchoredPosition = Vector2.zero;
        stage.Host.Step();
        var before = stage.ActiveRows(list).ToDictionary(e => e, e => e.Binds);
        list.ClearData();
        Assert.Empty(stage.ActiveRows(list));
        Assert.Equal((0, -1), (list.oldMinIndex, list.oldMaxIndex));
        var fresh = ListStage.Rows(20);
        list.AddDatas(fresh);
        AssertShows(stage, list, fresh, 0, 3);
        Assert.All(stage.ActiveRows(list), e => Assert.Equal(before.GetValueOrDefault(e) + 1, e.Binds));
        Assert.Equal(4, list.ElementCount);
    }

    /// <summary>Like <see cref="AssertShows(ListStage, InfiniteListScrollRect, IReadOnlyList{Row}, int, int)"/>, with items found by their position in the list.</summary>
    private static void AssertShows(ListStage stage, InfiniteListScrollRect list, IReadOnlyList<Row> order, int first, int last, bool byPosition)
    {
        Assert.True(byPosition);
        var active = stage.ActiveRows(list).ToList();
        Assert.Equal(last - first + 1, active.Count);
        for (int i = first; i <= last; i++)
        {
            var e = Assert.IsType<RowElement>(list.GetDisplayElement(order[i]));
            Assert.Same(order[i], e.Bound);
            Assert.Equal(list.CellPosition(i), e.UITransform.anchoredPosition);
        }
    }
}
