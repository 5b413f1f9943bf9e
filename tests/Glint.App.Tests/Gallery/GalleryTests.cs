using Glint.Engine;
using Glint.Engine.Tests.UI;
namespace Glint.App.Tests.Gallery;

using Glint.App.Widgets.Gallery;
using Glint.Engine.UI;

public class GalleryTests
{
    [Fact]
    public void GalleryStripScrollsSidewaysFadedGroupTakesNoTapsAndTheStageGoesWithIt()
    {
        using var f = new UIFixture();
        var g = GalleryScene.Build(f.Host.World);
        f.Step(3);
        // Bring the strip of chips to the middle of the screen.
        var outer = g.Scroll.content!;
        outer.anchoredPosition += new Vector2(0, Canvas.ScreenRect(g.Chips.viewport!).center.y - 667);
        f.Step(30);
        var strip = Canvas.ScreenRect(g.Chips.viewport!);
        Assert.InRange(strip.center.y, 600, 740);
        float outerY = outer.anchoredPosition.y;

        f.Drag(new Vector2(600, strip.center.y), new Vector2(300, strip.center.y), 10);
        Assert.True(g.Chips.content!.anchoredPosition.x < -250, $"chips at {g.Chips.content.anchoredPosition}");
        Assert.Equal(outerY, outer.anchoredPosition.y);

        var faded = g.FadedGroup.GetComponentInChildren<Button>()!;
        int taps = 0;
        faded.onClick.AddListener(() => taps++);
        outer.anchoredPosition += new Vector2(0, Canvas.ScreenRect(faded.rectTransform).center.y - 667);
        f.Step(30);
        var at = Canvas.ScreenRect(faded.rectTransform).center;
        Assert.True(f.Events.Raycast(at).gameObject?.transform.IsChildOf(faded.transform), "the tap lands on the faded button");
        f.Tap(at);
        Assert.Equal(0, taps);

        // Tweens play on the engine clock: the pulse breathes, the cube turns.
        float scale = g.Pulse.localScale.x, turn = g.Cube.localEulerAngles.y;
        f.Host.RunFor(0.4f);
        Assert.NotEqual(scale, g.Pulse.localScale.x);
        Assert.NotEqual(turn, g.Cube.localEulerAngles.y);

        EngineObject.Destroy(g.Root);
        f.Step(2);
        Assert.True(g.Cube.gameObject.IsDestroyed && g.Camera3D.IsDestroyed, "the 3D stage outlived the gallery");
    }
}
