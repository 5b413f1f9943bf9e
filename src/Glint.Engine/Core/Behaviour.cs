using System.Collections;

namespace Glint.Engine;

/// <summary>
/// A scripted component: Awake once when its object is first active, OnEnable / OnDisable with
/// activation, Start before its first Update, Update / LateUpdate every frame, FixedUpdate on the
/// fixed step, OnDestroy when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool started;
    internal int liveIndex = -1;
    internal int enabledFrame;
    internal int routineCount;

    [Flags]
    internal enum Hooks : byte { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    /// <summary>Which per-frame methods this type overrides; the frame loop skips the others.</summary>
    internal readonly Hooks hooks;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> HookCache = new();

    protected Behaviour() => hooks = HookCache.GetOrAdd(GetType(), FindHooks);

    private static Hooks FindHooks(Type t)
    {
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name) => t.GetMethod(name, F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        var h = Hooks.None;
        if (Overrides(nameof(Update))) h |= Hooks.Update;
        if (Overrides(nameof(LateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(nameof(FixedUpdate))) h |= Hooks.FixedUpdate;
        return h;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && attachedObject is not null) attachedObject.world.Lifecycle.RefreshComponent(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;
    internal override bool WantsEnabled => _enabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Runs an iterator as a routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed) throw new InvalidOperationException("StartRoutine on a destroyed component");
        if (!gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Routine cannot start on inactive object '{gameObject.name}'");
            return Routine.Finished;
        }
        return gameObject.world.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        if (routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => gameObject.world.Routines.StopOwnedBy(this);
}
