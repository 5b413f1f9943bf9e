/*
 * Tests Timer as it moves between Idle, Running and Suspended, by running frames and collecting
 * the times of its ticks. Pause keeps the served part of the interval in charge. Resume then
 * serves the rest or, when paid, counts the length of the pause as served too. Stop, or reaching
 * the limit, brings the timer back to Idle.
 */
using Glint.Engine;

namespace Glint.App.Tests.Core;

[Collection(AppHostCollection.Name)]
public class TimerTests
{
    /// <summary>
    /// The ticks are absolute engine times, so a test subtracts its own starting point to get a
    /// delay.
    /// </summary>
    private static (Timer timer, List<double> ticks) Make(float interval, int limit = -1)
    {
        var ticks = new List<double>();
        return (new Timer(interval, () => ticks.Add(Time.timeAsDouble), limit), ticks);
    }

    [Fact]
    public void Pause_when_idle_and_resume_when_running_do_nothing()
    {
        using var h = new AppHarness();
        var (t, ticks) = Make(5);
        t.Pause();
        Assert.Equal(Timer.RunState.Idle, t.GetState());
        t.Start();
        h.Host.RunFor(2);
        // Resuming a running timer must not restart the interval: 2 + 3.05 = 5.05 s after Start
        // holds one tick of 5 s, while a restart here would push it to 7 s.
        t.Resume(true);
        Assert.Equal(Timer.RunState.Running, t.GetState());
        Assert.Equal(0, t.charge);
        h.Host.RunFor(3.05f);
        Assert.Single(ticks);
    }

    [Fact]
    public void Resume_unpaid_serves_the_rest_of_the_interval()
    {
        using var h = new AppHarness();
        var (t, ticks) = Make(60);
        t.Start();
        h.Host.RunFor(20);
        t.Pause();
        Assert.Equal(Timer.RunState.Suspended, t.GetState());
        // 20 of the 60 seconds are served; the margin is a little over one frame.
        Assert.InRange(t.charge, 19.98, 20.02);
        h.Host.RunFor(100);
        Assert.Empty(ticks);
        var resumed = Time.timeAsDouble;
        t.Resume(false);
        // 60 - 20 = 40 s are left, so the tick must fall between 39.9 and 40.1 s after resuming.
        h.Host.RunFor(39.9f);
        Assert.Empty(ticks);
        h.Host.RunFor(0.2f);
        Assert.InRange(Assert.Single(ticks) - resumed, 39.95, 40.05);
    }

    [Theory]
    [InlineData(50f, 0f)]   // the pause covered the rest: the tick comes on the next frame
    [InlineData(10f, 30f)]  // otherwise when it would have come without the pause
    public void Resume_paid_counts_the_pause_as_served(float pause, float expectedAfterResume)
    {
        using var h = new AppHarness();
        var (t, ticks) = Make(60);
        t.Start();
        h.Host.RunFor(20);
        t.Pause();
        h.Host.RunFor(pause);
        var resumed = Time.timeAsDouble;
        t.Resume(true);
        h.Host.RunFor(expectedAfterResume + 0.1f);
        // 20 + 50 = 70 s is past the interval of 60, so nothing is left to wait; 20 + 10 = 30 s
        // leaves another 30.
        Assert.InRange(Assert.Single(ticks) - resumed, expectedAfterResume - 0.05, expectedAfterResume + 2.5 / 60);
    }

    [Fact]
    public void A_limited_timer_stops_itself_and_counts_on()
    {
        using var h = new AppHarness();
        var (t, ticks) = Make(1, limit: 3);
        t.Start();
        h.Host.RunFor(10);
        Assert.Equal(3, ticks.Count);
        Assert.Equal(3, t.count);
        Assert.Equal(Timer.RunState.Idle, t.GetState());
        // Start does not reset count, so the next tick is number 4, and the limit of 3 does not
        // stop the timer there.
        t.Start();
        h.Host.RunFor(1.1f);
        Assert.Equal(4, t.count);
        Assert.Equal(Timer.RunState.Running, t.GetState());
    }

    [Fact]
    public void A_tick_that_stops_its_timer_is_the_last()
    {
        using var h = new AppHarness();
        // Declared before it is built so that the callback can capture it; the callback first runs
        // after Start, when the variable is set.
        Timer? t = null;
        int ticks = 0;
        t = new Timer(1, () => { if (++ticks == 2) t!.Stop(); });
        t.Start();
        h.Host.RunFor(6);
        // Six seconds would allow more ticks, so Stop must also take effect when called from
        // inside a tick.
        Assert.Equal(2, ticks);
        Assert.Equal(Timer.RunState.Idle, t.GetState());
    }
}
