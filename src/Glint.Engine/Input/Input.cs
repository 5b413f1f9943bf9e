namespace Glint.Engine.InputSystem;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Keys the UI reacts to; printable text arrives as characters.</summary>
public enum Key
{
    None, Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Escape, Tab,
    A, C, V, X, Z, LeftControl, RightControl, LeftShift, RightShift,
}

/// <summary>
/// The state of the pointer and keyboard for the current frame. Hosts feed it (the Raylib window from the
/// mouse and keyboard, the automation server from taps and drags) before the frame runs; the UI reads it.
/// Positions are canvas reference pixels, origin top-left, y down (the renderer's letterbox mapping
/// is applied by the host).
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> Held = new();
    private static readonly HashSet<Key> Pressed = new();
    private static readonly HashSet<Key> Released = new();
    private static readonly System.Text.StringBuilder Typed = new();
    private static readonly Queue<string> Pasted = new();

    public static Vector2 pointerPosition { get; private set; }
    public static bool pointerHeld { get; private set; }
    public static bool pointerDown { get; private set; }
    public static bool pointerUp { get; private set; }
    public static Vector2 scrollDelta { get; private set; }

    /// <summary>A second touch for pinching; null when only one pointer is down.</summary>
    public static Vector2? secondTouch { get; private set; }

    public static string inputString => Typed.ToString();
    public static bool GetKey(Key k) => Held.Contains(k);
    public static bool GetKeyDown(Key k) => Pressed.Contains(k);
    public static bool GetKeyUp(Key k) => Released.Contains(k);
    public static bool control => Held.Contains(Key.LeftControl) || Held.Contains(Key.RightControl);
    public static bool shift => Held.Contains(Key.LeftShift) || Held.Contains(Key.RightShift);

    /// <summary>Text put on the clipboard and pasted by the host this frame.</summary>
    public static string? TakePaste() => Pasted.Count > 0 ? Pasted.Dequeue() : null;

    /// <summary>Clipboard the app can read and write (the window host syncs it with the system's).</summary>
    public static string clipboard { get; set; } = "";

    // ---- feeding (hosts) ----
    private static bool _nextDown, _nextUp;

    /// <summary>Called by a host for each pointer event before the frame.</summary>
    public static void FeedPointer(Vector2 canvasPosition, bool held)
    {
        pointerPosition = canvasPosition;
        if (held && !pointerHeld) _nextDown = true;
        if (!held && pointerHeld) _nextUp = true;
        pointerHeld = held;
    }

    public static void FeedScroll(Vector2 delta) => scrollDelta += delta;
    public static void FeedSecondTouch(Vector2? position) => secondTouch = position;
    public static void FeedKey(Key k, bool down)
    {
        if (down) { if (Held.Add(k)) Pressed.Add(k); }
        else if (Held.Remove(k)) Released.Add(k);
    }
    public static void FeedText(string text) => Typed.Append(text);
    public static void FeedPaste(string text) => Pasted.Enqueue(text);

    /// <summary>Starts a frame: the edges fed since the last frame become this frame's down / up.</summary>
    public static void BeginFrame()
    {
        pointerDown = _nextDown;
        pointerUp = _nextUp;
        _nextDown = _nextUp = false;
    }

    /// <summary>Ends a frame: clears the one-frame edges and text.</summary>
    public static void EndFrame()
    {
        pointerDown = pointerUp = false;
        scrollDelta = Vector2.zero;
        Pressed.Clear();
        Released.Clear();
        Typed.Clear();
        Pasted.Clear();
    }

    public static void Reset()
    {
        EndFrame();
        Held.Clear();
        pointerHeld = false;
        _nextDown = _nextUp = false;
        secondTouch = null;
        pointerPosition = default;
    }
}
