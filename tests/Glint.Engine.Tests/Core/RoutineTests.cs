/*
 * Exercises routines, tasks and awaits driven by the frame loop of a headless host: when a yield
 * resumes, how nested routines and failures unwind, and what ends a routine. A routine belongs to
 * a behaviour; StartRoutine runs it to its first yield at once, and later steps carry it on. The
 * iterators are local functions that record their progress in the log or in captured variables,
 * which the test compares after a known number of steps.
 */
using System.Collections;
using Glint.Engine.Hosting;

namespace Glint.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    public void Dispose() => _host.Dispose();

    private sealed class Owner : Behaviour { }
    private static Owner NewOwner(string name = "O") => new GameObject(name).AddComponent<Owner>();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]   // lands exactly on 4 s
    [InlineData(1.5f)]
    public void WaitSecondsResumesOnTheFirstFrameAtOrAfterTheTime(float frame)
    {
        _host.RunFor(0.25f); // start somewhere other than zero
        // The start time is read with no step between it and StartRoutine, so the wait is measured
        // from the same instant. -1 means not resumed yet, and the loop below gives up after 10 s.
        double resumedAt = -1, startedAt = Time.timeAsDouble;
        NewOwner().StartRoutine(Run());
        IEnumerator Run() { yield return Wait.Seconds(4); resumedAt = Time.timeAsDouble; }

        while (resumedAt < 0 && Time.timeAsDouble < startedAt + 10) _host.Step(frame);
        // Two bounds pin the resume to a single frame. With 0.3 s frames, 3.9 s is too early and
        // 4.2 s passes, because one frame earlier was still below 4. The 1e-5 absorbs rounding in
        // the summed frame times.
        Assert.True(resumedAt - startedAt >= 4 - 1e-5, $"resumed early at +{resumedAt - startedAt}");
        Assert.True(resumedAt - frame - startedAt < 4 - 1e-5, $"missed the first frame at or after 4 s (+{resumedAt - startedAt})");
    }

    [Fact]
    public void YieldsResumeAtTheirPointsOfTheFrame()
    {
        var o = NewOwner();
        bool flag = false;
        // Runs up to the first yield before any step, hence "start 0".
        o.StartRoutine(Run());
        IEnumerator Run()
        {
            _log.Add($"start {Time.frameCount}");
            yield return null;
            _log.Add($"null {Time.frameCount}");
            yield return Wait.EndOfFrame;
            _log.Add($"eof {Time.frameCount}");
            // Requested while the end of frame 1 is being handled, so it must wait for the end of
            // frame 2 instead of resuming again at once.
            yield return Wait.EndOfFrame;
            _log.Add($"eof {Time.frameCount}");
            yield return Wait.Until(() => flag);
            _log.Add($"until {Time.frameCount}");
            yield return Wait.FixedUpdate;
            _log.Add($"fixed {Time.frameCount}");
        }
        _host.Step();  // frame 1
        _host.Step();  // frame 2
        _host.Step();  // frame 3
        // Set between frames: the condition was still false in frame 3 and is first seen true in
        // frame 4.
        flag = true;
        _host.Step();  // frame 4
        // The routine began waiting for a fixed step in frame 4; the shorter interval makes one
        // fall due in frame 5.
        Time.fixedDeltaTime = 0.01f;
        _host.Step();  // frame 5
        Assert.Equal(new[] { "start 0", "null 1", "eof 1", "eof 2", "until 4", "fixed 5" }, _log);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirCallerAndFailuresEndTheChain()
    {
        var o = NewOwner();
        IEnumerator Inner(string tag)
        {
            _log.Add($"{tag} in");
            yield return null;
            _log.Add($"{tag} out");
        }
        IEnumerator Outer()
        {
            yield return Inner("a");
            _log.Add("between");
            yield return Inner("b");
            _log.Add("done");
        }
        var r = o.StartRoutine(Outer());
        _host.Step();
        _host.Step();
        // Entering or leaving a nested routine costs no frame. The start logs "a in", the first
        // step logs "a out", "between" and "b in", and the second logs "b out" and "done".
        Assert.Equal(new[] { "a in", "a out", "between", "b in", "b out", "done" }, _log);
        Assert.True(r.IsDone);

        // The yield before the throw makes the failure happen during a step, not inside
        // StartRoutine.
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("inner fails"); }
        IEnumerator Caller() { yield return Throws(); _log.Add("caller went on"); }
        using var capture = Debug.CaptureThisThread();
        var c = o.StartRoutine(Caller());
        _host.Step();
        // A further step gives a wrongly surviving caller the chance to continue before the
        // checks.
        _host.Step();
        Assert.True(c.IsDone);
        Assert.DoesNotContain("caller went on", _log);
        Assert.Contains("inner fails", Assert.Single(capture.AtLeast(LogLevel.Error)));
        Assert.Equal(0, _host.World.Routines.Count);
    }

    [Fact]
    public void AwaitedTaskResumesTheRoutineOnTheFrameLoop()
    {
        var o = NewOwner();
        // The option keeps SetResult from running continuations inline on the worker thread.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int seen = 0;
        bool inFrame = false;
        o.StartRoutine(Run());
        IEnumerator Run() { yield return tcs.Task; seen = tcs.Task.Result; inFrame = _host.World.InFrame; }
        _host.RunFor(0.5f);
        Assert.Equal(0, seen);
        var worker = new Thread(() => tcs.SetResult(7));
        worker.Start();
        // Joining guarantees that the task is complete before the next step, so one step is enough
        // to see the result.
        worker.Join();
        _host.Step();
        Assert.Equal(7, seen);
        Assert.True(inFrame);
    }

    [Fact]
    public void RoutinesEndWithTheirOwnerButNotWhenItIsDisabled()
    {
        int ticks(string k) => _log.Count(x => x == k);
        // Logs once at the start and once per later resume, so a routine that lives through both
        // steps below counts 3.
        IEnumerator Count(string k) { while (true) { _log.Add(k); yield return null; } }

        var destroyed = NewOwner("D"); destroyed.StartRoutine(Count("destroyed"));
        var deactivated = NewOwner("I"); deactivated.StartRoutine(Count("inactive"));
        var disabled = NewOwner("E"); disabled.StartRoutine(Count("disabled"));
        var stopped = NewOwner("S"); var sr = stopped.StartRoutine(Count("stopped"));
        // Two routines share one key, so the expected count of 2 is one starting tick from each.
        var all = NewOwner("A"); all.StartRoutine(Count("all")); all.StartRoutine(Count("all"));
        var compOnly = NewOwner("C"); compOnly.StartRoutine(Count("component"));

        EngineObject.Destroy(destroyed.gameObject);
        deactivated.gameObject.SetActive(false);
        disabled.enabled = false;
        stopped.StopRoutine(sr);
        all.StopAllRoutines();
        // Removes the component alone and leaves its object. It is deferred like the object's
        // destruction, so the routine still ticks in the first frame: 1 + 1 = 2.
        EngineObject.Destroy(compOnly);
        _host.Step();
        _host.Step();

        Assert.Equal(2, ticks("destroyed")); // the destroy takes effect at the end of the first frame
        Assert.Equal(1, ticks("inactive")); // stopped at once by deactivation
        Assert.Equal(3, ticks("disabled"));
        Assert.Equal(1, ticks("stopped"));
        Assert.Equal(2, ticks("all"));
        Assert.Equal(2, ticks("component"));
        Assert.True(sr.IsDone);

        // Reactivation does not revive a stopped routine, and an inactive object cannot start one.
        deactivated.gameObject.SetActive(true);
        var r = NewOwner("Off");
        r.gameObject.SetActive(false);
        using (var capture = Debug.CaptureThisThread())
        {
            // Starting on an inactive object returns a finished routine, not null, and does not
            // run the body even to its first yield.
            Assert.True(r.StartRoutine(Count("never")).IsDone);
            Assert.Contains("inactive object 'Off'", Assert.Single(capture.AtLeast(LogLevel.Warning)));
        }
        _host.Step();
        Assert.Equal(1, ticks("inactive"));
        Assert.Equal(0, ticks("never"));
    }

    [Fact]
    public void AwaitContinuationsRunInsideTheFrameOnTheMainThread()
    {
        // The test thread also steps the host, so it counts as the main thread here.
        var main = Environment.CurrentManagedThreadId;
        var o = NewOwner();
        var steps = new List<(int thread, bool inFrame, int frame)>();
        Task? flow = null;
        var gate = new TaskCompletionSource();
        async Task Flow()
        {
            // The inner task finishes on the thread pool, so the continuation has to be brought
            // back to the frame loop to pass the thread check.
            await Task.Run(async () => await gate.Task);
            steps.Add((Environment.CurrentManagedThreadId, _host.World.InFrame, Time.frameCount));
            await Task.Delay(5);
            steps.Add((Environment.CurrentManagedThreadId, _host.World.InFrame, Time.frameCount));
            // Yield loops advance once per drain instead of spinning the frame.
            for (int i = 0; i < 3; i++) await Task.Yield();
            steps.Add((Environment.CurrentManagedThreadId, _host.World.InFrame, Time.frameCount));
        }
        // Started from Update, as game code does.
        var p = o.gameObject.AddComponent<Probe>();
        // The assignment starts the flow only once, although Update runs every frame.
        p.OnUpdate = _ => flow ??= Flow();
        _host.Step();
        Assert.NotNull(flow);
        // Released only after the first step, so the flow is certain to have suspended at its
        // first await.
        gate.SetResult();
        Assert.True(_host.RunUntil(() => flow!.IsCompleted, 5));
        Assert.Equal(3, steps.Count);
        Assert.All(steps, s => Assert.Equal(main, s.thread));
        Assert.All(steps, s => Assert.True(s.inFrame));
        // If a drain also ran the work queued during it, all three yields would finish in one
        // frame and the two frame numbers would be equal.
        Assert.True(steps[2].frame > steps[1].frame, "three Task.Yield calls finished within a single drain");
    }
}
