/*
 * Checks when tweens start, advance and end, the shape of the ease curves, and the controls for
 * delay, pause, kill and restart. Curves are tested directly through EaseCurves.Evaluate and also
 * through running tweens. Tests that need time create a headless host and step it by hand, then
 * read the value the setter has written. Final values are mostly compared exactly, while values on
 * the way get a tolerance.
 */
using Glint.Engine.Hosting;
using Glint.Engine.Tweening;

namespace Glint.Engine.Tests.Tweening;

public class TweenTimingTests
{
    [Fact]
    public void LinearIsHalfWayAtHalfTimeAndExactAtTheEnd()
    {
        using var host = new HeadlessHost();
        float v = 0;
        var t = TweenKit.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(5f, v, 3);
        host.Step(0.25f);
        // This frame brings the total to 1.05 s; the surplus must not carry the value past 10.
        host.Step(0.3f);
        Assert.Equal(10f, v);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void TweenMadeDuringAFrameStartsFromItsStartValue()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("A");
        go.transform.localPosition = new Vector3(1, 0, 0);
        var starter = go.AddComponent<StartsTween>();
        host.Step(0.1f);
        Assert.NotNull(starter.Tween);
        // The tween is created in Update, and that frame's 0.1 s is not charged to it, so the
        // position is unchanged.
        Assert.Equal(new Vector3(1, 0, 0), go.transform.localPosition);
        host.Step(0.5f / 2);
        host.Step(0.5f / 2);
        // After 0.5 s of a 1 s move from 1 to 9 the position is 1 + 8 / 2 = 5. Had the creation
        // frame counted, it would be further on.
        Assert.Equal(new Vector3(5, 0, 0), go.transform.localPosition);
    }

