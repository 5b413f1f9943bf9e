using System.Collections;
using Glint.Engine;

namespace Glint.App.Core;

/// <summary>
/// A repeating timer with pause and resume, on the frame loop. Served time is measured on the wall clock
/// (<see cref="Utlis.GetTimeStamp"/>) so a pause keeps the part of the interval already served.
/// </summary>
public sealed class Timer
{
    public enum RunState { Idle = 1, Running = 2, Suspended = 3 }

    public float interval;
    public Action cb;
    public int limit;
    public int count;
    public float charge;
    public long timestamp;
    public RunState state = RunState.Idle;
    private Routine? _routine;
    private int _generation;

    public Timer(float interval, Action cb, int limit = -1)
    {
        this.interval = interval;
        this.cb = cb;
        this.limit = limit;
    }

    /// <summary>Begins a full interval from now. Starting a running timer adds a second routine; stop or pause first.</summary>
    public void Start()
    {
        charge = 0;
        state = RunState.Running;
        timestamp = Utlis.GetTimeStamp();
        _routine = Utlis.StartRoutine(Waiting(++_generation));
    }

    public void Stop()
    {
        state = RunState.Idle;
        _generation++;
        Utlis.StopRoutine(_routine);
        _routine = null;
    }

    public void Pause()
    {
        if (state != RunState.Running) return;
        state = RunState.Suspended;
        var now = Utlis.GetTimeStamp();
        charge += (now - timestamp) / 1000f;
        timestamp = now;
        _generation++;
        Utlis.StopRoutine(_routine);
        _routine = null;
    }

    /// <summary>Continues a paused interval; with <paramref name="paid"/> the pause counts as served time.</summary>
    public void Resume(bool paid)
    {
        if (state != RunState.Suspended) return;
        state = RunState.Running;
        var now = Utlis.GetTimeStamp();
        if (paid) charge += (now - timestamp) / 1000f;
        timestamp = now;
        _routine = Utlis.StartRoutine(Waiting(++_generation));
    }

    public RunState GetState() => state;

    private IEnumerator Waiting(int generation)
    {
        var rest = interval - charge;
        if (rest > 0) yield return Wait.Seconds(rest);
        else yield return null;
        cb();
        count += 1;
        // A tick that stopped, paused or restarted its own timer has the last word.
        if (generation != _generation) yield break;
        if (count == limit) { state = RunState.Idle; _routine = null; }
        else Start();
    }
}
