using Glint.Engine.InputSystem;

namespace Glint.Engine.UI;

/// <summary>Marks the button that Enter presses on its screen: a sheet's or a dialog's main action.</summary>
public sealed class DefaultButton : Behaviour
{
}

/// <summary>
/// The desktop's keys for screens. Tab and Shift+Tab move the focus between the input fields of the screen that
/// holds the focused field (or of the topmost screen that has fields), in the order they appear; Enter presses the
/// screen's <see cref="DefaultButton"/> when nothing covers it (a multi-line field keeps Enter for new lines);
/// Escape goes to <see cref="Back"/>, which the application points at closing its top sheet or going back.
/// A screen is a child of the root canvas.
/// </summary>
public sealed class KeyboardNavigation
{
    private readonly UISystem _ui;
    private readonly List<InputField> _fields = new();

    internal KeyboardNavigation(UISystem ui) => _ui = ui;

    /// <summary>What Escape does; returns whether it did anything (closed a sheet, went back).</summary>
    public Func<bool>? Back { get; set; }

    private InputField? _focusedBefore;

    /// <summary>Runs before the event system, so Enter still knows the field it was typed in after the field let go.</summary>
    internal void Remember()
    {
        var f = _ui.EventSystem.currentSelectedGameObject?.GetComponent<InputField>();
        _focusedBefore = f is { isFocused: true } ? f : null;
    }

    internal void Process()
    {
        bool tab = Input.GetKeyDown(Key.Tab), enter = Input.GetKeyDown(Key.Enter), escape = Input.GetKeyDown(Key.Escape);
        if (!tab && !enter && !escape) return;
        var es = _ui.EventSystem;
        var focused = es.currentSelectedGameObject?.GetComponent<InputField>();
        if (focused is not null && !focused.isFocused) focused = null;
        var typedIn = focused ?? (_focusedBefore is { } b && !b.IsDestroyed && b.gameObject.activeInHierarchy ? b : null);

        if (tab)
        {
            MoveFocus(focused, Input.shift ? -1 : 1);
            return;
        }
        if (enter)
        {
            if (typedIn is not null && typedIn.lineType == InputField.LineType.MultiLineNewline) return;
            var screen = typedIn is not null ? ScreenOf(typedIn.gameObject) : TopScreenWith<DefaultButton>();
            if (screen is not null) PressDefault(screen);
            return;
        }
        if (escape) Back?.Invoke();
    }

    /// <summary>The root canvas's child that holds <paramref name="go"/>.</summary>
    internal static GameObject? ScreenOf(GameObject go)
    {
        Transform? t = go.transform;
        while (t is not null)
        {
            var parent = t.parent;
            if (parent is not null && parent.GetComponent<Canvas>() is { isRootCanvas: true }) return t.gameObject;
            t = parent;
        }
        return null;
    }

    private GameObject? TopScreenWith<T>() where T : Component
    {
        foreach (var canvas in Enumerable.Reverse(_ui.Canvases.ToList()))
        {
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            var children = canvas.transform;
            for (int i = children.childCount - 1; i >= 0; i--)
            {
                var screen = children.GetChild(i).gameObject;
                if (!screen.activeInHierarchy) continue;
                foreach (var c in screen.GetComponentsInChildren<T>())
                    if (c.gameObject.activeInHierarchy) return screen;
            }
        }
        return null;
    }

    private void MoveFocus(InputField? from, int step)
    {
        var screen = from is not null ? ScreenOf(from.gameObject) : TopScreenWith<InputField>();
        if (screen is null) return;
        _fields.Clear();
        foreach (var f in screen.GetComponentsInChildren<InputField>())
            if (f.gameObject.activeInHierarchy && f.IsInteractable() && !f.readOnly) _fields.Add(f);
        if (_fields.Count == 0) return;
        int at = from is null ? -1 : _fields.IndexOf(from);
        int next = at < 0 ? (step > 0 ? 0 : _fields.Count - 1) : ((at + step) % _fields.Count + _fields.Count) % _fields.Count;
        var target = _fields[next];
        _fields.Clear();
        if (ReferenceEquals(target, from)) return;
        _ui.EventSystem.SetSelectedGameObject(target.gameObject);
        target.ActivateInputField();
        // Arriving by Tab selects what is there, so typing replaces it, as desktop fields do.
        target.Select(0, target.text.Length);
    }

    private void PressDefault(GameObject screen)
    {
        foreach (var marker in screen.GetComponentsInChildren<DefaultButton>())
        {
            if (!marker.gameObject.activeInHierarchy) continue;
            var button = marker.GetComponent<Button>();
            if (button is null || !button.IsActive() || !button.IsInteractable()) continue;
            if (Covered(button)) continue;
            button.onClick.Invoke();
            return;
        }
    }

    /// <summary>Whether a tap at the button's centre would land on something else (a loading cover, a dialog).</summary>
    private bool Covered(Button button)
    {
        if (button.transform is not RectTransform rt) return false;
        var r = rt.WorldRect;
        var canvasPoint = _ui.WorldToCanvasPixels(new Vector3(r.center.x, r.center.y, 0));
        var hit = _ui.EventSystem.Raycast(canvasPoint).gameObject;
        if (hit is null) return false;
        for (var t = hit.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, button.gameObject)) return false;
        return true;
    }
}
