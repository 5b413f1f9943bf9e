/*
 * Queues objects with a due time and tears them down when Flush finds them due, while DestroyNow
 * does the same work at once. A GameObject takes its whole subtree with it: components are
 * disabled, then destroyed from the leaves up, and the top object is unlinked from its parent or
 * the world's roots. Exceptions thrown by component handlers are logged, so the remaining objects
 * are still processed.
 */
namespace Glint.Engine;

/// <summary>Destruction is deferred to the end of the frame; delayed destroys wait for their time.</summary>
internal sealed class Destroyer
{
    private readonly World _world;
    private readonly List<(EngineObject obj, double at)> _pending = new();
    public Destroyer(World world) => _world = world;

    public void Schedule(EngineObject obj, float delay)
    {
        if (obj is Transform) throw new InvalidOperationException("destroy the GameObject instead of its Transform");
        // Scheduling the same object twice leaves two entries; DestroyNow ignores the later one
        // because IsDestroyed is set by then.
        obj.DestroyPending = true;
        _pending.Add((obj, _world.TimeState.time + Math.Max(0, delay)));
    }

    private readonly List<EngineObject> _due = new();

    /// <summary>Destroys what is due; objects that OnDestroy handlers destroy go in the same frame.</summary>
    public void Flush()
    {
        var now = _world.TimeState.time;
        // Handlers can schedule more work, which the next round picks up against the same now. The
        // cap of 16 ends a chain that keeps scheduling; what is left stays pending for the next
        // Flush.
        for (int round = 0; round < 16 && _pending.Count > 0; round++)
        {
            _due.Clear();
            // Compacts in place, keeping order. With now = 2 and due times 1, 5, 2, the first and
            // third go to _due, 5 moves to slot 0, w ends at 1 and two tail entries are removed.
            int w = 0;
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].at <= now + 1e-9) _due.Add(_pending[i].obj);
                else _pending[w++] = _pending[i];
            }
            _pending.RemoveRange(w, _pending.Count - w);
            if (_due.Count == 0) break;
            foreach (var o in _due) DestroyNow(o);
        }
        _due.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform: throw new InvalidOperationException("destroy the GameObject instead of its Transform");
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        var all = new List<GameObject>();
        Collect(go, all);
        // Disable everything first, then destroy, children before parents.
        foreach (var g in all)
            foreach (var c in g.components.ToArray())
                if (c.enableNotified && !c.IsDestroyed) Disable(c);
        // Collect lists parents before their children, so walking backwards destroys children
        // first.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var g = all[i];
            _world.Routines.StopOwnedByObject(g);
            foreach (var c in g.components.ToArray()) DestroyComponent(c, detach: false);
            // Marked after its components are gone, so their OnDestroy handlers still see a live
            // GameObject.
            g.IsDestroyed = true;
        }
        var t = go.transform;
        if (t.parent is not null) { t.parent.children.Remove(t); t.parent.Touch(); }
        else _world.RemoveRoot(go);
        _world.HierarchyVersion++;
    }

    private static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, list);
    }

    private void Disable(Component c)
    {
        if (!c.enableNotified) return;
        // Cleared before the callbacks, so a nested call from a handler does not announce the
        // disable twice.
        c.enableNotified = false;
        try
        {
            if (c is Behaviour b) { _world.RemoveLive(b); b.CallOnDisable(); }
            c.InternalDisable();
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        if (c is Behaviour b) _world.Routines.StopOwnedBy(b);
        try
        {
            if (c.awoken)
            {
                if (c is Behaviour bb) bb.CallOnDestroy();
                c.InternalDestroy();
            }
        }
        catch (Exception e) { Debug.LogException(e); }
        c.IsDestroyed = true;
        if (detach) c.gameObject.components.Remove(c);
    }
}
