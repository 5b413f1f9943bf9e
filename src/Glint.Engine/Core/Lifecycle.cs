namespace Glint.Engine;

/// <summary>Activation bookkeeping: Awake, OnEnable and OnDisable follow active flags and enabled flags.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    public Lifecycle(World world) => _world = world;

    public void ComponentAdded(Component c)
    {
        if (c.gameObject.activeCached) Activate(c);
    }

    /// <summary>Recomputes activeInHierarchy below <paramref name="go"/> and fires the transitions.</summary>
    public void RefreshSubtree(GameObject go)
    {
        if (go.IsDestroyed || go.ComputeActive() == go.activeCached) return;
        Walk(go);
        _world.HierarchyVersion++;
    }

    private void Walk(GameObject go)
    {
        bool now = go.ComputeActive();
        // A subtree whose root keeps its state keeps it throughout (handlers may already have flipped it).
        if (go.IsDestroyed || now == go.activeCached) return;
        go.activeCached = now;
        // Snapshots: handlers may add or remove components and children.
        foreach (var c in go.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (now) Activate(c); else Deactivate(c);
        }
        if (!now) _world.Routines.StopOwnedByObject(go);
        if (go.transform.children.Count == 0) return;
        foreach (var child in go.transform.children.ToArray()) Walk(child.gameObject);
    }

    private void Activate(Component c)
    {
        if (!c.gameObject.activeCached) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try
            {
                c.InternalAwake();
                if (c is Behaviour b0) b0.CallAwake();
            }
            catch (Exception e) { Debug.LogException(e); }
            if (c.IsDestroyed || !c.gameObject.activeCached) return;
        }
        RefreshComponent(c);
    }

    private void Deactivate(Component c) => RefreshComponent(c);

    /// <summary>Brings the enabled notification of one component in line with its flags.</summary>
    public void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        bool want = c.awoken && c.WantsEnabled && c.gameObject.activeCached;
        if (want == c.enableNotified) return;
        c.enableNotified = want;
        try
        {
            if (want)
            {
                c.InternalEnable();
                if (c is Behaviour b) { _world.AddLive(b); b.CallOnEnable(); }
            }
            else
            {
                if (c is Behaviour b) { _world.RemoveLive(b); b.CallOnDisable(); }
                c.InternalDisable();
            }
        }
        catch (Exception e) { Debug.LogException(e); }
    }
}
