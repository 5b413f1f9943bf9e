/*
 * Runs iterators as cooperative routines, one yield at a time. Start runs a routine at once to its
 * first yield; Advance records what was yielded in Waiting, and Tick, called at three points of
 * the frame, asks Ready whether that wait is over and advances again. A yielded iterator becomes a
 * child routine, and its parent is skipped while Child is set. New routines collect in _added and
 * join _active at the next Tick, so the list being walked does not change. Each owner counts its
 * unfinished routines, which lets stopping by owner return early.
 */
using System.Collections;

namespace Glint.Engine;

/// <summary>Things a routine may yield besides null (next frame), another iterator, a Routine or a Task.</summary>
public abstract class YieldInstruction { }

public static class Wait
{
    /// <summary>
    /// The instance carries only the length; the deadline is kept in the routine, so one instance
    /// can serve several waits.
    /// </summary>
    public static YieldInstruction Seconds(float seconds) => new WaitSeconds(seconds, false);
    public static YieldInstruction SecondsRealtime(float seconds) => new WaitSeconds(seconds, true);
    public static readonly YieldInstruction EndOfFrame = new WaitEndOfFrame();
    public static readonly YieldInstruction FixedUpdate = new WaitFixed();
    public static YieldInstruction Until(Func<bool> predicate) => new WaitPredicate(predicate, true);
    public static YieldInstruction While(Func<bool> predicate) => new WaitPredicate(predicate, false);

    internal sealed class WaitSeconds(float seconds, bool realtime) : YieldInstruction
    {
        public readonly float Seconds = seconds;
        public readonly bool Realtime = realtime;
    }
    internal sealed class WaitEndOfFrame : YieldInstruction { }
    internal sealed class WaitFixed : YieldInstruction { }
    internal sealed class WaitPredicate(Func<bool> predicate, bool until) : YieldInstruction
    {
        public bool Done() => predicate() == until;
    }
}

/// <summary>A running routine. It ends when its iterator ends, when stopped, or with its owner.</summary>
public sealed class Routine
{
    /// <summary>
    /// Has no owner, so it changes no count, and IsDone is set from the start, so Stop and Finish
    /// return at once.
    /// </summary>
    internal static readonly Routine Finished = new(null, null) { IsDone = true };

    internal IEnumerator? Iterator;
    internal Behaviour? Owner;
    internal Routine? Child;
    internal Routine? Parent;
    internal object? Waiting;
    internal double ResumeAt;
    internal int WaitFrame;
    internal bool Queued;

    internal Routine(IEnumerator? it, Behaviour? owner)
    {
        Iterator = it;
        Owner = owner;
        if (owner is not null) owner.routineCount++;
    }

    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    /// <summary>Raised when the iterator runs to its end (not when stopped).</summary>
    public event Action? Completed;

    /// <summary>
    /// Callers check IsDone first, so the owner's count drops exactly once for the increment made
    /// in the constructor.
    /// </summary>
    private void MarkDone()
    {
        IsDone = true;
        if (Owner is not null) Owner.routineCount--;
    }

    public void Stop()
    {
        if (IsDone) return;
        // Marked done before the child and the iterator's finally blocks run, so a nested call to
        // Stop returns at once.
        MarkDone();
        Child?.Stop();
        try { (Iterator as IDisposable)?.Dispose(); }
        catch (Exception e) { Debug.LogException(e); }
        Iterator = null;
        Waiting = null;
    }

