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
        if (go.IsDestroyed) return;
        bool now = go.ComputeActive();
        if (now == go.activeCached && !now) return;
        Walk(go);
    }

    private void Walk(GameObject go)
    {
        bool now = go.ComputeActive();
        bool was = go.activeCached;
        go.activeCached = now;
        if (now != was || now)
        {
            // Snapshot: handlers may add or remove components.
            var comps = go.components.ToArray();
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                if (now) Activate(c); else Deactivate(c);
            }
            if (!now && was) _world.Routines.StopOwnedByObject(go);
        }
        if (now == was && !now) return;
        foreach (var child in go.transform.children.ToArray())
        {
            if (child.gameObject.IsDestroyed) continue;
            if (!now && !child.gameObject.activeCached) continue;
            Walk(child.gameObject);
        }
    }

    private void Activate(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            try
            {
                c.InternalAwake();
                if (c is Behaviour b0) b0.CallAwake();
            }
            catch (Exception e) { Debug.LogException(e); }
            if (c.IsDestroyed || c.DestroyPending && c.IsDestroyed) return;
            if (!c.gameObject.activeCached) return;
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
