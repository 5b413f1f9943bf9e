/*
 * Owns the scene's root objects and live components and drives them one frame per Step. Step
 * installs the world and its synchronization context, and RunFrame then reads the clock, runs
 * engine systems by phase, and calls component hooks and routines in a set order, ending with
 * destruction and after-frame actions. Components are called from a snapshot taken early in the
 * frame, so they may be enabled or disabled while it is walked. Exceptions from hooks and systems
 * are logged and the frame goes on.
 */
namespace Glint.Engine;

/// <summary>Points of the frame where engine systems (input, tweens, layout, physics, drawing) run.</summary>
public enum FramePhase { EarlyUpdate, PreUpdate, PostUpdate, PreLateUpdate, PostLateUpdate, FixedStep, Render, EndOfFrame }

/// <summary>
/// The scene and its frame loop. One world is current per main thread; hosts create it and step it.
/// Frame order: time, early systems, posted continuations, Start of components enabled before the frame,
/// fixed steps, Update, continuations, routines, LateUpdate, render, end-of-frame routines, destruction.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// Set per thread, with _last as the fallback for threads that made no world current.
    /// </summary>
    [ThreadStatic] private static World? _current;
    private static World? _last;

    public static World? Current => _current ?? _last;
    public static World Require() => Current ?? throw new InvalidOperationException("no engine world is running");

    internal readonly TimeState TimeState = new();
    internal readonly Lifecycle Lifecycle;
    internal readonly Destroyer Destroyer;
    public RoutineRunner Routines { get; }
    public MainThreadContext Context { get; } = new();
    public IClock Clock { get; }

    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour?> _live = new();
    /// <summary>
    /// Number of null slots in _live. RemoveLive leaves a hole rather than shifting entries, so the
    /// liveIndex of the others stays right until Compact.
    /// </summary>
    private int _liveHoles;
    private readonly Dictionary<FramePhase, List<(int order, Action action)>> _systems = new();
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();

    public int HierarchyVersion { get; internal set; }
    internal bool InEndOfFrame { get; private set; }
    /// <summary>True while a frame runs.</summary>
    public bool InFrame { get; private set; }
    /// <summary>
    /// Volatile because another thread may set it while the host loop reads it.
    /// </summary>
    private volatile bool _quitRequested;
    /// <summary>Set by <see cref="RequestQuit"/> (from any thread); hosts end their loop.</summary>
    public bool QuitRequested => _quitRequested;
    public event Action? Quitting;

    public World(IClock? clock = null)
    {
        Clock = clock ?? new SystemClock();
        Lifecycle = new Lifecycle(this);
        Destroyer = new Destroyer(this);
        Routines = new RoutineRunner(this);
        // Starting from the present reading keeps the time before construction out of the first
        // frame.
        TimeState.lastClock = TimeState.startClock = Clock.Now;
        MakeCurrent();
    }

    public void MakeCurrent()
    {
        _current = this;
        _last = this;
        Context.BindToCurrentThread();
    }

    public IReadOnlyList<GameObject> Roots => _roots;
    internal void AddRoot(GameObject go) { _roots.Add(go); HierarchyVersion++; }
    internal void RemoveRoot(GameObject go) { _roots.Remove(go); HierarchyVersion++; }
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void AddLive(Behaviour b)
    {
        if (b.liveIndex >= 0) return;
        b.liveIndex = _live.Count;
        b.enabledFrame = TimeState.frameCount;
        _live.Add(b);
    }

    internal void RemoveLive(Behaviour b)
    {
        if (b.liveIndex < 0) return;
        _live[b.liveIndex] = null;
        b.liveIndex = -1;
        _liveHoles++;
    }

    public int LiveBehaviourCount => _live.Count - _liveHoles;

    /// <summary>Adds an engine system at a point of the frame; lower order runs first, equal orders as added.</summary>
    public void AddSystem(FramePhase phase, Action action, int order = 0)
    {
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = new();
        // Equal orders keep the order they were added in.
        int at = list.Count;
        while (at > 0 && list[at - 1].order > order) at--;
        // With orders 0 and 5 present, a new 0 lands between them.
        list.Insert(at, (order, action));
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Live components slide down over the holes, keep their order and get their new index. It runs
    /// before the snapshot is copied, so the snapshot has no null among its entries.
    /// </summary>
    private void Compact()
    {
        if (_liveHoles == 0) return;
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            var b = _live[r];
            if (b is null) continue;
            b.liveIndex = w;
            _live[w++] = b;
        }
        _live.RemoveRange(w, _live.Count - w);
        _liveHoles = 0;
    }

    /// <summary>Runs one frame. Time advances by what the clock moved since the last frame.</summary>
    public void Step()
    {
        if (InFrame) throw new InvalidOperationException("World.Step called from inside a frame");
        MakeCurrent();
        var previous = SynchronizationContext.Current;
        // Awaits begun during the frame post their continuations to Context, which RunFrame
        // drains; the finally block puts the previous context back.
        SynchronizationContext.SetSynchronizationContext(Context);
        InFrame = true;
        try { RunFrame(); }
        finally { InFrame = false; SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private void RunFrame()
    {
        var ts = TimeState;
        double now = Clock.Now;
        double raw = Math.Max(0, now - ts.lastClock);
        ts.lastClock = now;
        ts.frameCount++;
        ts.unscaledDeltaTime = (float)raw;
        ts.unscaledTime += raw;
        // Only scaled time is capped: after a 2 second stall with the default cap and scale 1,
        // deltaTime is about 0.333 and unscaledDeltaTime is 2.
        double dt = Math.Min(raw, ts.maximumDeltaTime) * ts.timeScale;
        ts.deltaTime = (float)dt;
        ts.time += dt;

        RunSystems(FramePhase.EarlyUpdate);
        Context.Drain();

        // Components enabled by the early systems or the continuations above still make it into
        // this frame; later ones wait for the next.
        Compact();
        if (_snapshot.Length < _live.Count) _snapshot = new Behaviour[Math.Max(_live.Count, _snapshot.Length * 2)];
        int n = _live.Count;
        _live.CopyTo(_snapshot!, 0);

        // Start for everything enabled before this frame began.
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (b.started || b.liveIndex < 0) continue;
            // Set before the call so that a Start that throws is not tried again.
            b.started = true;
            try { b.CallStart(); } catch (Exception e) { Debug.LogException(e); }
        }

        // Fixed steps.
        int steps = 0;
        // With steps of 0.02 and 0.05 seconds gained, two steps run and 0.01 carries over. The
        // tolerance absorbs rounding in the sums.
        while (ts.fixedTime + ts.fixedDeltaTime <= ts.time + 1e-9 && steps < 8)
        {
            steps++;
            ts.fixedTime += ts.fixedDeltaTime;
            ts.inFixedStep = true;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var b = _snapshot[i];
                    // A component disabled during the Start pass and enabled again later in the
                    // frame is live but not started, so it waits for the next frame.
                    if ((b.hooks & Behaviour.Hooks.FixedUpdate) == 0 || b.liveIndex < 0 || !b.started) continue;
                    try { b.CallFixedUpdate(); } catch (Exception e) { Debug.LogException(e); }
                }
                RunSystems(FramePhase.FixedStep);
                Routines.Tick(1);
            }
            finally { ts.inFixedStep = false; }
        }
        // After eight steps the remaining backlog is dropped: with 0.32 seconds due in steps of
        // 0.02, 0.16 is simulated and the rest skipped, so slow frames do not pile up work.
        if (steps == 8 && ts.fixedTime + ts.fixedDeltaTime <= ts.time) ts.fixedTime = ts.time;

        RunSystems(FramePhase.PreUpdate);
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if ((b.hooks & Behaviour.Hooks.Update) == 0 || b.liveIndex < 0 || !b.started) continue;
            try { b.CallUpdate(); } catch (Exception e) { Debug.LogException(e); }
        }
        Context.Drain();
        Routines.Tick(0);
        RunSystems(FramePhase.PostUpdate);

        RunSystems(FramePhase.PreLateUpdate);
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if ((b.hooks & Behaviour.Hooks.LateUpdate) == 0 || b.liveIndex < 0 || !b.started) continue;
            try { b.CallLateUpdate(); } catch (Exception e) { Debug.LogException(e); }
        }
        RunSystems(FramePhase.PostLateUpdate);
        RunSystems(FramePhase.Render);

        InEndOfFrame = true;
        try
        {
            Routines.Tick(2);
            RunSystems(FramePhase.EndOfFrame);
        }
        finally { InEndOfFrame = false; }
        Destroyer.Flush();
        RunAfterFrame();
        // Drops the references so the snapshot does not keep removed components alive.
        Array.Clear(_snapshot, 0, n);
    }

    private readonly List<Action> _afterFrame = new();

    /// <summary>Runs an action once after the current frame (or the next one, outside a frame).</summary>
    public void AfterFrame(Action action) { lock (_afterFrame) _afterFrame.Add(action); }

    private void RunAfterFrame()
    {
        Action[] list;
        // The list is copied and cleared under the lock and the actions run outside it; an action
        // that queues another leaves it for the next run.
        lock (_afterFrame) { if (_afterFrame.Count == 0) return; list = _afterFrame.ToArray(); _afterFrame.Clear(); }
        foreach (var a in list) { try { a(); } catch (Exception e) { Debug.LogException(e); } }
    }

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Destroys every object (OnDisable / OnDestroy run) and raises Quitting.</summary>
    public void Dispose()
    {
        // Quitting is raised first, while the objects still exist.
        try { Quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        foreach (var root in _roots.ToArray()) Destroyer.DestroyNow(root);
        RunAfterFrame();
        PlayerPrefs.Save();
        // Another world may have become current since, so only entries that point to this one are
        // cleared.
        if (ReferenceEquals(_current, this)) _current = null;
        if (ReferenceEquals(_last, this)) _last = null;
    }
}
