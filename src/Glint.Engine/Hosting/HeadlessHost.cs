namespace Glint.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window on a virtual clock. Tests step it; the app's --headless mode
/// runs it against real time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public VirtualClock Clock { get; }
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Counts the frames a window would present: those that show something new.</summary>
    public PresentGate Presents { get; } = new();

    public HeadlessHost(string? profile = null, string? dataDir = null)
    {
        Application.isHeadless = true;
        if (profile is not null || dataDir is not null) Application.Configure(profile, dataDir);
        Clock = new VirtualClock();
        World = new World(Clock);
        // Virtual time moves only as tests say, so a long step is meant: do not clamp it like a hitch.
        World.TimeState.maximumDeltaTime = float.MaxValue;
        EngineSystems.InstallAll(World);
    }

    /// <summary>Advances virtual time by <paramref name="dt"/> and runs one frame.</summary>
    public void Step(float? dt = null)
    {
        Clock.Advance(dt ?? FrameTime);
        World.Step();
        Presents.ShouldPresent(World, Screen.width, Screen.height);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of virtual time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step();
    }

    /// <summary>
    /// Real time, in seconds, a yielding wait is given at least. On a loaded machine a reply from another thread can
    /// take longer than the frames of a virtual time-out; past the time-out the clock stands still while it waits.
    /// </summary>
    public double RealTimeFloor { get; set; } = 10;

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> of virtual time pass.
    /// Work on other threads (sockets, HTTP) gets a moment of real time each frame so it can arrive, and at least
    /// <see cref="RealTimeFloor"/> seconds in all.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f, bool yieldRealTime = true)
    {
        double end = Clock.Now + timeoutSeconds;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            World.MakeCurrent();
            if (condition()) return true;
            if (Clock.Now >= end)
            {
                if (!yieldRealTime || watch.Elapsed.TotalSeconds >= RealTimeFloor) return false;
                Step(0f);
                Thread.Sleep(1);
                continue;
            }
            Step();
            if (yieldRealTime && World.Context.Pending == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of virtual time, yielding real time to other threads each frame.</summary>
    public void Idle(float seconds)
    {
        double end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end)
        {
            World.MakeCurrent();
            Step();
            if (World.Context.Pending == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Runs in real time at the target frame rate until quit is requested.</summary>
    public void RunRealtime(CancellationToken ct = default)
    {
        World.TimeState.maximumDeltaTime = 1f / 3f;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!World.QuitRequested && !ct.IsCancellationRequested)
        {
            double frame = 1.0 / Math.Max(1, Application.targetFrameRate);
            double now = sw.Elapsed.TotalSeconds;
            Clock.Advance(now - last);
            last = now;
            World.Step();
            Presents.ShouldPresent(World, Screen.width, Screen.height);
            double spent = sw.Elapsed.TotalSeconds - now;
            if (spent < frame) Thread.Sleep(TimeSpan.FromSeconds(frame - spent));
        }
    }

    public void Dispose() => World.Dispose();
}
