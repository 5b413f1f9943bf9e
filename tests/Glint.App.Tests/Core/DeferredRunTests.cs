/*
 * Pins down when Utlis.DelayRun and LoopRun call back and when they end. The harness host steps
 * the frames, and callbacks record the engine time or count their calls. A run lives as long as
 * its host object, which is the scene root unless another is passed.
 */
using Glint.Engine;

namespace Glint.App.Tests.Core;

[Collection(AppHostCollection.Name)]
public class DeferredRunTests
{
    /// <summary>
    /// An empty component that serves only as a host for a run.
    /// </summary>
    private sealed class Holder : Behaviour { }

    [Fact]
    public void DelayRun_fires_once_after_its_delay()
    {
        using var h = new AppHarness();
        var at = new List<double>();
        var start = Time.timeAsDouble;
        Utlis.DelayRun(1.5f, () => at.Add(Time.timeAsDouble - start));
        h.Host.RunFor(1.45f);
        Assert.Empty(at);
        h.Host.RunFor(3f);
        // The call comes on a frame at or after 1.5 s; the margin is one and a half frames of 1/60
        // s.
        Assert.InRange(Assert.Single(at), 1.5, 1.5 + 1.5 / 60);
    }

    [Fact]
    public void DelayRun_without_a_delay_waits_one_frame_time()
    {
        using var h = new AppHarness();
        int calls = 0;
        Utlis.DelayRun(() => calls++);
        Assert.Equal(0, calls);
        h.Host.Step();
        h.Host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LoopRun_first_calls_one_interval_after_the_start_then_every_interval()
    {
        using var h = new AppHarness();
        var at = new List<double>();
        var start = Time.timeAsDouble;
        Utlis.LoopRun(10f, () => at.Add(Time.timeAsDouble - start));
        h.Host.RunFor(9.9f);
        Assert.Empty(at);
        h.Host.RunFor(21f);
        Assert.Equal(3, at.Count);
        // Call i is due at 10 × (i + 1), so at 10, 20 and 30 s of the 30.9 s run. Each wait ends
        // on a frame, so lateness can add up, hence the wider margin.
        Assert.All(at.Select((t, i) => t - 10 * (i + 1)), d => Assert.InRange(d, 0, 3.5 / 60));
    }

    [Fact]
    public void Runs_end_with_their_host_and_by_default_with_the_scene_root()
    {
        using var h = new AppHarness();
        var holder = new GameObject("Screen").AddComponent<Holder>();
        int onHolder = 0, onScene = 0, stopped = 0;
        Utlis.DelayRun(1f, () => onHolder++, holder);
        Utlis.LoopRun(1f, () => onScene++);
        var r = Utlis.DelayRun(1f, () => stopped++);
        Utlis.StopRoutine(r);
        EngineObject.Destroy(holder.gameObject);
        h.Host.RunFor(1.1f);
        Assert.Equal((0, 1, 0), (onHolder, onScene, stopped));
        EngineObject.Destroy(h.Scene.gameObject);
        // Three more seconds would bring more calls if the loop outlived the scene root.
        h.Host.RunFor(3f);
        Assert.Equal(1, onScene);
    }
}
