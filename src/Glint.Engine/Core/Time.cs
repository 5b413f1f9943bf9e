/*
 * Holds the frame timing of a world and the clocks that feed it. World reads its IClock at the
 * start of each frame and writes the results into TimeState; the static Time class reads them from
 * the current world and throws through World.Require if there is none. Sums are kept as doubles,
 * and the float properties round them on reading.
 */
namespace Glint.Engine;

/// <summary>A source of real or virtual seconds.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; the headless host advances it frame by frame.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

internal sealed class TimeState
{
    public double time, unscaledTime, fixedTime, lastClock, startClock;
    public float deltaTime, unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public bool inFixedStep;
}

/// <summary>Frame timing of the current world.</summary>
public static class Time
{
    private static TimeState S => World.Require().TimeState;
    /// <summary>
    /// Inside a fixed step, time and deltaTime answer with fixed-step values, so the same code
    /// works in both kinds of update.
    /// </summary>
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => (float)(S.inFixedStep ? S.fixedTime : S.time);
    public static double timeAsDouble => S.inFixedStep ? S.fixedTime : S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static double unscaledTimeAsDouble => S.unscaledTime;
    public static float fixedTime => (float)S.fixedTime;
    /// <summary>
    /// Reads the clock at the moment of the call, so it can move within a frame, unlike
    /// unscaledTime.
    /// </summary>
    public static float realtimeSinceStartup => (float)(World.Require().Clock.Now - S.startClock);
    public static int frameCount => S.frameCount;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = Math.Max(0.0001f, value); }
    /// <summary>
    /// Zero freezes scaled time while unscaled time goes on; negative values become 0, so scaled
    /// time does not run backwards.
    /// </summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = Math.Max(0f, value); }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = Math.Max(0.001f, value); }
}
