/*
 * Checks how ViewStackManager pushes, layers and closes screens, and how CustomTransition delays
 * or refuses those steps. The constructor builds a canvas and registers four tiny templates that
 * differ only in their transition; each test pushes them by path and moves time on through the
 * headless host. Templates outlive a test while the host doesn't, so registration skips paths that
 * are already known. Waits matter throughout: a plain pop during a slide is ignored, so tests let
 * slides end before they close anything.
 */
using Glint.Engine;
using Glint.Engine.Hosting;

namespace Glint.App.Tests.Views;

public sealed class ViewStackTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ViewStackTests()
    {
        // Pushed screens become children of the canvas, so it has to exist before the first push.
        AppCanvas.Build();
        Register("StackTest/NewHallView", CustomTransitionType.Null);
        Register("StackTest/InviteGameView", CustomTransitionType.SlideLeft);
        Register("StackTest/LiveView", CustomTransitionType.SlideUp);
        Register("StackTest/Plain", null);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null type adds no transition component at all, whereas CustomTransitionType.Null adds one
    /// that opens and closes in place.
    /// </summary>
    private static void Register(string path, CustomTransitionType? type)
    {
        if (Templates.Has(path)) return;
        Templates.Register(path, root =>
        {
            root.rectTransform!.Stretch();
            if (type is { } t) root.AddComponent<CustomTransition>().type = t;
        });
    }

    private static ViewStackManager Stack => ViewStackManager.Instance;
    /// <summary>
    /// Leaves out destroyed entries, so the result holds only live screens, from the lowest to the
    /// topmost.
    /// </summary>
    private static string[] Names() => Stack.views.Where(v => !v.IsDestroyed).Select(v => v.name).ToArray();

    [Fact]
    public void Pushed_screens_are_layered_ten_units_apart_under_the_canvas()
    {
        var a = Stack.PushView("StackTest/Plain");
        var b = Stack.PushView("StackTest/Plain");
        var c = Stack.PushView("StackTest/Plain");
        // Depth is -10 times the position in the stack, so the third screen lies at -20.
        Assert.Equal(new[] { 0f, -10f, -20f }, new[] { a, b, c }.Select(v => v.transform.localPosition.z));
        Assert.All(new[] { a, b, c }, v => Assert.Same(Utlis.CanvasRoot(), v.transform.parent));
        Assert.Equal("Plain", a.name);
    }

    [Fact]
    public void PopViews_closes_the_lowest_match_and_everything_above_it()
    {
        var hall = Stack.PushView("StackTest/NewHallView");
        var invite = Stack.PushView("StackTest/InviteGameView");
        var live = Stack.PushView("StackTest/LiveView");
        // Lets the opening slides end; a pop during one of them would be ignored and the test
        // would fail for the wrong reason.
        _host.RunFor(0.5f);

        // A name that matches nothing must leave the whole stack alone.
        Stack.PopViews("NoSuchView");
        _host.RunFor(0.5f);
        Assert.Equal(new[] { "NewHallView", "InviteGameView", "LiveView" }, Names());

        // The match is at position 1 of 3, so it goes together with LiveView above it, and only
        // the hall stays.
        Stack.PopViews("InviteGameView");
        _host.RunFor(0.5f);
        Assert.Equal(new[] { "NewHallView" }, Names());
        Assert.True(invite.IsDestroyed);
        Assert.True(live.IsDestroyed);
        Assert.False(hall.IsDestroyed);
    }

    [Fact]
    public void A_pop_while_a_transition_plays_is_ignored()
    {
        Stack.PushView("StackTest/NewHallView");
        var top = Stack.PushView("StackTest/InviteGameView");
        var transition = top.GetComponent<CustomTransition>()!;
        Assert.True(transition.playing);

        Stack.PopView(top); // during the opening slide
        // Long enough for the opening slide to end, which proves that the ignored pop wasn't
        // merely postponed until then.
        _host.RunFor(0.3f);
        Assert.False(top.IsDestroyed);
        Assert.False(transition.playing);

        Stack.PopView(top);
        Assert.True(transition.playing);
        _host.RunFor(0.1f);
        Stack.PopView(top); // during the closing slide: no second close
        // The closing screen stays in the list until its slide is over, so both entries are still
        // counted.
        Assert.Equal(2, Stack.views.Count);
        // Together with the 0.1 seconds before, this covers the closing slide that began with the
        // first accepted pop. A restart by the second pop would leave the screen alive here.
        _host.RunFor(0.2f);
        Assert.True(top.IsDestroyed);
        Assert.Equal(new[] { "NewHallView" }, Names());
    }

    [Fact]
    public void A_forced_close_during_the_opening_slide_takes_effect_at_once()
    {
        Stack.PushView("StackTest/NewHallView");
        var top = Stack.PushView("StackTest/InviteGameView");
        Assert.True(top.GetComponent<CustomTransition>()!.playing);

        // The dispatcher's close of a ringing screen must not be lost, or its countdown hangs up the call later.
        Stack.PopViews("InviteGameView", force: true);
        // Much shorter than a slide, so the screen can only be gone if the forced close didn't
        // wait for one.
        _host.RunFor(0.05f);
        Assert.True(top.IsDestroyed);
        Assert.Equal(new[] { "NewHallView" }, Names());
    }

    [Fact]
    public void Slide_left_moves_in_from_one_width_right_and_nudges_the_screen_below()
    {
        var below = Stack.PushView("StackTest/InviteGameView");
        // The lower screen slides in as well and has to be at rest before its x is taken as the
        // reference.
        _host.RunFor(0.3f);
        float belowX = below.transform.localPosition.x;

        var top = Stack.PushView("StackTest/InviteGameView");
        // Read before any frame, so the push itself must place the screen one width to the right;
        // otherwise it would flash in its final place.
        Assert.Equal(AppCanvas.Width, top.transform.localPosition.x, 1);
        _host.RunFor(0.1f);
        Assert.InRange(top.transform.localPosition.x, 1f, AppCanvas.Width - 1f);
        Assert.True(below.transform.localPosition.x < belowX - 1f);
        _host.RunFor(0.3f);
        Assert.Equal(0f, top.transform.localPosition.x, 1);
        Assert.Equal(-10f, top.transform.localPosition.z);
        // The nudge is temporary: the lower screen is back where it was once the slide is over.
        Assert.Equal(belowX, below.transform.localPosition.x, 1);
    }

    [Fact]
    public void A_null_transition_opens_and_closes_in_place_and_still_calls_back()
    {
        var view = Stack.PushView("StackTest/NewHallView");
        var transition = view.GetComponent<CustomTransition>()!;
        Assert.False(transition.playing);
        bool called = false;
        transition.OnClosed(() => called = true);
        // No frame has run since OnClosed, so with a null transition the callback must come within
        // the call.
        Assert.True(called);
        Assert.Equal(Vector3.zero, view.transform.localPosition);
    }

    [Fact]
    public void Screens_that_destroy_themselves_leave_the_stack_and_Clear_empties_it()
    {
        Stack.PushView("StackTest/NewHallView");
        var self = Stack.PushView("StackTest/Plain");
        // Destroys the screen directly, without telling the stack, which has to notice by itself.
        EngineObject.Destroy(self);
        _host.Step();
        Assert.Empty(Stack.FindViews("Plain"));
        var next = Stack.PushView("StackTest/Plain");
        // The new screen takes the freed position 1; at -20 the destroyed one would still have
        // been counted.
        Assert.Equal(-10f, next.transform.localPosition.z);

        Stack.Clear();
        _host.Step();
        Assert.Empty(Stack.views);
        Assert.Empty(Utlis.CanvasRoot()!.Children);
    }

    [Fact]
    public void Pushing_a_path_with_no_template_fails()
    {
        Assert.Throws<KeyNotFoundException>(() => Stack.PushView("View/NotRegistered"));
        // The failed lookup must not leave an empty entry behind in the stack.
        Assert.Empty(Stack.views);
    }
}
