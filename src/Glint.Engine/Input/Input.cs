using System.Runtime.CompilerServices;

namespace Glint.Engine.InputSystem;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Keys the UI reacts to; printable text arrives as characters.</summary>
public enum Key
{
    None, Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Escape, Tab,
    A, C, V, X, Z, LeftControl, RightControl, LeftShift, RightShift,
    D, Space,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger: the primary pointer (id 0) or the simulated second touch (id 1). Canvas pixels, top-left origin.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// The state of the pointer and keyboard for the current frame. Hosts feed it (the Raylib window from the
/// mouse and keyboard, the automation server from taps and drags) before the frame runs; the UI reads it.
/// Positions are canvas reference pixels, origin top-left, y down (the renderer's letterbox mapping
/// is applied by the host).
/// Each world keeps its own state (the current world's is used), so several worlds in one process do not
/// see each other's input; outside any world a detached state is used.
/// </summary>
public static class Input
{
    private sealed class State
    {
        public readonly HashSet<Key> Held = new();
        public readonly HashSet<Key> Pressed = new();
        public readonly HashSet<Key> Released = new();
        public readonly System.Text.StringBuilder Typed = new();
        public readonly Queue<string> Pasted = new();
        public string? typedCache;
        public Vector2 pointerPosition;
        public bool pointerHeld, pointerDown, pointerUp;
        public Vector2 scrollDelta;
        public Vector2? secondTouch;
        public bool nextDown, nextUp;
        // Touch bookkeeping, computed at the start of a frame.
        public readonly Touch[] touches = new Touch[2];
        public int touchCount;
        public Vector2 lastPrimary;
        public Vector2? lastSecond;
    }

    private static readonly ConditionalWeakTable<World, State> States = new();
    private static readonly State Detached = new();
    [ThreadStatic] private static World? _cachedWorld;
    [ThreadStatic] private static State? _cachedState;

    private static State S
    {
        get
        {
            var w = World.Current;
            if (w is null) return Detached;
            if (ReferenceEquals(w, _cachedWorld)) return _cachedState!;
            var s = States.GetValue(w, static _ => new State());
            _cachedWorld = w;
            _cachedState = s;
            return s;
        }
    }

    public static Vector2 pointerPosition => S.pointerPosition;
    public static bool pointerHeld => S.pointerHeld;
    public static bool pointerDown => S.pointerDown;
    public static bool pointerUp => S.pointerUp;
    public static Vector2 scrollDelta => S.scrollDelta;

    /// <summary>A second touch for pinching; null when only one pointer is down.</summary>
    public static Vector2? secondTouch => S.secondTouch;

    /// <summary>Fingers on the screen this frame (a finger lifted this frame still counts, with phase Ended).</summary>
    public static int touchCount => S.touchCount;

    public static Touch GetTouch(int index)
    {
        var s = S;
        if ((uint)index >= (uint)s.touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"only {s.touchCount} touches this frame");
        return s.touches[index];
    }

    public static string inputString
    {
        get
        {
            var s = S;
            if (s.Typed.Length == 0) return "";
            return s.typedCache ??= s.Typed.ToString();
        }
    }

    public static bool GetKey(Key k) => S.Held.Contains(k);
    public static bool GetKeyDown(Key k) => S.Pressed.Contains(k);
    public static bool GetKeyUp(Key k) => S.Released.Contains(k);
    public static bool control { get { var h = S.Held; return h.Contains(Key.LeftControl) || h.Contains(Key.RightControl); } }
    public static bool shift { get { var h = S.Held; return h.Contains(Key.LeftShift) || h.Contains(Key.RightShift); } }

    /// <summary>Text put on the clipboard and pasted by the host this frame.</summary>
    public static string? TakePaste() { var q = S.Pasted; return q.Count > 0 ? q.Dequeue() : null; }

    /// <summary>Clipboard the app can read and write (the window host syncs it with the system's).</summary>
    public static string clipboard { get; set; } = "";

    // ---- feeding (hosts) ----

    /// <summary>Called by a host for each pointer event before the frame.</summary>
    public static void FeedPointer(Vector2 canvasPosition, bool held)
    {
        var s = S;
        s.pointerPosition = canvasPosition;
        if (held && !s.pointerHeld) s.nextDown = true;
        if (!held && s.pointerHeld) s.nextUp = true;
        s.pointerHeld = held;
    }

    public static void FeedScroll(Vector2 delta) => S.scrollDelta += delta;
    public static void FeedSecondTouch(Vector2? position) => S.secondTouch = position;
    public static void FeedKey(Key k, bool down)
    {
        var s = S;
        if (down) { if (s.Held.Add(k)) s.Pressed.Add(k); }
        else if (s.Held.Remove(k)) s.Released.Add(k);
    }
    public static void FeedText(string text) { var s = S; s.Typed.Append(text); s.typedCache = null; }
    public static void FeedPaste(string text) => S.Pasted.Enqueue(text);

    /// <summary>Starts a frame: the edges fed since the last frame become this frame's down / up.</summary>
    public static void BeginFrame()
    {
        var s = S;
        s.pointerDown = s.nextDown;
        s.pointerUp = s.nextUp;
        s.nextDown = s.nextUp = false;
        UpdateTouches(s);
    }

    private static void UpdateTouches(State s)
    {
        int n = 0;
        bool primary = s.pointerHeld || s.pointerDown || s.pointerUp;
        if (primary)
        {
            var delta = s.pointerDown ? Vector2.zero : s.pointerPosition - s.lastPrimary;
            var phase = s.pointerDown ? TouchPhase.Began
                : !s.pointerHeld ? TouchPhase.Ended
                : delta.sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            s.touches[n++] = new Touch(0, s.pointerPosition, delta, phase);
        }
        s.lastPrimary = s.pointerPosition;
        if (s.secondTouch is { } p2)
        {
            var delta = s.lastSecond is { } l ? p2 - l : Vector2.zero;
            var phase = s.lastSecond is null ? TouchPhase.Began : delta.sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            s.touches[n++] = new Touch(1, p2, delta, phase);
        }
        else if (s.lastSecond is { } last)
            s.touches[n++] = new Touch(1, last, Vector2.zero, TouchPhase.Ended);
        s.lastSecond = s.secondTouch;
        s.touchCount = n;
    }

    /// <summary>Ends a frame: clears the one-frame edges and text.</summary>
    public static void EndFrame()
    {
        var s = S;
        s.pointerDown = s.pointerUp = false;
        s.scrollDelta = Vector2.zero;
        s.Pressed.Clear();
        s.Released.Clear();
        s.Typed.Clear();
        s.typedCache = null;
        s.Pasted.Clear();
    }

    public static void Reset()
    {
        EndFrame();
        var s = S;
        s.Held.Clear();
        s.pointerHeld = false;
        s.nextDown = s.nextUp = false;
        s.secondTouch = null;
        s.lastSecond = null;
        s.touchCount = 0;
        s.pointerPosition = default;
    }
}
