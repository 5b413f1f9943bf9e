/*
 * Checks that the static Input class keeps separate state for each world, that touches go through
 * their phases frame by frame, and that a ToggleGroup holds one toggle on. The first test switches
 * between two headless hosts and logs touches from a system inside the frame; the second taps
 * toggles in a UIFixture.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.Hosting;
using Glint.Engine.InputSystem;
using Glint.Engine.UI;

public class InputStateTests
{
    [Fact]
    public void EachWorldHasItsOwnInputAndTouchesReportPhases()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.World.MakeCurrent();
        Input.FeedPointer(new Vector2(10, 10), true);
        Input.FeedText("x");
        // From here Input refers to b's world, so the press and text fed to a must not show.
        b.World.MakeCurrent();
        Assert.False(Input.pointerHeld);
        Assert.Equal("", Input.inputString);

        var phases = new List<(int, TouchPhase)>();
        // Phases are read inside a's frame, since they describe that frame alone. Stepping a also
        // makes it current again, so the feeds below go to its world.
        a.World.AddSystem(FramePhase.PreUpdate, () => { for (int i = 0; i < Input.touchCount; i++) phases.Add((Input.GetTouch(i).fingerId, Input.GetTouch(i).phase)); });
        a.Step();
        Assert.Equal("", Input.inputString); // the frame ended and cleared its text
        Input.FeedPointer(new Vector2(20, 10), true);
        Input.FeedSecondTouch(new Vector2(50, 50));
        a.Step();
        // Nothing new is fed before this step, so both touches turn Stationary. The last step
        // below likewise adds no entries, because ended touches are gone by then.
        a.Step();
        Input.FeedSecondTouch(null);
        Input.FeedPointer(new Vector2(20, 10), false);
        a.Step();
        a.Step();
        Assert.Equal(new[]
        {
            (0, TouchPhase.Began),
            (0, TouchPhase.Moved), (1, TouchPhase.Began),
            (0, TouchPhase.Stationary), (1, TouchPhase.Stationary),
            (0, TouchPhase.Ended), (1, TouchPhase.Ended),
        }, phases);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        using var f = new UIFixture();
        var group = new GameObject("Group", f.Root).AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = f.Add<Image>("T" + i, i * 100, 0, 80, 80).gameObject.AddComponent<Toggle>();
            t.graphic = f.Add<Image>("Check", 0, 0, 40, 40, t.transform);
            t.group = group;
            return t;
        }).ToArray();
        var seen = new List<string>();
        toggles[0].onValueChanged.AddListener(on => seen.Add("0:" + on));
        // The toggles start at x 0, 100 and 200, so this tap hits the first and the next one the
        // second.
        f.Tap(new Vector2(40, 40));
        f.Tap(new Vector2(140, 40));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.graphic!.enabled));
        f.Tap(new Vector2(140, 40)); // the only one on stays on
        Assert.True(toggles[1].isOn);
        // The listener also hears the first toggle being switched off by its group, not only by a
        // tap on it.
        Assert.Equal(new[] { "0:True", "0:False" }, seen);
    }
}
