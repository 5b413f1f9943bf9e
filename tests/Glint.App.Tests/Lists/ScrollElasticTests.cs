using Glint.App.Tests.Core;
using Glint.Engine;

namespace Glint.App.Tests.Lists;

/// <summary>Reacts to drag ends the way the discover screen does: a pull beyond 120 refreshes, an end within 800 loads more.</summary>
public sealed class PullOwner : Behaviour
{
    public readonly List<float[]> Reports = new();
    public object? Content;
    public int Refreshes, NextPages;

    public void OnSlide(object[] args)
    {
        var v = (float[])args[0];
        Content = args[1];
        Reports.Add(v);
        if (v[0] > 120) Refreshes++;
        else if (v[1] > -800) NextPages++;
    }
}

[Collection(AppHostCollection.Name)]
public sealed class ScrollElasticTests
{
    private const int Frames = 10;

    /// <summary>
    /// Pointer travel that leaves the top pulled down by <paramref name="pull"/> in a view <paramref name="h"/> high:
    /// the engine's rubber band gives h × (1 − 1 / (d × 0.55 / h + 1)) for a drag of d, and the drag starts one
    /// step into the gesture.
    /// </summary>
    private static float TravelFor(double pull, double h) => (float)(h * (1 / (1 - pull / h) - 1) / 0.55 * Frames / (Frames - 1));

    public static TheoryData<string, float, float, float, float, bool, bool> Ends => new()
    {
        // H = 50 rows of 105 = 5250 in a view of 1000: the second value is y − 4250.
        { "pulled 120 past the top", 0, TravelFor(120 - 0.005, 1000), 120, -4250 - 120, false, false },
        { "pulled 121 past the top", 0, TravelFor(121, 1000), 121, -4250 - 121, true, false },
        // From 3000 a drag of 500 moves the content 450 (the first step only starts the drag).
        { "ends 800 short of the end", 3000, -500, -3450, -800, false, false },
        { "ends 799 short of the end", 3001, -500, -3451, -799, false, true },
    };

    [Theory, MemberData(nameof(Ends))]
    public void DragEndReportsBothOverPulls(string name, float startY, float dy, float first, float second, bool refresh, bool nextPage)
    {
        using var stage = new ListStage();
        var list = stage.List(750, 1000);
        (list.ItemHeight, list.ItemIntervalY) = (100, 5);
        list.AddDatas(ListStage.Rows(50));
        var owner = new GameObject("Owner").AddComponent<PullOwner>();
        list.gameObject.AddComponent<ScrollElastic>().Target = owner.gameObject;
        list.content!.anchoredPosition = new Vector2(0, startY);
        stage.Host.Step();

        stage.Driver.Drag(list.gameObject, 0, dy, Frames);
        var v = Assert.Single(owner.Reports);
        Assert.Equal(first, v[0], 0.02f);
        Assert.Equal(second, v[1], 0.02f);
        Assert.Same(list.content, owner.Content);
        Assert.True((refresh ? 1 : 0) == owner.Refreshes, name);
        Assert.True((nextPage ? 1 : 0) == owner.NextPages, name);
    }

    [Fact]
    public void ATapIsNoDragAndReportsNothing()
    {
        using var stage = new ListStage();
        var list = stage.List(750, 1000);
        list.AddDatas(ListStage.Rows(50));
        var owner = new GameObject("Owner").AddComponent<PullOwner>();
        list.gameObject.AddComponent<ScrollElastic>().Target = owner.gameObject;
        stage.Driver.Tap(list.gameObject);
        Assert.Empty(owner.Reports);
    }
}
