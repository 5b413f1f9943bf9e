using Glint.App.Tests.Core;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Tests.Lists;

/// <summary>Records the gestures a board reports, as the detail screen's photo area would receive them.</summary>
public sealed class GestureLog : Behaviour
{
    public readonly List<string> Seen = new();
    public Vector2 Moved;

    public void OnClick() => Seen.Add("click");
    public void OnSlide(int direction) => Seen.Add("slide " + direction);
    public void OnSlideByMove(Vector2 d) { Moved += d; if (Seen.Count == 0 || Seen[^1] != "move") Seen.Add("move"); }
}

[Collection(AppHostCollection.Name)]
public sealed class SlideBoadTests
{
    public static TheoryData<bool, float, float, string> Gestures => new()
    {
        // Pointer travel in canvas pixels, y down as on the screen; Distance 50.
        { false, 5, 0, "click" },
        { false, -100, 20, "slide 1" },
        { false, 100, 20, "slide -1" },
        { false, -40, 0, "" },
        { false, -100, 60, "" },
        { true, 0, -100, "slide 1" },
        { true, 20, 100, "slide -1" },
        { true, 8, -9, "click" },
        { false, 10, 120, "move" },
        { true, -120, 10, "move" },
    };

    [Theory, MemberData(nameof(Gestures))]
    public void TheBoardReportsClicksSwipesAndCrossDrags(bool vertical, float dx, float dy, string expected)
    {
        using var stage = new ListStage();
        var area = stage.Panel("Photos", 100, 300, 500, 500);
        area.gameObject.AddComponent<Image>();
        var log = new GameObject("Detail").AddComponent<GestureLog>();
        var board = area.gameObject.AddComponent<SlideBoad>();
        (board.Target, board.Vertical, board.Distance) = (log.gameObject, vertical, 50);
        Assert.NotNull(area.gameObject.GetComponent<EventTrigger>());

        stage.Driver.Drag(area.gameObject, dx, dy, frames: 8);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, log.Seen);
        // A drag across the axis reports every movement: together they are the whole travel (y up).
        if (expected == "move") Assert.Equal(new Vector2(dx, -dy), log.Moved);
    }
}
