using Glint.Engine;
using Glint.Engine.Automation;
using Glint.Engine.Hosting;
using Glint.Engine.InputSystem;
using Glint.Engine.UI;

namespace Glint.App.Tests.Support;

/// <summary>
/// Drives the UI like a user: taps, drags and typing go through the real pointer routing and event system,
/// so a covered or inactive control cannot be used.
/// </summary>
public sealed class UiDriver(HeadlessHost host)
{
    public HeadlessHost Host { get; } = host;
    private World World => Host.World;

    /// <summary>The active object at a scene path ("UI/Canvas/View/Btn") or by name anywhere; null when absent.</summary>
    public GameObject? Find(string pathOrName)
    {
        World.MakeCurrent();
        if (pathOrName.Contains('/')) return AutomationScene.Resolve(World, pathOrName) is { activeInHierarchy: true } g ? g : null;
        foreach (var p in AutomationScene.Find(World, new AutomationScene.Query(pathOrName, null, null)))
            if (AutomationScene.Resolve(World, p) is { } hit) return hit;
        return null;
    }

    public GameObject Get(string pathOrName) => Find(pathOrName) ?? throw new Xunit.Sdk.XunitException($"no active object '{pathOrName}'");

    /// <summary>Waits (virtual time, with real time for sockets) until an active object with this name exists.</summary>
    public GameObject WaitFor(string pathOrName, float timeout = 30f)
    {
        GameObject? found = null;
        if (!Host.RunUntil(() => (found = Find(pathOrName)) is not null, timeout))
            throw new Xunit.Sdk.XunitException($"'{pathOrName}' did not appear within {timeout} s");
        return found!;
    }

    /// <summary>True when some active Text shows this substring.</summary>
    public bool Shows(string text)
    {
        World.MakeCurrent();
        return AutomationScene.Find(World, new AutomationScene.Query(null, null, text)).Count > 0;
    }

    public bool WaitForText(string text, float timeout = 30f) => Host.RunUntil(() => Shows(text), timeout);

    private Vector2 CentreOf(GameObject go)
    {
        var r = AutomationScene.ScreenRect(go, AutomationScene.CanvasTop(World))
            ?? throw new Xunit.Sdk.XunitException($"'{go.name}' has no rectangle");
        return r.center;
    }

    /// <summary>Taps that landed on something else than their target (a covered control), for failure messages.</summary>
    public List<string> Misses { get; } = new();

    /// <summary>Presses and releases at the centre of the object, a few frames apart.</summary>
    public void Tap(GameObject go)
    {
        var p = CentreOf(go);
        World.MakeCurrent();
        var hit = EventSystem.current.Raycast(p).gameObject;
        if (hit is null || !(hit.transform.IsChildOf(go.transform) || go.transform.IsChildOf(hit.transform)))
            Misses.Add($"a tap on '{go.name}' landed on '{(hit is null ? "nothing" : hit.name)}'");
        Input.FeedPointer(p, false);
        Host.Step();
        Input.FeedPointer(p, true);
        Host.Step();
        Input.FeedPointer(p, false);
        Host.Step();
        Host.Step();
    }

    public void Tap(string pathOrName) => Tap(Get(pathOrName));

    /// <summary>
    /// Drags from the object's centre by (dx, dy) canvas pixels (y down) over several frames; with
    /// <paramref name="hold"/> the finger rests that many frames at the end before it lifts (no fling).
    /// </summary>
    public void Drag(GameObject go, float dx, float dy, int frames = 10, bool release = true, int hold = 0)
    {
        var from = CentreOf(go);
        Input.FeedPointer(from, false);
        Host.Step();
        Input.FeedPointer(from, true);
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.FeedPointer(new Vector2(from.x + dx * i / frames, from.y + dy * i / frames), true);
            Host.Step();
        }
        for (int i = 0; i < hold; i++)
        {
            Input.FeedPointer(new Vector2(from.x + dx, from.y + dy), true);
            Host.Step();
        }
        if (!release) return;
        Input.FeedPointer(new Vector2(from.x + dx, from.y + dy), false);
        Host.Step();
        Host.Step();
    }

    /// <summary>Focuses the input field by tapping it, then types the text as keyboard characters.</summary>
    public void Type(GameObject field, string text)
    {
        Tap(field);
        Input.FeedText(text);
        Host.Step();
    }

    public void Type(string pathOrName, string text) => Type(Get(pathOrName), text);

    public void PressKey(Key key)
    {
        Input.FeedKey(key, true);
        Host.Step();
        Input.FeedKey(key, false);
        Host.Step();
    }

    /// <summary>The text of a Text or InputField on the object.</summary>
    public string? TextOf(string pathOrName) => AutomationScene.TextOf(Get(pathOrName));

    public bool IsInteractable(string pathOrName) => Get(pathOrName).GetComponent<Selectable>()?.interactable ?? false;
}
