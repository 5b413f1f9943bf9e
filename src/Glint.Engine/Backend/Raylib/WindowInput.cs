/*
 * Translates raylib's polled input state into calls on the engine's Input. Feed runs before the
 * world's frame and sends keys first, then text, paste, wheel and pointer, because the later steps
 * read the Ctrl and V state the keys have just set. SyncClipboard runs after the frame, and the
 * last synced text they share stops a paste from being written back to the system.
 */
using Glint.Engine.Automation;
using Glint.Engine.InputSystem;
using Glint.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glint.Engine.Backend.Raylib;

/// <summary>Feeds the engine's Input from the window's mouse, keyboard and clipboard once per frame.</summary>
internal sealed class WindowInput
{
    /// <summary>
    /// Only keys listed here reach Input, apart from keypad Enter, which is mapped to Enter in
    /// Feed. With repeats set, holding the key gives further presses.
    /// </summary>
    private static readonly (KeyboardKey raylib, Key key, bool repeats)[] Keys =
    {
        (KeyboardKey.Backspace, Key.Backspace, true), (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true), (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true), (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false), (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Enter, Key.Enter, false), (KeyboardKey.Escape, Key.Escape, false), (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.A, Key.A, false), (KeyboardKey.C, Key.C, false), (KeyboardKey.V, Key.V, false),
        (KeyboardKey.X, Key.X, false), (KeyboardKey.Z, Key.Z, false),
        (KeyboardKey.LeftControl, Key.LeftControl, false), (KeyboardKey.RightControl, Key.RightControl, false),
        (KeyboardKey.LeftShift, Key.LeftShift, false), (KeyboardKey.RightShift, Key.RightShift, false),
        (KeyboardKey.D, Key.D, false), (KeyboardKey.Space, Key.Space, false),
    };

    private readonly System.Text.StringBuilder _typed = new();
    private readonly PinchSimulator _pinch = new();
    private string _syncedClipboard = "";

    public void Feed(Letterbox letterbox)
    {
        // Keys pressed and released between two frames still count as pressed this frame.
        int queued;
        // Drains raylib's queue until it returns 0. For a key already released, the loop below
        // then feeds the release, so a quick tap gives down and up in one frame.
        while ((queued = RL.GetKeyPressed()) != 0)
        {
            if ((KeyboardKey)queued == KeyboardKey.KpEnter) { Input.FeedKey(Key.Enter, true); continue; }
            foreach (var (raylib, key, _) in Keys)
                if ((int)raylib == queued) { Input.FeedKey(key, true); break; }
        }
        foreach (var (raylib, key, repeats) in Keys)
        {
            bool down = RL.IsKeyDown(raylib) || (key == Key.Enter && RL.IsKeyDown(KeyboardKey.KpEnter));
            // Feeding up just before down turns the system's auto-repeat into a fresh press.
            if (down && repeats && RL.IsKeyPressedRepeat(raylib)) Input.FeedKey(key, false);
            Input.FeedKey(key, down);
        }

        _typed.Clear();
        int ch;
        while ((ch = RL.GetCharPressed()) != 0)
        {
            // Drops control characters and DEL, plus surrogates and values past U+10FFFF, on which
            // ConvertFromUtf32 would throw.
            if (ch < 32 || ch == 127 || ch > 0x10FFFF || (ch >= 0xD800 && ch <= 0xDFFF)) continue;
            _typed.Append(char.ConvertFromUtf32(ch));
        }
        bool ctrl = Input.control;
        // With Ctrl held, characters belong to a shortcut and are not typed.
        if (_typed.Length > 0 && !ctrl) Input.FeedText(_typed.ToString());

        if (ctrl && Input.GetKeyDown(Key.V)) Paste();

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.FeedScroll(new Vector2(wheel.X, wheel.Y));

        // While automation holds the pointer, the real mouse stays out of its way.
        if (AutomationPointer.Driving) { _pinch.Reset(); return; }
        var m = RL.GetMousePosition();
        // Window pixels become canvas units, using the letterbox measured for this frame.
        var canvas = letterbox.WindowToCanvas(new Vector2(m.X, m.Y));
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        Input.FeedPointer(canvas, held);
        // Holding Ctrl while dragging adds a second, mirrored touch: a pinch.
        Input.FeedSecondTouch(_pinch.Update(canvas, held, ctrl));
    }

    private void Paste()
    {
        string? text = null;
        try { text = RL.GetClipboardText_(); } catch (Exception e) { Debug.LogWarning($"clipboard: could not read the system clipboard ({e.Message})"); }
        if (!string.IsNullOrEmpty(text))
        {
            Input.clipboard = text;
            // Marks the text as already synced, so SyncClipboard does not send it straight back.
            _syncedClipboard = text;
        }
        else text = Input.clipboard;
        if (!string.IsNullOrEmpty(text)) Input.FeedPaste(text);
    }

    /// <summary>After the frame: text the app put on the clipboard goes to the system's.</summary>
    public void SyncClipboard()
    {
        var text = Input.clipboard ?? "";
        if (text == _syncedClipboard) return;
        // Recorded before the write, so a failing clipboard logs once per text and not every
        // frame.
        _syncedClipboard = text;
        try { RL.SetClipboardText(text); } catch (Exception e) { Debug.LogWarning($"clipboard: could not write the system clipboard ({e.Message})"); }
    }
}
