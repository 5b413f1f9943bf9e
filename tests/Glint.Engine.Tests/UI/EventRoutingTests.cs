/*
 * Checks which UI object receives pointer, touch, wheel and pinch input when objects overlap, nest
 * or refuse it. The tests build a scene through UIFixture, feed input at screen points, step
 * frames, and then read what was hit, logged or moved. Recorder and Pincher are attached to
 * objects to write down the events that reach them. Input points count y downward from the top of
 * a 1334 high screen, while pinch centres count it upward, which is why expected centres are
 * written as 1334 minus y.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.InputSystem;
using Glint.Engine.UI;

public class EventRoutingTests
{
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        ILongPressHandler
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Kept apart from Log, which holds only event names, so a test can tell a single click
        /// from a double one.
        /// </summary>
        public int LastClickCount;
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) { Log.Add("click"); LastClickCount = e.clickCount; }
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnLongPress(PointerEventData e) => Log.Add("long");
    }

    private sealed class Pincher : Behaviour, IPinchHandler
    {
        /// <summary>
        /// Holds copies made during delivery, so a later change to the delivered event object
        /// cannot alter a recorded step.
        /// </summary>
        public readonly List<PinchEventData> Steps = new();
        public void OnPinch(PinchEventData e) => Steps.Add(new PinchEventData(e.eventSystem)
            { phase = e.phase, scale = e.scale, scaleDelta = e.scaleDelta, center = e.center, fromWheel = e.fromWheel });
    }

    /// <summary>
    /// Front is added after Back and so lies above it, covering 100 to 200 on both axes. That makes
    /// (150, 150) a point in both, (50, 50) a point in Back only and (500, 500) a point in neither.
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (UIFixture f, Image back, Image front) TwoLayers()
    {
        var f = new UIFixture();
        var back = f.Add<Image>("Back", 0, 0, 400, 400);
        var front = f.Add<Image>("Front", 100, 100, 100, 100);
        return (f, back, front);
    }

    /// <summary>
    /// Names the one change made to Front before the raycast. It has to be public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum Blocker { None, NoRaycastTarget, Inactive, GroupNoBlock, DisabledGraphic }

    /// <summary>
    /// With None the switch changes nothing and Front is hit. Each other case takes Front out of
    /// hit testing in a different way, so the same point must fall through to Back.
    /// </summary>
    [Theory]
    [InlineData(Blocker.None, "Front")]
    [InlineData(Blocker.NoRaycastTarget, "Back")]
    [InlineData(Blocker.Inactive, "Back")]
    [InlineData(Blocker.GroupNoBlock, "Back")]
    [InlineData(Blocker.DisabledGraphic, "Back")]
    public void TopmostHitHonoursTargetsActivityAndGroups(Blocker blocker, string expected)
    {
        var (f, _, front) = TwoLayers();
        // A deconstructed tuple cannot be declared with using, so a second variable holds the
        // fixture to dispose it at the end of the test.
        using var _f = f;
        switch (blocker)
        {
            case Blocker.NoRaycastTarget: front.raycastTarget = false; break;
            case Blocker.Inactive: front.gameObject.SetActive(false); break;
            case Blocker.GroupNoBlock: front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Blocker.DisabledGraphic: front.enabled = false; break;
        }
        Assert.Equal(expected, f.Events.Raycast(new Vector2(150, 150)).gameObject?.name);
        Assert.Equal("Back", f.Events.Raycast(new Vector2(50, 50)).gameObject?.name);
        Assert.Null(f.Events.Raycast(new Vector2(500, 500)).gameObject);
    }

    [Fact]
    public void MasksClipHitsAndCanvasOrderDecidesTheTop()
    {
        using var f = new UIFixture();
        // Inside spans 150 to 250 but its masked parent ends at 200. So 175 lies in the visible
        // part, while 225 is within Inside's own rectangle and still hits nothing.
        var view = f.Add<Image>("View", 0, 0, 200, 200);
        view.gameObject.AddComponent<Mask>();
        f.Add<Image>("Inside", 150, 150, 100, 100, view.transform);
        Assert.Equal("Inside", f.Events.Raycast(new Vector2(175, 175)).gameObject?.name);
        Assert.Null(f.Events.Raycast(new Vector2(225, 225)).gameObject); // part of Inside beyond the mask

        // With its sorting order untouched, the later canvas comes out on top. Lowering it to -1
        // puts it behind the fixture's canvas without moving any object.
        var top = Canvas.CreateRoot("Popup");
        f.Add<Image>("Cover", 0, 0, 750, 1334, top.transform);
        Assert.Equal("Cover", f.Events.Raycast(new Vector2(175, 175)).gameObject?.name);
        top.sortingOrder = -1;
        Assert.Equal("Inside", f.Events.Raycast(new Vector2(175, 175)).gameObject?.name);
        var all = new List<RaycastResult>();
        f.Events.RaycastAll(new Vector2(175, 175), all);
        // The full list runs front to back: a child before its parent, then the canvas with the
        // lower order.
        Assert.Equal(new[] { "Inside", "View", "Cover" }, all.Select(r => r.gameObject!.name));
    }

    [Fact]
    public void CoveredOrNonInteractableButtonsDoNotClick()
    {
        using var f = new UIFixture();
        var img = f.Add<Image>("Btn", 100, 100, 200, 100);
        var btn = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        var p = new Vector2(150, 150);

        // This first tap proves that the point and listener work; without it, the unchanged counts
        // below would prove nothing.
        f.Tap(p);
        Assert.Equal(1, clicks);

        var group = img.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        f.Tap(p);
        Assert.Equal(1, clicks);
        // The group is switched back on so that the next tap is stopped by the button's own flag
        // alone.
        group.interactable = true;

        btn.interactable = false;
        f.Tap(p);
        Assert.Equal(1, clicks);
        // The tint needs some frames to reach its disabled colour before it can be compared.
        f.Step(10);
        Assert.Equal(new Color(0.784f, 0.784f, 0.784f, 0.5f), img.tintColor, new ColorComparer());
        btn.interactable = true;

        // Added last, the cover lies over the button and takes the tap even though it has no click
        // handler.
        var cover = f.Add<Image>("Cover", 0, 0, 750, 1334);
        f.Tap(p);
        Assert.Equal(1, clicks);
        cover.color = Color.clear; // invisible but still a hit target
        f.Tap(p);
        Assert.Equal(1, clicks);
        // Once the cover stops being a hit target, the same tap reaches the button and the count
        // moves from 1 to 2.
        cover.raycastTarget = false;
        f.Tap(p);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void PressTintClickCountHoverAndBubbling()
    {
        using var f = new UIFixture();
        var parent = f.Add<Image>("Parent", 0, 0, 300, 300);
        var rec = parent.gameObject.AddComponent<Recorder>();
        // The child spans 50 to 150 inside its parent, so (60, 60) is over both and (250, 250) is
        // over the parent only.
        var child = f.Add<Image>("Child", 50, 50, 100, 100, parent.transform);
        var btn = child.gameObject.AddComponent<Button>();

        f.Move(new Vector2(60, 60), false);
        // Hovering the child also counts as entering the parent, unlike a press, which stops at
        // the first object that handles it.
        Assert.Equal(new[] { "enter" }, rec.Log);
        f.Move(new Vector2(60, 60), true);
        f.Step(10);
        // The child button takes the press; the parent only sees hover.
        Assert.Equal(new[] { "enter" }, rec.Log);
        Assert.Equal(btn.colors.pressedColor, child.tintColor, new ColorComparer());
        f.Move(new Vector2(60, 60), false);
        // This point is outside the parent, so the hover ends. The release just before it added
        // nothing to the parent's log.
        f.Move(new Vector2(900, 900), false);
        Assert.Equal(new[] { "enter", "exit" }, rec.Log);

        // Pressing where only the parent handles it: down, up, click; a quick second tap counts two.
        rec.Log.Clear();
        f.Tap(new Vector2(250, 250));
        f.Tap(new Vector2(250, 250));
        Assert.Equal(new[] { "enter", "down", "up", "click", "down", "up", "click" }, rec.Log);
        Assert.Equal(2, rec.LastClickCount);
        // The pause outlasts the time in which taps are counted together, so the next tap starts
        // again at 1.
        f.Step(30);
        f.Tap(new Vector2(250, 250));
        Assert.Equal(1, rec.LastClickCount);
    }

    [Fact]
    public void LongPressFiresOnceAndCancelsTheClick()
    {
        using var f = new UIFixture();
        var img = f.Add<Image>("Hold", 0, 0, 200, 200);
        var rec = img.gameObject.AddComponent<Recorder>();
        var p = new Vector2(100, 100);
        f.Move(p, true);
        // The two checks place the long press between 0.4 and 0.7 seconds of holding. The further
        // 0.5 seconds show that it does not repeat, and the release then logs "up" without
        // "click".
        f.Host.RunFor(0.4f);
        Assert.DoesNotContain("long", rec.Log);
        f.Host.RunFor(0.3f);
        f.Host.RunFor(0.5f);
        f.Move(p, false);
        Assert.Equal(new[] { "enter", "down", "long", "up" }, rec.Log);
    }

    [Fact]
    public void DragBubblesToTheScrollViewAndCancelsTheButtonClick()
    {
        using var f = new UIFixture();
        var scroll = ScrollRectTests.MakeList(f, out var content, 20);
        var item = content.GetChild(0).gameObject;
        var btn = item.AddComponent<Button>();
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        var started = new List<string>();
        scroll.onBeginDrag.AddListener(_ => started.Add("begin"));
        scroll.onEndDrag.AddListener(_ => started.Add("end"));

        // Under the threshold it is still a tap.
        f.Drag(new Vector2(100, 150), new Vector2(100, 145), 3);
        Assert.Equal(1, clicks);
        Assert.Empty(started);

        // A hundred pixels in five moves pass the threshold. The button has no use for the drag,
        // so it climbs to the ScrollRect and the click count stays at 1.
        f.Drag(new Vector2(100, 150), new Vector2(100, 50), 5);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "begin", "end" }, started);
        Assert.True(content.anchoredPosition.y > 50, $"content at {content.anchoredPosition}");
    }

    [Fact]
    public void SecondTouchAndWheelPinchTheNearestPinchAwareObject()
    {
        using var f = new UIFixture();
        var pic = f.Add<Image>("Picture", 0, 0, 400, 400);
        var pincher = pic.gameObject.AddComponent<Pincher>();
        var inner = f.Add<Image>("Inner", 100, 100, 100, 100, pic.transform);
        // The button lies under the fingers but does not handle pinches, so the event has to climb
        // to Picture.
        inner.gameObject.AddComponent<Button>();

        f.Move(new Vector2(150, 150), true);
        // The fingers start 100 apart. Moving the second to x 350 makes that 200, so the scale
        // doubles and the centre moves to (150 + 350) / 2 = 250. Feeding null lifts the second
        // finger, and the Ended step still carries the final scale of 2.
        Input.FeedSecondTouch(new Vector2(250, 150));
        f.Step();
        Input.FeedSecondTouch(new Vector2(350, 150));
        f.Step();
        Input.FeedSecondTouch(null);
        f.Step();
        f.Move(new Vector2(150, 150), false);

        Assert.Equal(new[] { PinchPhase.Began, PinchPhase.Moved, PinchPhase.Ended }, pincher.Steps.Select(s => s.phase));
        Assert.Equal(2f, pincher.Steps[1].scaleDelta, 3);
        Assert.Equal(2f, pincher.Steps[2].scale, 3);
        Assert.Equal(new Vector2(250, 1334 - 150), pincher.Steps[1].center);

        pincher.Steps.Clear();
        Input.FeedPointer(new Vector2(150, 150), false);
        Input.FeedScroll(new Vector2(0, 2));
        f.Step();
        var wheel = Assert.Single(pincher.Steps);
        Assert.True(wheel.fromWheel);
        // Two wheel units give 1.21, which is 1.1 times 1.1.
        Assert.Equal(1.21f, wheel.scaleDelta, 3);
    }

    [Theory]
    [InlineData(false)] // Ctrl pressed in the middle of a drag
    [InlineData(true)]  // Ctrl held from the press
    public void CtrlDragPinchesFromWhereItStartsAndStopsThePanUnderIt(bool ctrlAtPress)
    {
        using var f = new UIFixture();
        var scroll = ScrollRectTests.MakeList(f, out var content, 30);
        var pincher = scroll.gameObject.AddComponent<Pincher>();
        var ends = new List<bool>();
        scroll.onEndDrag.AddListener(e => ends.Add(e.dragCancelled));
        var fingers = new PinchSimulator();
        var seconds = new List<Vector2?>();
        // Plays one frame: the simulator turns the pointer and Ctrl state into a second finger, or
        // null for none, and both are fed before the step so that they arrive together.
        void Feed(float y, bool held, bool ctrl)
        {
            var p = new Vector2(100, y);
            Input.FeedPointer(p, held);
            var second = fingers.Update(p, held, ctrl);
            seconds.Add(second);
            Input.FeedSecondTouch(second);
            f.Step();
        }

        Feed(450, false, false);
        float y = 450;
        Feed(y, true, ctrlAtPress);
        if (!ctrlAtPress)
        {
            for (int i = 0; i < 5; i++) Feed(y -= 20, true, false);
            Assert.True(scroll.isDragging);
            Assert.Equal(80, content.anchoredPosition.y, 1); // the drag began after the first 20 pixels
        }
        // Centre is where Ctrl meets the press: 450 when held from the start, or 350 after five
        // moves of 20. Both values are taken before the pinch so that later positions can be
        // measured against them.
        float centre = y, before = content.anchoredPosition.y;
        Feed(y, true, true);
        // Each move shifts the pointer one way and its mirror the other, so the gap grows twice as
        // fast. The small moves give 10, 20, 30 and 40 apart, the larger ones 60, 80, 100 and 120.
        for (int i = 0; i < 4; i++) Feed(y -= 5, true, true);
        for (int i = 0; i < 4; i++) Feed(y -= 10, true, true);
        Feed(y, false, true);
        // These frames give any leftover scroll speed time to show itself as movement.
        f.Step(30);

        // The second finger starts on the pointer, mirrored about where Ctrl met the press, not far back at the press.
        Assert.Equal(new Vector2?[] { new Vector2(100, centre), new Vector2(100, centre + 5), new Vector2(100, centre + 10) },
            seconds.Where(s => s is not null).Distinct().Take(3));
        // The pinch begins with the fingers 20 apart.
        Assert.Equal(new[] { PinchPhase.Began, PinchPhase.Moved, PinchPhase.Moved }, pincher.Steps.Take(3).Select(s => s.phase));
        Assert.Equal(PinchPhase.Ended, pincher.Steps[^1].phase);
        Assert.Equal(1f, pincher.Steps[0].scale);
        Assert.Equal(1.5f, pincher.Steps[1].scale, 3);          // then 30 apart
        Assert.Equal(6f, pincher.Steps[^2].scale, 3);           // 120 apart at the end
        Assert.All(pincher.Steps, s => Assert.Equal(new Vector2(100, 1334 - centre), s.center));

        // Nothing panned from the moment Ctrl went down, nor glided on after: the drag ended, cut short.
        Assert.Equal(before, content.anchoredPosition.y);
        Assert.Equal(ctrlAtPress ? 0f : 80f, before, 1);
        // With Ctrl held from the press no pan ever began, so there is no end to report. Otherwise
        // there is exactly one, marked as cancelled.
        Assert.Equal(ctrlAtPress ? Array.Empty<bool>() : new[] { true }, ends);
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    /// <summary>
    /// Treats colours as equal when each channel differs by less than 0.01, so that rounding in a
    /// tint does not fail a test.
    /// </summary>
    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f && MathF.Abs(a.a - b.a) < 0.01f;
        /// <summary>
        /// Colours that count as equal must share a hash code, and with a tolerance a constant
        /// meets that rule simply.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
