/*
 * Checks the order in which behaviours receive their lifecycle calls, by attaching logging
 * components to game objects, stepping a headless host and comparing the recorded strings. A test
 * builds a small object tree, acts on it by activating, re-parenting, enabling or destroying, and
 * drains the log with Take, so an assertion covers just the calls made since the previous drain.
 * The constructor publishes the test's list through a thread-static field, and components pick it
 * up as they are constructed. Components must therefore be created on the thread that constructed
 * the test class.
 */
using Glint.Engine.Hosting;

namespace Glint.Engine.Tests.Core;

/// <summary>Records every lifecycle call as "name.Event" into a shared log.</summary>
internal class Probe : Behaviour
{
    /// <summary>The log new probes write to (per test thread).</summary>
    [ThreadStatic] public static List<string>? DefaultLog;
    /// <summary>
    /// Read once, when the probe is constructed, so a probe keeps its list even after DefaultLog
    /// changes. With no list set it stays null and Note does nothing.
    /// </summary>
    public List<string>? Log = DefaultLog;
    public Action<Probe>? OnUpdate, OnEnabled;
    /// <summary>
    /// Off by default, so a test's expected sequence need not account for whether a fixed step fell
    /// due in a frame.
    /// </summary>
    public bool LogFixed;
    private void Note(string e) => Log?.Add($"{name}.{e}");
    protected override void Awake() => Note("Awake");
    /// <summary>
    /// The entry is written before the hook runs, so calls that the hook provokes land after it in
    /// the log. Update follows the same order, which also keeps its entry when the hook throws.
    /// </summary>
    protected override void OnEnable() { Note("OnEnable"); OnEnabled?.Invoke(this); }
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() { if (LogFixed) Note("FixedUpdate"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// xUnit constructs the class anew for each test, so tests do not share a list.
    /// </summary>
    public LifecycleTests() => Probe.DefaultLog = _log;
    public void Dispose() { _host.Dispose(); Probe.DefaultLog = null; }

    private static Probe Add(GameObject go) => go.AddComponent<Probe>();

    /// <summary>
    /// Copies before clearing, so the returned array survives later logging.
    /// </summary>
    private string[] Take() { var a = _log.ToArray(); _log.Clear(); return a; }

    [Fact]
    public void AwakeAndOnEnableOnAdd_StartBeforeFirstUpdate_FixedOnTheStep()
    {
        // Awake and OnEnable have already run inside AddComponent by the time the flag is set;
        // that is early enough, because fixed steps happen only while the host steps.
        Add(new GameObject("A")).LogFixed = true;
        Add(new GameObject("B")).LogFixed = true;
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, Take());

        // 0.02 s makes exactly one fixed step due. Both Start calls precede it, and each phase
        // finishes for A and B before the next phase begins.
        _host.Step(0.02f);
        Assert.Equal(new[] { "A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Take());
        _host.Step(0.01f); // no fixed step is due yet
        Assert.Equal(new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Take());
    }

    [Fact]
    public void InactiveObjectsGetNothingUntilFirstActive_ThenAwakeOnce()
    {
        var parent = new GameObject("P");
        // Deactivated before the child exists, so the probe is added under an inactive parent and
        // its Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("C", parent.transform, rect: false);
        Add(child);
        Assert.False(child.activeInHierarchy);
        _host.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, Take());
        _host.Step();
        Assert.Equal(new[] { "C.Start", "C.Update", "C.LateUpdate" }, Take());

        // Both calls take effect at once, between frames. The log then shows neither a second
        // Awake nor a second Start, since those happen once per component.
        parent.SetActive(false);
        parent.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "C.OnDisable", "C.OnEnable", "C.Update", "C.LateUpdate" }, Take());
    }