    private sealed class StartsTween : Behaviour
    {
        public Tween? Tween;
        protected override void Update()
        {
            // The null check makes one tween only; without it a new one would start in each frame.
            Tween ??= transform.DOLocalMove(new Vector3(9, 0, 0), 1f).SetEase(Ease.Linear);
        }
    }

    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        // Enumerating the enum means that a newly added ease is tested without a change here.
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseEndsExactlyAndIsContinuousAtBothEnds(Ease ease)
    {
        using var host = new HeadlessHost();
        var v = new Vector3(0.1f, -3.3f, 7f);
        var end = new Vector3(0.7f, 12.9f, -1.1f);
        TweenKit.To(() => v, x => v = x, end, 0.5f).SetEase(ease);
        host.RunFor(0.6f);
        // Start plus difference need not round back to the end value with such decimals, so this
        // holds only if the tween lands on the end value itself.
        Assert.True(v.Equals(end), $"{ease} ended at {v:F7}");

        // Close to either end a curve must be near 0 or 1, or the value would visibly jump at the
        // start or at the finish.
        Assert.InRange(EaseCurves.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        Assert.InRange(EaseCurves.Evaluate(ease, 0.999f), 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void InOutAndInOutCurvesMirrorEachOther(Ease inEase, Ease outEase, Ease inOut)
    {
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            // The out curve is the in curve turned about the centre. For the quad pair at 0.25,
            // the in curve gives 0.0625 and the out curve at 0.75 gives 0.9375.
            Assert.Equal(EaseCurves.Evaluate(inEase, t), 1f - EaseCurves.Evaluate(outEase, 1f - t), 1e-4f);
            Assert.Equal(EaseCurves.Evaluate(inOut, t), 1f - EaseCurves.Evaluate(inOut, 1f - t), 1e-4f);
        }
        Assert.Equal(0.5f, EaseCurves.Evaluate(inOut, 0.5f), 3);
        // The in-out curve is the in curve squeezed into the first half (elastic and back use their own parameters there).
        if (inEase is not Ease.InElastic and not Ease.InBack)
            Assert.Equal(EaseCurves.Evaluate(inEase, 0.5f) / 2f, EaseCurves.Evaluate(inOut, 0.25f), 1e-4f);
    }

    [Fact]
    public void KnownCurveValues()
    {
        // Worked from the formulas at 0.5: 1 - 0.5² = 0.75, 1 - 0.5³ = 0.875, the sine of 45
        // degrees, and 7.5625 * (0.5 - 1.5 / 2.75)² + 0.75 = 0.765625 for the bounce.
        Assert.Equal(0.75f, EaseCurves.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.875f, EaseCurves.Evaluate(Ease.OutCubic, 0.5f), 5);
        Assert.Equal(0.70710677f, EaseCurves.Evaluate(Ease.OutSine, 0.5f), 5);
        Assert.Equal(0.765625f, EaseCurves.Evaluate(Ease.OutBounce, 0.5f), 5);
    }

    [Fact]
    public void BackEasesOvershoot()
    {
        float max = 0, min = 1;
        for (float t = 0; t <= 1f; t += 0.01f)
        {
            max = Math.Max(max, EaseCurves.Evaluate(Ease.OutBack, t));
            min = Math.Min(min, EaseCurves.Evaluate(Ease.InBack, t));
        }
        Assert.InRange(max, 1.09f, 1.11f);   // the usual 10% past the end
        Assert.InRange(min, -0.11f, -0.09f);
        float bigger = 0;
        // The last argument sets the strength of the overshoot; 3 must carry the curve further
        // than the default does.
        for (float t = 0; t <= 1f; t += 0.01f) bigger = Math.Max(bigger, EaseCurves.Evaluate(Ease.OutBack, t, 3f));
        Assert.True(bigger > max);

        using var host = new HeadlessHost();
        float v = 0, seen = 0;
        // The setter records the highest value written. The peak is near 110, and the check
        // against 105 leaves room for frames that fall on either side of it.
        TweenKit.To(() => v, x => { v = x; seen = Math.Max(seen, x); }, 100f, 1f).SetEase(Ease.OutBack);
        host.RunFor(1.1f);
        Assert.True(seen > 105f);
        Assert.Equal(100f, v);
    }

    [Fact]
    public void DelayRelativeAndFrom()
    {
        using var host = new HeadlessHost();
        float a = 2;
        bool started = false;
        // Relative makes 4 an offset, so the tween runs from 2 to 6. OnStart waits for the delay
        // to pass, and at 0.45 s it has not.
        TweenKit.To(() => a, x => a = x, 4f, 1f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started = true);
        host.Step(0.25f);
        host.Step(0.2f);
        Assert.False(started);
        Assert.Equal(2f, a);
        host.Step(0.3f); // 0.75 s: 0.25 s into the tween
        Assert.True(started);
        // A quarter of the way is 2 + 4 * 0.25 = 3; the part of the frame beyond the delay counts
        // towards the tween.
        Assert.Equal(3f, a, 3);
        host.RunFor(1f);
        Assert.Equal(6f, a);

        var go = new GameObject("F");
        go.transform.localScale = Vector3.one;
        // From swaps the ends: 0 becomes the start and the current scale the goal. The start is
        // written at once, before a host step.
        go.transform.DOScale(0f, 1f).From();
        Assert.Equal(Vector3.zero, go.transform.localScale);
        host.RunFor(1.1f);
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    [Fact]
    public void IndependentUpdateIgnoresTimeScale()
    {
        using var host = new HeadlessHost();
        float scaled = 0, unscaled = 0;
        TweenKit.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) makes the tween follow unscaled time, so it reaches 0.5 after two frames
        // while the first tween stands still.
        TweenKit.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void KillCompletePauseAndControlByTarget()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("K");
        int completes = 0, kills = 0;
        var a = go.transform.DOLocalMoveX(10f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        host.Step(0.25f);
        // A plain kill leaves the value where it is and calls OnKill but not OnComplete.
        a.Kill();
        Assert.Equal((0, 1), (completes, kills));
        Assert.False(a.IsActive());
        float x = go.transform.localPosition.x;
        host.Step(0.25f);
        Assert.Equal(x, go.transform.localPosition.x);

        var b = go.transform.DOLocalMoveX(20f, 1f).OnComplete(() => completes++);
        host.Step(0.25f);
        // Killing with complete jumps to the end value and runs OnComplete first, so completes
        // goes from 0 to 1.
        b.Kill(complete: true);
        Assert.Equal(1, completes);
        Assert.Equal(20f, go.transform.localPosition.x);

        var c = go.transform.DOLocalMoveY(5f, 1f).SetEase(Ease.Linear);
        host.Step(0.25f);
        c.Pause();
        host.Step(0.25f);
        host.Step(0.25f);
        // A quarter of 5 is 1.25. The two frames while paused add nothing, and the next playing
        // frame brings it to 2.5.
        Assert.Equal(1.25f, go.transform.localPosition.y, 3);
        c.Play();
        host.Step(0.25f);
        Assert.Equal(2.5f, go.transform.localPosition.y, 3);
        Assert.True(TweenKit.IsTweening(go.transform));
        // DOKill returns how many tweens it ended. Just the y move is left, because the two x
        // moves were killed above.
        Assert.Equal(1, go.transform.DOKill());
        Assert.False(TweenKit.IsTweening(go.transform));

        // Without automatic killing the tween survives Complete as active but not playing, which
        // is what allows Restart to take it back to its start.
        var d = go.transform.DOScale(3f, 1f).SetAutoKill(false);
        d.Complete();
        Assert.Equal(Vector3.one * 3f, go.transform.localScale);
        Assert.True(d.IsActive());
        Assert.False(d.IsPlaying());
        d.Restart();
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.True(d.IsPlaying());
    }

    [Fact]
    public void RectTransformShortcuts()
    {
        using var host = new HeadlessHost();
        var rt = new GameObject("R", typeof(RectTransform)).rectTransform!;
        rt.DOAnchorPos(new Vector2(100, -50), 0.5f);
        rt.DOSizeDelta(new Vector2(300, 40), 0.5f);
        host.RunFor(0.6f);
        Assert.Equal(new Vector2(100, -50), rt.anchoredPosition);
        Assert.Equal(new Vector2(300, 40), rt.sizeDelta);
        rt.DOAnchorPosY(0f, 0.5f);
        rt.DOAnchorPosX(7f, 0.5f);
        host.RunFor(0.6f);
        // The x and y tweens overlap in time, so each must write its own axis only; otherwise one
        // would overwrite the other's progress.
        Assert.Equal(new Vector2(7, 0), rt.anchoredPosition);
    }

    [Fact]
    public void PunchAndShakeReturnToTheStart()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("P");
        go.transform.localPosition = new Vector3(3, 4, 0);
        float peak = 0;
        // A punch swings away and returns to the start, so the final scale cannot show it ran; the
        // peak is recorded on the way.
        go.transform.DOPunchScale(new Vector3(0.5f, 0.5f, 0), 0.5f).OnUpdate(() => peak = Math.Max(peak, go.transform.localScale.x));
        var moved = false;
        // The flag stays set once the position has differed, since the shake ends where it began.
        go.transform.DOShakePosition(0.5f, 2f).OnUpdate(() => moved |= go.transform.localPosition != new Vector3(3, 4, 0));
        host.RunFor(0.6f);
        Assert.True(peak > 1.3f);
        Assert.True(moved);
        // Both effects must end exactly on the starting values, or repeated use would let the
        // object drift.
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.Equal(new Vector3(3, 4, 0), go.transform.localPosition);
    }
}
