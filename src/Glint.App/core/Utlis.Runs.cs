using System.Collections;
using Glint.Engine;

namespace Glint.App.Core;

/// <summary>Deferred runs on the frame loop, hosted by the scene root unless a host is given.</summary>
public static partial class Utlis
{
    private static Behaviour? DefaultHost => AppScene.Instance is { } s && s != null && s.isActiveAndEnabled ? s : null;

    /// <summary>Starts a routine on <paramref name="host"/>, else on the scene root; it ends with its host.
    /// Without a scene root (tools, tests of parts) it runs on the world without an owner.</summary>
    public static Routine StartRoutine(IEnumerator routine, Behaviour? host = null)
    {
        if (host is not null) return host.StartRoutine(routine);
        var h = DefaultHost;
        return h is not null ? h.StartRoutine(routine) : World.Require().Routines.Start(routine);
    }

    public static void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Calls <paramref name="action"/> once, <paramref name="delay"/> seconds from now.</summary>
    public static Routine DelayRun(float delay, Action action, Behaviour? host = null) =>
        StartRoutine(Delayed(delay, action), host);

    /// <summary>Calls <paramref name="action"/> once after one frame's duration.</summary>
    public static Routine DelayRun(Action action, Behaviour? host = null) =>
        StartRoutine(Delayed(Time.deltaTime, action), host);

    /// <summary>Calls <paramref name="action"/> every <paramref name="interval"/> seconds, the first time one interval from now.</summary>
    public static Routine LoopRun(float interval, Action action, Behaviour? host = null) =>
        StartRoutine(Looped(interval, action), host);

    private static IEnumerator Delayed(float delay, Action action)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    private static IEnumerator Looped(float interval, Action action)
    {
        while (true)
        {
            yield return Wait.Seconds(interval);
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