    [Fact]
    public void SetActiveCascadesAndRespectsOwnFlags()
    {
        var root = new GameObject("R");
        var a = new GameObject("A", root.transform, rect: false);
        var b = new GameObject("B", a.transform, rect: false);
        var off = new GameObject("Off", root.transform, rect: false);
        Add(root); Add(a); Add(b); Add(off);
        off.SetActive(false);
        // Discards the setup calls, including the OnDisable that Off received from its own flag.
        Take();

        // The cascade runs parent first and skips Off, which was already inactive. Only the
        // effective state of B changes; its activeSelf stays true.
        root.SetActive(false);
        Assert.Equal(new[] { "R.OnDisable", "A.OnDisable", "B.OnDisable" }, Take());
        Assert.False(b.activeInHierarchy);
        Assert.True(b.activeSelf);

        a.SetActive(false); // under an inactive parent: no calls
        // The cascade stops at A, whose own flag is now false, so B below it stays inactive too,
        // although its own flag is true.
        root.SetActive(true);
        Assert.Equal(new[] { "R.OnEnable" }, Take());
        a.SetActive(true);
        Assert.Equal(new[] { "A.OnEnable", "B.OnEnable" }, Take());
        Assert.False(off.activeInHierarchy);

        // Re-parenting under an inactive object deactivates; back under an active one re-enables.
        b.transform.SetParent(off.transform);
        Assert.Equal(new[] { "B.OnDisable" }, Take());
        b.transform.SetParent(root.transform);
        Assert.Equal(new[] { "B.OnEnable" }, Take());
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsOnTheNext()
    {
        var host = Add(new GameObject("H"));
        Take();
        GameObject? late = null;
        // The null check creates L just once, although the hook runs every frame. L awakes in the
        // middle of H's Update but gets no Update or LateUpdate in that frame.
        host.OnUpdate = _ => { if (late is null) { late = new GameObject("L"); Add(late); } };
        _host.Step();
        Assert.Equal(new[] { "H.Start", "H.Update", "L.Awake", "L.OnEnable", "H.LateUpdate" }, Take());
        _host.Step();
        Assert.Equal(new[] { "L.Start", "H.Update", "L.Update", "H.LateUpdate", "L.LateUpdate" }, Take());
    }

    [Fact]
    public void DisabledComponentAwakesButStartsOnlyOnceEnabled()
    {
        var go = new GameObject("D");
        go.SetActive(false);
        // Adding to an inactive object postpones Awake, which leaves room to clear enabled first.
        // On an active object OnEnable would already have run.
        var p = Add(go);
        p.enabled = false;
        // Activation wakes even a disabled component, but OnEnable and Start wait until enabled is
        // set.
        go.SetActive(true);
        Assert.Equal(new[] { "D.Awake" }, Take());
        _host.Step();
        Assert.Empty(Take());
        p.enabled = true;
        Assert.Equal(new[] { "D.OnEnable" }, Take());
        _host.Step();
        Assert.Equal(new[] { "D.Start", "D.Update", "D.LateUpdate" }, Take());
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame_AndTheObjectThenReadsAsNull()
    {
        var root = new GameObject("R");
        var child = new GameObject("C", root.transform, rect: false);
        var rp = Add(root); Add(child);
        _host.Step();
        Take();

        bool seenDuringFrame = false;
        // The comparison comes after Destroy on purpose: both objects must still compare as
        // non-null for the rest of the frame.
        rp.OnUpdate = self => { EngineObject.Destroy(self.gameObject); seenDuringFrame = self.gameObject != null && child != null; };
        _host.Step();
        Assert.True(seenDuringFrame);
        // Both objects finish their Update and LateUpdate before teardown. OnDisable then runs
        // parent first, while OnDestroy runs child first.
        Assert.Equal(new[] { "R.Update", "C.Update", "R.LateUpdate", "C.LateUpdate", "R.OnDisable", "C.OnDisable", "C.OnDestroy", "R.OnDestroy" }, Take());
        Assert.True(root.IsDestroyed && child.IsDestroyed && rp.IsDestroyed);
        Assert.DoesNotContain(root, _host.World.Roots);
        // The references themselves are not null; the engine's equality operator makes a destroyed
        // object compare equal to null.
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(rp == null);
        Assert.Null(GameObject.Find("R"));
        _host.Step();
        Assert.Empty(Take());

        // With a delay: gone at the first frame end at or after it; a never-awoken component gets no OnDestroy.
        var later = new GameObject("Later");
        // Inactive before the probe is added, so the probe never awakes and its destruction must
        // log nothing.
        later.SetActive(false);
        Add(later);
        EngineObject.Destroy(later, 0.5f);
        // The object survives 0.45 s of its 0.5 s delay; the next 0.1 s brings the total to 0.55 s
        // and removes it.
        _host.RunFor(0.45f);
        Assert.False(later == null);
        _host.RunFor(0.1f);
        Assert.True(later == null);
        Assert.Empty(Take());
    }

    [Fact]
    public void HandlersThatChangeActivationMidCascadeLeaveAConsistentTree()
    {
        var root = new GameObject("R");
        var kid = new GameObject("K", root.transform, rect: false);
        // Must precede the probes, so that nothing wakes before the hook is attached to R.
        root.SetActive(false);
        var rp = Add(root); Add(kid);
        // R turns itself off again while being enabled: K must never wake.
        rp.OnEnabled = self => self.gameObject.SetActive(false);
        root.SetActive(true);
        // R's handler switches R off before the cascade reaches K, so the cascade has to notice
        // the change and leave K without even an Awake.
        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "R.OnDisable" }, Take());
        Assert.False(kid.activeInHierarchy);
        _host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void AnExceptionInOneUpdateDoesNotStopTheOthers()
    {
        var bad = Add(new GameObject("Bad"));
        Add(new GameObject("Good"));
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        using var capture = Debug.CaptureThisThread();
        _host.Step();
        Assert.Contains("Good.Update", _log);
        // Bad still gets its LateUpdate, so a throwing Update does not take the component out of
        // the rest of the frame.
        Assert.Contains("Bad.LateUpdate", _log);
        Assert.Contains("boom", Assert.Single(capture.AtLeast(LogLevel.Error)));
    }

    [Fact]
    public void TemplateBuildsInactiveThenPlacesNamesAndActivates()
    {
        var parent = new GameObject("Parent", typeof(RectTransform));
        // Stays -1 if the hook never runs. The expected 1 proves that Inner already existed when
        // the probe was enabled, so the builder completes before activation.
        int childrenSeenAtAwake = -1;
        // The name, position and scale set here are deliberately ones that the instance must not
        // keep: it is named after the last segment of the key and reset to zero position and unit
        // scale.
        var t = Templates.Register("Widget/Sample", go =>
        {
            go.name = "Renamed";
            go.transform.localPosition = new Vector3(5, 6, 7);
            go.transform.localScale = new Vector3(2, 2, 2);
            var p = go.AddComponent<Probe>();
            p.OnEnabled = self => childrenSeenAtAwake = self.transform.childCount;
            new GameObject("Inner", go.transform);
        });
        var made = Templates.Instantiate("Widget/Sample", parent.transform);
        Assert.Same(t, Templates.Get("Widget/Sample"));
        Assert.Equal("Sample", made.name);
        Assert.Same(parent.transform, made.transform.parent);
        Assert.Equal(Vector3.zero, made.transform.localPosition);
        Assert.Equal(Vector3.one, made.transform.localScale);
        Assert.True(made.activeInHierarchy);
        Assert.Equal(1, childrenSeenAtAwake);
        // Nothing was drained earlier, so this also shows that building raised no calls under the
        // name "Renamed".
        Assert.Equal(new[] { "Sample.Awake", "Sample.OnEnable" }, Take());
        Assert.Throws<KeyNotFoundException>(() => Templates.Instantiate("Widget/Missing"));
    }
}