    internal void Finish()
    {
        if (IsDone) return;
        MarkDone();
        Iterator = null;
        Waiting = null;
        try { Completed?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Resumes routines at their points of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private List<Routine> _active = new();
    private List<Routine> _spare = new();
    private readonly List<Routine> _added = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _active.Count + _added.Count;

    /// <summary>Starts a routine with no owning component; it lives until it ends or is stopped.</summary>
    public Routine Start(IEnumerator iterator) => Start(iterator, null);

    internal Routine Start(IEnumerator iterator, Behaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        var r = new Routine(iterator, owner);
        // The first step runs inside Start, so the caller may get back a routine that is already
        // done; Enqueue then ignores it.
        Advance(r);
        Enqueue(r);
        return r;
    }

    private void Enqueue(Routine r)
    {
        if (r.IsDone || r.Queued) return;
        r.Queued = true;
        _added.Add(r);
    }

    internal void StopOwnedBy(Behaviour b)
    {
        if (b.routineCount == 0) return;
        foreach (var r in _active) if (ReferenceEquals(r.Owner, b)) r.Stop();
        foreach (var r in _added) if (ReferenceEquals(r.Owner, b)) r.Stop();
    }

    internal void StopOwnedByObject(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour { routineCount: > 0 } b) StopOwnedBy(b);
    }

    /// <summary>
    /// A disabled owner does not count as gone here; a destroyed component, a destroyed object or
    /// no object at all does.
    /// </summary>
    private static bool OwnerGone(Routine r) => r.Owner is not null && (r.Owner.IsDestroyed || r.Owner.attachedObject is not { IsDestroyed: false });

    /// <summary>A failing routine ends, and so do the routines waiting on it as nested calls.</summary>
    private static void Fail(Routine r, Exception e)
    {
        Debug.LogException(e);
        // Climbs to the outermost waiting routine: if A waits on B and B on C, a throw in C stops
        // A, and its Stop reaches B and C through Child.
        var top = r;
        while (top.Parent is { IsDone: false } p && ReferenceEquals(p.Child, top)) top = p;
        top.Stop();
    }

    /// <summary>Runs the iterator to its next yield and records what it waits for.</summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            if (OwnerGone(r)) { r.Stop(); return; }
            bool more;
            try { more = r.Iterator!.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more) { Complete(r); return; }
            var y = r.Iterator!.Current;
            var ts = _world.TimeState;
            r.Waiting = y;
            // Remembered so that a one-frame wait begun during Update is not ended by the routine
            // tick of the same frame.
            r.WaitFrame = ts.frameCount;
            switch (y)
            {
                case Wait.WaitSeconds ws:
                    r.ResumeAt = (ws.Realtime ? ts.unscaledTime : ts.time) + ws.Seconds;
                    return;
                case Wait.WaitEndOfFrame:
                    // Yielded before this frame's end: resume at it; yielded at the end: the next one.
                    if (!_world.InEndOfFrame) r.WaitFrame = ts.frameCount - 1;
                    return;
                case IEnumerator nested:
                {
                    var child = new Routine(nested, r.Owner) { Parent = r };
                    // Linked before the child runs, because Fail climbs through Child when the
                    // child throws in its first step.
                    r.Child = child;
                    Advance(child);
                    if (child.IsDone) { r.Child = null; if (r.IsDone) return; continue; }
                    Enqueue(child);
                    return;
                }
                case Routine other:
                    if (other.IsDone) continue;
                    return;
                case null or Wait.WaitFixed or Wait.WaitPredicate or Task:
                    return;
                default:
                    r.Waiting = null; // anything else waits one frame
                    return;
            }
        }
    }

    private void Complete(Routine r)
    {
        r.Finish();
        var p = r.Parent;
        if (p is not null && !p.IsDone && ReferenceEquals(p.Child, r))
        {
            // The link is cut first because Tick skips a routine while its Child is set.
            p.Child = null;
            Advance(p);
            Enqueue(p);
        }
    }

    private bool Ready(Routine r, int phase)
    {
        var ts = _world.TimeState;
        switch (r.Waiting)
        {
            case null: return phase == 0 && ts.frameCount > r.WaitFrame;
            case Wait.WaitSeconds ws:
                if (phase != 0 || ts.frameCount <= r.WaitFrame) return false;
                // The small tolerance keeps rounding in the summed time from costing one more
                // frame. A wait begun at 2.0 for 0.5 seconds ends in the first later frame whose
                // time reaches 2.5.
                return (ws.Realtime ? ts.unscaledTime : ts.time) + 1e-7 >= r.ResumeAt;
            // Yielded in frame 10 before its end, WaitFrame is 9 and the routine resumes at the
            // end of frame 10; yielded at the end, WaitFrame is 10 and frame 11 resumes it.
            case Wait.WaitEndOfFrame: return phase == 2 && ts.frameCount > r.WaitFrame;
            // There is no frame test, so several fixed steps in one frame can each resume the
            // routine.
            case Wait.WaitFixed: return phase == 1;
            case Wait.WaitPredicate wp:
                if (phase != 0 || ts.frameCount <= r.WaitFrame) return false;
                try { return wp.Done(); }
                catch (Exception e) { Fail(r, e); return false; }
            case Routine other: return phase == 0 && other.IsDone;
            case Task t:
                // IsCompleted also covers failed and cancelled tasks: a failure is logged below,
                // and the routine goes on in either case.
                if (phase != 0 || !t.IsCompleted) return false;
                if (t.IsFaulted) Debug.LogException(t.Exception!);
                return true;
            default: return false;
        }
    }

    /// <summary>phase 0 after Update, 1 on each fixed step, 2 at the end of the frame.</summary>
    internal void Tick(int phase)
    {
        if (_added.Count > 0) { _active.AddRange(_added); _added.Clear(); }
        var list = _active;
        if (list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDone || r.Child is not null) continue;
            if (OwnerGone(r)) { r.Stop(); continue; }
            if (Ready(r, phase)) Advance(r);
        }
        // Compact finished routines, keeping order.
        var next = _spare;
        next.Clear();
        foreach (var r in list)
        {
            if (!r.IsDone) next.Add(r);
            else r.Queued = false;
        }
        // The two lists trade places, so compaction allocates nothing once they have grown.
        list.Clear();
        _spare = list;
        _active = next;
    }
}
