using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Widgets;

namespace Glint.App.Core;

/// <summary>
/// The stack of open screens, bottom first. Screens are templates instantiated under "UI"/"Canvas", layered
/// 10 units apart in depth, opened and closed with their <see cref="CustomTransition"/> when they have one.
/// </summary>
public sealed class ViewStackManager
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ViewStackManager> PerWorld = new();
    private static readonly ViewStackManager Detached = new();

    /// <summary>The stack of the running scene; a new scene (a new world) starts with a new, empty stack.</summary>
    public static ViewStackManager Instance
    {
        get
        {
            var world = World.Current;
            return world is null ? Detached : PerWorld.GetValue(world, _ => new ViewStackManager());
        }
    }

    /// <summary>Open screen objects, bottom first. Entries whose object is gone are dropped as the stack walks them.</summary>
    public readonly List<GameObject> views = new();

    /// <summary>Raised with the template path at the start of every push (before the template is looked up).</summary>
    public event Action<string>? Pushing;

    private ViewStackManager() { }

    public GameObject PushView(string path)
    {
        Pushing?.Invoke(path);
        Prune();
        var view = Utlis.ShowView(path, null);
        var t = view.transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.x, p.y, -10f * views.Count);

        var transition = view.GetComponent<CustomTransition>();
        if (transition is not null)
        {
            transition.OnStart(null);
            if (views.Count > 0 && views[^1].GetComponent<CustomTransition>() is { } below)
                below.OnStartPassivity(transition.type);
        }
        views.Add(view);
        return view;
    }

    /// <summary>
    /// Pushes a screen or widget. One not built into this version is logged and skipped (the push is still
    /// announced), so the caller goes on.
    /// </summary>
    public GameObject? TryPushView(string path)
    {
        if (AssetLoader.LoadPrefab(path) is not null) return PushView(path);
        try
        {
            return PushView(path);
        }
        catch (KeyNotFoundException)
        {
            Debug.LogWarning($"no screen at \"{path}\" in this version; it was not shown");
            return null;
        }
    }

    /// <summary>Closes a screen with its transition. A close during the transition is ignored, unless
    /// <paramref name="force"/>: then the screen goes at once (the dispatcher's closes must take effect).</summary>
    public void PopView(GameObject? obj, bool force = false)
    {
        if (obj is null) return;
        int index = views.LastIndexOf(obj);
        if (index < 0) return;
        var transition = obj.IsDestroyed ? null : obj.GetComponent<CustomTransition>();
        if (transition is not null && force && transition.playing)
        {
            views.RemoveAt(index);
            Below(index)?.OnClosedPassivity(transition.type);
            EngineObject.Destroy(obj);
            return;
        }
        if (transition is null)
        {
            views.RemoveAt(index);
            if (!obj.IsDestroyed) EngineObject.Destroy(obj);
            return;
        }
        // A close request during an animation is ignored.
        if (transition.playing) return;
        var below = Below(index);
        below?.OnClosedPassivity(transition.type);
        transition.OnClosed(() =>
        {
            views.Remove(obj);
            EngineObject.Destroy(obj);
        });
    }

    /// <summary>Closes the lowest screen whose name starts with <paramref name="name"/> and every screen above it, top first.</summary>
    public void PopViews(string name, bool force = false)
    {
        Prune();
        int lowest = views.FindIndex(v => v.name.StartsWith(name, StringComparison.Ordinal));
        if (lowest < 0) return;
        for (int i = views.Count - 1; i >= lowest; i--)
        {
            if (i < views.Count) PopView(views[i], force);
        }
    }

    /// <summary>All open screens whose name starts with <paramref name="name"/>, bottom first.</summary>
    public List<GameObject> FindViews(string name)
    {
        Prune();
        return views.FindAll(v => v.name.StartsWith(name, StringComparison.Ordinal));
    }

    public GameObject ShowView(string path) => Utlis.ShowView(path, null);

    /// <summary>
    /// Escape on the desktop: presses the top screen's own close or back control when it shows one, so the screen
    /// closes the way its button would (tracking, state). The screen at the bottom has none and stays.
    /// </summary>
    public bool CloseTop()
    {
        Prune();
        if (views.Count == 0) return false;
        Button? chosen = null;
        foreach (var b in views[^1].GetComponentsInChildren<Button>())
            if (b.gameObject.activeInHierarchy && b.IsInteractable() && b.name is "BtnClose" or "BtnBack") chosen = b;
        if (chosen is null) return false;
        chosen.onClick.Invoke();
        return true;
    }

    /// <summary>Destroys every open screen, top first, without transitions (sign-out).</summary>
    public void Clear()
    {
        for (int i = views.Count - 1; i >= 0; i--)
        {
            var v = views[i];
            if (!v.IsDestroyed) EngineObject.Destroy(v);
        }
        views.Clear();
    }

    /// <summary>The screen's own object destroyed (some screens close themselves) is no longer on the stack.</summary>
    private void Prune() => views.RemoveAll(v => v.IsDestroyed);

    private CustomTransition? Below(int index)
    {
        for (int i = index - 1; i >= 0; i--)
        {
            var v = views[i];
            if (v.IsDestroyed) continue;
            return v.GetComponent<CustomTransition>();
        }
        return null;
    }
}
