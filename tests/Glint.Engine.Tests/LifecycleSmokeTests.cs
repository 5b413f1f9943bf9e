/*
 * Runs a component through its life on a headless host and checks when its callbacks fire and when
 * a timed routine resumes. Probe logs each callback and Waiter records the time it wakes; the
 * tests advance frames and inspect those records.
 */
using System.Collections;
using Glint.Engine.Hosting;

namespace Glint.Engine.Tests;

public class LifecycleSmokeTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void Awake() => Log.Add("Awake");
        protected override void OnEnable() => Log.Add("OnEnable");
        protected override void Start() => Log.Add("Start");
        protected override void Update() => Log.Add("Update");
        protected override void OnDisable() => Log.Add("OnDisable");
        protected override void OnDestroy() => Log.Add("OnDestroy");
    }

    [Fact]
    public void OrderAndDeferredDestroy()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("A");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // Step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Log);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Log);
        EngineObject.Destroy(go);
        Assert.False(go == null);
        host.Step();
        // The variable still holds its reference, so this passes only because engine objects
        // compare equal to null once destroyed.
        Assert.True(go == null);
        Assert.Equal("OnDestroy", p.Log[^1]);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// -1 means the routine has not resumed, and falls outside the range the test accepts.
        /// </summary>
        public double ResumedAt = -1;
        public IEnumerator Run() { yield return Wait.Seconds(4); ResumedAt = Time.timeAsDouble; }
    }

    [Fact]
    public void WaitSecondsResumesOnFirstFrameAtOrAfter()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("W").AddComponent<Waiter>();
        w.StartRoutine(w.Run());
        host.RunFor(5);
        // The wait may end up to one frame of 1/60 s late; the 1e-6 on both sides absorbs rounding
        // in the summed clock.
        Assert.InRange(w.ResumedAt, 4.0 - 1e-6, 4.0 + 1.0 / 60 + 1e-6);
    }
}
