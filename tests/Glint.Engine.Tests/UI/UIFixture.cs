namespace Glint.Engine.Tests.UI;

using Glint.Engine.Hosting;
using Glint.Engine.InputSystem;
using Glint.Engine.UI;

/// <summary>A headless world with the root canvas, and a pointer driven like a user (canvas pixels, top-left origin).</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    public UISystem UI => UISystem.ForWorld(Host.World);
    public EventSystem Events => UI.EventSystem;

    public UIFixture()
    {
        Canvas = Canvas.CreateRoot();
        Host.Step();
    }

    public RectTransform Root => Canvas.rectTransform;

    /// <summary>A rect under <paramref name="parent"/> placed by its top-left corner in canvas pixels (when parent is the canvas).</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new() =>
        Rect(name, parent ?? Root, x, y, w, h).gameObject.AddComponent<T>();

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Host.Step(); }

    public void Move(Vector2 p, bool held) { Input.FeedPointer(p, held); Host.Step(); }

    public void Tap(Vector2 p) { Input.FeedPointer(p, false); Host.Step(); Move(p, true); Move(p, false); }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, optionally releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Input.FeedPointer(from, false);
        Host.Step();
        Move(from, true);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps), true);
        if (release) Move(to, false);
    }

    public void Type(string text) { Input.FeedText(text); Host.Step(); }

    public void Key(Key k) { Input.FeedKey(k, true); Host.Step(); Input.FeedKey(k, false); Host.Step(); }

    public void Dispose() => Host.Dispose();
}
