/*
 * Checks how tweens are laid out in sequences, how the loop types repeat, how rotation modes
 * choose their path and what happens when a target is destroyed. Each test creates its own
 * headless host and drives it in frames of 0.05 s through Run, so a value or callback can be tied
 * to an exact moment. The setters write to captured locals or to a transform, and the assertions
 * read them between runs.
 */
using Glint.Engine.Hosting;
using Glint.Engine.Tweening;

namespace Glint.Engine.Tests.Tweening;

public class SequenceAndLoopTests
{
    /// <summary>
    /// The quotient is rounded, not truncated, because a float division that lands just under a
    /// whole number would lose a frame. 1.25 s gives 25 frames.
    /// </summary>
    private static void Run(HeadlessHost host, float seconds, float frame = 0.05f)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++) host.Step(frame);
    }

    [Fact]
    public void SequencePlacesAppendJoinInsertIntervalAndCallbacksOnOneTimeline()
    {
        using var host = new HeadlessHost();
        var log = new List<(string what, double at)>();
        // Rounded to two decimals so that summed frame times compare equal to figures such as
        // 0.75.
        void Mark(string what) => log.Add((what, Math.Round(Time.timeAsDouble, 2)));
        float a = 0, b = 0, c = 0, d = 0;
        // Builds a linear tween to 1 that logs its own start and end, so the order of events can
        // be read from one list.
        Tween T(Func<float> g, Action<float> s, float dur, string name) =>
            TweenKit.To(g, s, 1f, dur).SetEase(Ease.Linear).OnStart(() => Mark(name + " start")).OnComplete(() => Mark(name + " end"));

        var seq = TweenKit.Sequence()
            .AppendCallback(() => Mark("first"))
            .Append(T(() => a, x => a = x, 1f, "a"))          // 0 .. 1
            .Join(T(() => b, x => b = x, 0.5f, "b"))          // 0 .. 0.5
            .AppendInterval(0.5f)                             // 1 .. 1.5
            .AppendCallback(() => Mark("cb"))                 // 1.5
            .Append(T(() => c, x => c = x, 0.5f, "c"))        // 1.5 .. 2
            .Insert(0.25f, T(() => d, x => d = x, 0.5f, "d")) // 0.25 .. 0.75
            .OnComplete(() => Mark("seq end"));
        // The appended parts set the length: 1 + 0.5 + 0.5 = 2. The joined and inserted tweens lie
        // inside that span.
        Assert.Equal(2f, seq.Duration(), 4);

        Run(host, 0.5f);
        // The order is a, b, d, c. At 0.5 s b has just ended, d is halfway through 0.25 to 0.75,
        // and c still waits for 1.5.
        Assert.Equal((0.5f, 1f, 0.5f, 0f), (a, b, d, c), new ApproxTuple());
        Run(host, 1.6f);
        // Events at time 0 are logged at 0.05, the first frame to advance the sequence. Within one
        // frame they keep timeline order, so "cb" comes before "c start" and "c end" before "seq
        // end".
        Assert.Equal(new (string, double)[]
        {
            ("first", 0.05), ("a start", 0.05), ("b start", 0.05), ("d start", 0.25), ("b end", 0.5), ("d end", 0.75),
            ("a end", 1), ("cb", 1.5), ("c start", 1.5), ("c end", 2), ("seq end", 2),
        }, log.ToArray());
        Assert.Equal((1f, 1f, 1f, 1f), (a, b, c, d));
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// Compares halfway values with a tolerance, as summed float steps are rarely exact. The
    /// constant hash keeps values that count as equal from getting different hashes.
    /// </summary>
    private sealed class ApproxTuple : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            Math.Abs(x.Item1 - y.Item1) < 1e-3 && Math.Abs(x.Item2 - y.Item2) < 1e-3 && Math.Abs(x.Item3 - y.Item3) < 1e-3 && Math.Abs(x.Item4 - y.Item4) < 1e-3;
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Fact]
    public void ChainedMovesOfOneObjectReadTheirStartWhenReached()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("S");
        // Prepend pushes the other two back: y runs from 0 to 0.5 s, x goes to 10 until 1 s and
        // returns to 0 until 1.5 s.
        TweenKit.Sequence()
            .Append(go.transform.DOLocalMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .Append(go.transform.DOLocalMoveX(0f, 0.5f).SetEase(Ease.Linear))
            .Prepend(go.transform.DOLocalMoveY(4f, 0.5f).SetEase(Ease.Linear));
        Run(host, 0.5f);
        Assert.True(go.transform.localPosition == new Vector3(0, 4, 0));
        Run(host, 0.75f);
        // At 1.25 s the return is halfway from 10 to 0. Had it read its start when it was created,
        // it would run from 0 to 0 and x would be 0 here.
        Assert.Equal(5f, go.transform.localPosition.x, 3);
        Run(host, 0.5f);
        Assert.True(go.transform.localPosition == new Vector3(0, 4, 0));
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done. Restart begins again at 0 and gives 0.25, Yoyo
    /// runs back from 1 and gives 0.75, and Incremental goes on from 1 and gives 1.25.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0.25f, 1f)]
    [InlineData(LoopType.Incremental, 1.25f, 2.25f, 3f)]
    public void LoopTypes(LoopType type, float at1_25, float at2_25, float atEnd)
    {
        using var host = new HeadlessHost();
        float v = 0;
        int steps = 0;
        TweenKit.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        Run(host, 1.25f);
        Assert.Equal(at1_25, v, 3);
        Assert.Equal(1, steps);
        Run(host, 1f);
        Assert.Equal(at2_25, v, 3);
        Run(host, 1f);
        // The last run passes the 3 s total, so the tween must stop on its final value with no
        // leftover time added.
        Assert.Equal(atEnd, v);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void EndlessLoopRunsUntilKilled()
    {
        using var host = new HeadlessHost();
        float v = 0;
        int steps = 0;
        bool completed = false;
        var t = TweenKit.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1)
            .OnStepComplete(() => steps++).OnComplete(() => completed = true);
        // 5.25 s holds ten loops of 0.5 s and leaves 0.25 s, half of the next one.
        Run(host, 5.25f);
        Assert.Equal(10, steps);
        Assert.Equal(0.5f, v, 3);
        Assert.True(t.IsPlaying());
        t.Kill();
        Run(host, 0.2f);
        Assert.Equal(0.5f, v, 3);
        // An endless loop reports each finished step but not completion, and a plain Kill does not
        // count as completing either.
        Assert.False(completed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void LoopingSequenceReplaysCallbacksEachLoop()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("L");
        int calls = 0, loops = 0;
        var seq = TweenKit.Sequence()
            .AppendCallback(() => calls++)
            .Append(go.transform.DOScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .SetLoops(3)
            .OnStepComplete(() => loops++);
        Run(host, 1.25f);
        // One loop lasts 1 s, interval included. At 1.25 s the callback has run at 0 and at 1, and
        // the scale is halfway from 1 to 2 again, so the new loop started from the original scale.
        Assert.Equal(2, calls);
        Assert.Equal(1.5f, go.transform.localScale.x, 3);
        Run(host, 2f);
        Assert.Equal((3, 3), (calls, loops));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void LocalRotateBeyond360KeepsTurningAndFastTakesTheShortWay()
    {
        using var host = new HeadlessHost();
        var spinner = new GameObject("Circle").transform;
        spinner.DOLocalRotate(new Vector3(0, 0, -360), 0.6f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        Run(host, 0.3f);
        // The Euler angle is reported as it was written, not wrapped to 0..360; the tests below
        // rely on -270 staying -270.
        Assert.Equal(-180f, spinner.localEulerAngles.z, 2);
        Run(host, 0.15f);
        Assert.Equal(-270f, spinner.localEulerAngles.z, 2);
        // As a rotation, -270 degrees is the same as 90.
        Assert.True(spinner.localRotation == Quaternion.Euler(0, 0, 90));
        Run(host, 0.6f);
        Assert.Equal(-270f, spinner.localEulerAngles.z, 2); // next turn, same place

        var fast = new GameObject("F").transform;
        fast.localEulerAngles = new Vector3(0, 350, 0);
        // The default mode goes from 350 to 10 through 0, a turn of 20 degrees, so halfway is the
        // identity. Plain number interpolation would pass through 180.
        fast.DOLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Run(host, 0.5f);
        Assert.True(fast.localRotation == Quaternion.identity, $"at {fast.localEulerAngles}");

        var add = new GameObject("A").transform;
        add.localEulerAngles = new Vector3(0, 0, 30);
        add.DOLocalRotate(new Vector3(0, 0, 720), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        Run(host, 0.1f);
        // The 720 degrees are added to the starting 30, so a tenth of the way gives 30 + 72 = 102.
        Assert.True(add.localRotation == Quaternion.Euler(0, 0, 102), $"at {add.localEulerAngles}");
        Run(host, 1f);
        Assert.True(add.localRotation == Quaternion.Euler(0, 0, 30));
    }

    [Fact]
    public void TweenDiesWithItsTarget()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        int thread = Environment.CurrentManagedThreadId; // other tests log in parallel
        // Debug sinks receive messages from other threads too, so the thread check keeps foreign
        // warnings from failing this test.
        void Sink(LogLevel l, string m) { if (l >= LogLevel.Warning && Environment.CurrentManagedThreadId == thread) lock (errors) errors.Add(m); }
        Debug.AddSink(Sink);
        try
        {
            var go = new GameObject("Gone");
            int updates = 0, completes = 0, sequenceCallbacks = 0;
            var move = go.transform.DOLocalMoveY(10f, 1f).OnUpdate(() => updates++).OnComplete(() => completes++);
            var other = new GameObject("Stays");
            var seq = TweenKit.Sequence()
                .Append(new GameObject("Inner", other.transform, rect: false).transform.DOScale(2f, 0.5f))
                .Join(go.transform.DOLocalMoveX(5f, 1f))
                .AppendCallback(() => sequenceCallbacks++);
            Run(host, 0.25f);
            int before = updates;
            Assert.True(before > 0);
            EngineObject.Destroy(go);
            host.Step(0.05f); // destroyed at the end of this frame
            // Read after the frame in which the object is destroyed, since the tween may still
            // update during that frame.
            int atDestroy = updates;
            Run(host, 1.5f);
            Assert.Equal(atDestroy, updates);
            Assert.Equal(0, completes);
            Assert.False(move.IsActive());
            Assert.Equal(1, sequenceCallbacks); // the rest of the sequence plays on
            Assert.False(seq.IsActive());
            Assert.Empty(errors);
            // The return value is the number of tweens killed; 0 shows that none remained
            // registered for the destroyed transform.
            Assert.Equal(0, TweenKit.Kill(go.transform));
        }
        finally { Debug.RemoveSink(Sink); }
    }
}
