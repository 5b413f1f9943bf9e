using System.Collections;

namespace Glint.Engine;

/// <summary>Things a routine may yield besides null (next frame), another iterator, a Routine or a Task.</summary>
public abstract class YieldInstruction { }

public static class Wait
{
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
    internal static readonly Routine Finished = new(null, null) { IsDone = true };

    internal IEnumerator? Iterator;
    internal Behaviour? Owner;
    internal GameObject? OwnerObject;
    internal Routine? Child;
    internal Routine? Parent;
    internal object? Waiting;
    internal double ResumeAt;
    internal int WaitFrame;
    internal bool EndOfFrame;
    internal bool Fixed;

    internal Routine(IEnumerator? it, Behaviour? owner)
    {
        Iterator = it;
        Owner = owner;
        OwnerObject = owner?.attachedObject;
    }

    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;
    public event Action? Completed;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Child?.Stop();
        (Iterator as IDisposable)?.Dispose();
        Iterator = null;
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Iterator = null;
        Completed?.Invoke();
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
        var r = new Routine(iterator, owner);
        Advance(r);
        if (!r.IsDone) _added.Add(r);
        return r;
    }

    internal void StopOwnedBy(Behaviour b)
    {
        foreach (var r in _active) if (r.Owner == (object)b) r.Stop();
        foreach (var r in _added) if (r.Owner == (object)b) r.Stop();
    }

    internal void StopOwnedByObject(GameObject go)
    {
        foreach (var r in _active) if (ReferenceEquals(r.OwnerObject, go)) r.Stop();
        foreach (var r in _added) if (ReferenceEquals(r.OwnerObject, go)) r.Stop();
    }

    private bool OwnerGone(Routine r) => r.Owner is not null && (r.Owner.IsDestroyed || r.OwnerObject is null || r.OwnerObject.IsDestroyed);

    /// <summary>Runs the iterator to its next yield and records what it waits for.</summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            if (OwnerGone(r)) { r.Stop(); return; }
            bool more;
            try { more = r.Iterator!.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                r.Stop();
                return;
            }
            if (!more) { Complete(r); return; }
            var y = r.Iterator!.Current;
            r.Waiting = y;
            r.EndOfFrame = false;
            r.Fixed = false;
            var ts = _world.TimeState;
            switch (y)
            {
                case null:
                    r.WaitFrame = ts.frameCount;
                    return;
                case Wait.WaitSeconds ws:
                    r.ResumeAt = (ws.Realtime ? ts.unscaledTime : ts.time) + ws.Seconds;
                    r.WaitFrame = ts.frameCount;
                    return;
                case Wait.WaitEndOfFrame:
                    r.EndOfFrame = true;
                    r.WaitFrame = _world.InEndOfFrame ? ts.frameCount : ts.frameCount - 1;
                    return;
                case Wait.WaitFixed:
                    r.Fixed = true;
                    return;
                case Wait.WaitPredicate wp:
                    r.WaitFrame = ts.frameCount;
                    return;
                case IEnumerator nested:
                {
                    var child = new Routine(nested, r.Owner) { Parent = r };
                    r.Child = child;
                    r.Waiting = child;
                    Advance(child);
                    if (child.IsDone) { r.Child = null; continue; }
                    _added.Add(child);
                    return;
                }
                case Routine other:
                    if (other.IsDone) continue;
                    return;
                case Task:
                    return;
                default:
                    r.WaitFrame = ts.frameCount;
                    r.Waiting = null;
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
            p.Child = null;
            Advance(p);
            if (!p.IsDone && !_active.Contains(p) && !_added.Contains(p)) _added.Add(p);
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
                return (ws.Realtime ? ts.unscaledTime : ts.time) + 1e-7 >= r.ResumeAt;
            case Wait.WaitEndOfFrame: return phase == 2 && ts.frameCount > r.WaitFrame;
            case Wait.WaitFixed: return phase == 1;
            case Wait.WaitPredicate wp:
                if (phase != 0 || ts.frameCount <= r.WaitFrame) return false;
                try { return wp.Done(); }
                catch (Exception e) { Debug.LogException(e); r.Stop(); return false; }
            case Routine other: return phase == 0 && other.IsDone && other.Parent != r;
            case Task t:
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
        foreach (var r in list) if (!r.IsDone) next.Add(r);
        _spare = list;
        _active = next;
    }
}
