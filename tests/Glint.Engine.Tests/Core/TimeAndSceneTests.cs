/*
 * Exercises the engine's clock, frame phases, object tree and transform arithmetic on a headless
 * host that the tests drive by hand. xUnit builds a new instance of this class per test, so each
 * test starts with its own HeadlessHost, and Dispose ends it. Virtual time stands still until a
 * test calls Step or RunFor; the results are then read from static state such as Time, from the
 * objects themselves or from a log that callbacks fill. Expected numbers follow from the inputs
 * set just before them.
 */
using Glint.Engine.Hosting;

namespace Glint.Engine.Tests.Core;

public class TimeAndSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds up Time.deltaTime as seen inside FixedUpdate, so a test can tell whether it reads as
    /// the fixed step there or as the frame's delta.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Fixed; public double FixedDtSum;
        protected override void FixedUpdate() { Fixed++; FixedDtSum += Time.deltaTime; }
    }

    [Fact]
    public void TimeFollowsTheVirtualClockWithScaleAndFixedSteps()
    {
        var c = new GameObject("F").AddComponent<FixedCounter>();
        _host.RunFor(1f); // 60 frames of 1/60
        Assert.Equal(60, Time.frameCount);
        Assert.Equal(1.0, Time.timeAsDouble, 4);
        Assert.Equal(1f / 60f, Time.deltaTime, 5);
        // One second holds 50 steps of 0.02 s. 49 is also accepted, since rounding over 60 float
        // frames can leave the last step just short of due.
        Assert.InRange(c.Fixed, 49, 50);
        // With the frame delta of 1/60 instead of 0.02, 50 steps would sum to about 0.83 rather
        // than 1.0.
        Assert.Equal(c.Fixed * 0.02, c.FixedDtSum, 4);

        Time.timeScale = 0.5f;
        // A step of 0.2 s at scale 0.5 moves the scaled clock from 1.0 to 1.1 and the unscaled one
        // from 1.0 to 1.2.
        _host.Step(0.2f);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(0.2f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1.1, Time.timeAsDouble, 4);
        Assert.Equal(1.2, Time.unscaledTimeAsDouble, 4);

        // A long virtual step is taken whole; the fixed loop catches up in a bounded number of steps.
        Time.timeScale = 1f;
        int before = c.Fixed;
        _host.Step(5f);
        Assert.Equal(6.1, Time.timeAsDouble, 4);
        // Five seconds would need 250 fixed steps, yet 8 run, while the clock still goes the full
        // way from 1.1 to 6.1.
        Assert.Equal(8, c.Fixed - before);
    }

    [Fact]
    public void ScaledWaitsPauseAtTimeScaleZeroButRealtimeWaitsDoNot()
    {
        var o = new GameObject("W").AddComponent<FixedCounter>();
        bool scaled = false, real = false;
        o.StartRoutine(Wait1());
        o.StartRoutine(Wait2());
        System.Collections.IEnumerator Wait1() { yield return Wait.Seconds(1); scaled = true; }
        System.Collections.IEnumerator Wait2() { yield return Wait.SecondsRealtime(1); real = true; }
        Time.timeScale = 0;
        // Two virtual seconds pass, enough for the realtime wait of one, while the scaled clock
        // does not move.
        _host.RunFor(2f);
        Assert.True(real);
        Assert.False(scaled);
        Time.timeScale = 1;
        // The scaled wait still has its whole second to go, so 1.05 s leaves about three frames of
        // margin.
        _host.RunFor(1.05f);
        Assert.True(scaled);
    }

    [Fact]
    public void SystemsRunAtTheirPointsOfTheFrameInOrder()
    {
        var log = new List<string>();
        var w = _host.World;
        // Registration order differs from the expected order, so phase and priority must decide.
        // Within EarlyUpdate, -5 runs before 5, and the two systems at 5 keep the order in which
        // they were added.
        w.AddSystem(FramePhase.EndOfFrame, () => log.Add("EndOfFrame"));
        w.AddSystem(FramePhase.EarlyUpdate, () => log.Add("Early b"), 5);
        w.AddSystem(FramePhase.EarlyUpdate, () => log.Add("Early a"), -5);
        w.AddSystem(FramePhase.EarlyUpdate, () => log.Add("Early b2"), 5);
        w.AddSystem(FramePhase.PreUpdate, () => log.Add("PreUpdate"));
        w.AddSystem(FramePhase.PostUpdate, () => log.Add("PostUpdate"));
        w.AddSystem(FramePhase.PostLateUpdate, () => log.Add("PostLateUpdate"));
        w.AddSystem(FramePhase.Render, () => log.Add("Render"));
        var p = new GameObject("P").AddComponent<Probe>();
        p.Log = log;
        p.StartRoutine(R());
        System.Collections.IEnumerator R() { yield return null; log.Add("routine"); yield return Wait.EndOfFrame; log.Add("end-of-frame routine"); }
        w.Context.Post(_ => log.Add("posted"), null);
        // Drops whatever the setup above has logged, so the list holds exactly one frame.
        log.Clear();
        _host.Step();
        // Posted callbacks run after the early systems and before Start. A routine past yield null
        // resumes after Update, and one waiting for the end of the frame goes ahead of the
        // EndOfFrame systems.
        Assert.Equal(new[]
        {
            "Early a", "Early b", "Early b2", "posted", "P.Start", "PreUpdate", "P.Update", "routine", "PostUpdate",
            "P.LateUpdate", "PostLateUpdate", "Render", "end-of-frame routine", "EndOfFrame",
        }, log);
    }

    [Fact]
    public void HierarchyOrderFindAndSiblings()
    {
        var ui = new GameObject("UI");
        var canvas = new GameObject("Canvas", ui.transform);
        var a = new GameObject("A", canvas.transform);
        var b = new GameObject("B", canvas.transform);
        var c = new GameObject("C", canvas.transform);
        var deep = new GameObject("Deep", b.transform);

        Assert.Same(deep.transform, ui.transform.Find("Canvas/B/Deep"));
        Assert.Same(deep, GameObject.Find("UI/Canvas/B/Deep"));
        Assert.Same(deep, GameObject.Find("Deep"));
        Assert.Null(GameObject.Find("UI/Canvas/Nope"));
        // Deep itself stays switched on; its inactive parent is enough to hide it from the scene
        // search.
        b.SetActive(false);
        Assert.Null(GameObject.Find("UI/Canvas/B/Deep"));         // inactive objects are not found from the scene
        Assert.Same(deep.transform, ui.transform.Find("Canvas/B/Deep")); // but a transform path sees them
        b.SetActive(true);

        // The children start as A, B, C in creation order, and each move below works on the result
        // of the one before.
        c.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "C", "A", "B" }, canvas.transform.Children.Select(t => t.name));
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { "C", "B", "A" }, canvas.transform.Children.Select(t => t.name));
        b.transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "B", "C", "A" }, canvas.transform.Children.Select(t => t.name));
        Assert.Equal(2, a.transform.GetSiblingIndex());
        // Deep sits below Canvas by way of B, so this parenting would close a loop in the tree.
        Assert.Throws<ArgumentException>(() => canvas.transform.SetParent(deep.transform));

        int v = _host.World.HierarchyVersion;
        EngineObject.Destroy(c);
        // Destroy is deferred, so the child list is read only after a frame has run.
        _host.Step();
        Assert.Equal(new[] { "B", "A" }, canvas.transform.Children.Select(t => t.name));
        Assert.True(_host.World.HierarchyVersion > v);
    }

    [Fact]
    public void TransformsComposePositionRotationAndScale()
    {
        var p = new GameObject("P");
        p.transform.localPosition = new Vector3(10, 0, 0);
        p.transform.localEulerAngles = new Vector3(0, 0, 90);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("C", p.transform, rect: false);
        c.transform.localPosition = new Vector3(1, 0, 0);
        // (1, 0, 0) scales to (2, 0, 0), turns to (0, 2, 0), and the parent's offset of 10 makes
        // it (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), c.transform.position); // scaled by 2, turned 90° about z

        // Setting the world position runs the same chain backwards: (0, 4, 0) relative to the
        // parent turns back to (4, 0, 0) and halves to (2, 0, 0).
        c.transform.position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), c.transform.localPosition);

        // worldPositionStays keeps the world placement across a re-parent.
        c.transform.SetParent(null, true);
        AssertNear(new Vector3(10, 4, 0), c.transform.position);
        // With no parent left, the local scale has to take over the factor 2 that the parent
        // supplied.
        AssertNear(new Vector3(2, 2, 2), c.transform.localScale);
    }

    [Fact]
    public void RectTransformPlacesByAnchorsPivotAndSize()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).rectTransform!;
        canvas.sizeDelta = new Vector2(750, 1334);
        // Puts the centre of the canvas at half its size, so world coordinates run from (0, 0) to
        // (750, 1334).
        canvas.localPosition = new Vector3(375, 667, 0);

        var bar = new GameObject("Bar", canvas.transform).rectTransform!;
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(-40, 100);
        bar.anchoredPosition = new Vector2(0, -20);
        // The anchors span the parent's 750 in x, and sizeDelta adds -40 to that. In y they
        // coincide, so the height is sizeDelta's 100 alone.
        Assert.Equal(new Vector2(710, 100), bar.rect.size);
        // The top pivot hangs 20 below the canvas top: 1334 - 20 = 1314, with the bottom 100
        // lower. In x the bar is centred on 375 and reaches 355 to each side.
        var wr = bar.WorldRect;
        Assert.Equal(20, wr.xMin, 3);
        Assert.Equal(730, wr.xMax, 3);
        Assert.Equal(1314, wr.yMax, 3);
        Assert.Equal(1214, wr.yMin, 3);

        var fill = new GameObject("Fill", bar.transform).rectTransform!;
        fill.Stretch();
        fill.offsetMin = new Vector2(10, 10);
        fill.offsetMax = new Vector2(-10, -10);
        // Ten pixels come off each side of the 710 by 100 bar, and the left edge moves from 20 to
        // 30.
        Assert.Equal(new Vector2(690, 80), fill.rect.size);
        Assert.Equal(30, fill.WorldRect.xMin, 3);

        // Setting the world position of a rect moves its anchored position.
        fill.position = new Vector3(fill.position.x + 5, fill.position.y, 0);
        Assert.Equal(35, fill.WorldRect.xMin, 3);
        Assert.Equal(new Vector2(5, 0), fill.anchoredPosition);

        // The anchors stay stretched, so the width of 300 has to come from the size offset: 710 -
        // 410.
        fill.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(300, fill.rect.width, 3);
    }

    /// <summary>
    /// Compares by distance, because turning through sines and cosines leaves small float errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");
    }
}
