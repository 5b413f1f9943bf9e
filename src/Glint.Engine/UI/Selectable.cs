/*
 * Reduces pointer, selection and interactable flags to one state per control and fades a graphic
 * to that state's colour. Event handlers set a flag and call UpdateTransition, which acts when the
 * state differs from the one last applied; Update repeats the check each frame. Button and Toggle
 * add click and submit actions on top. A Toggle checks with its ToggleGroup before switching off
 * and notifies it after switching on, and the group then switches the others off.
 */
namespace Glint.Engine.UI;

/// <summary>Tints of a control's target graphic by state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    /// <summary>
    /// A plain default value has a multiplier of 0, which scales every tint to nothing, so start
    /// from defaultColorBlock.
    /// </summary>
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.784f, 0.784f, 0.784f, 1f),
        selectedColor = Color.white,
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of controls: interactable (also switched off by a parent CanvasGroup), selected by a press, and tinting
/// its target graphic when highlighted, pressed or disabled.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    /// <summary>
    /// The value -1, outside this enum, marks "nothing applied yet" in _applied and forces the next
    /// UpdateTransition to tint.
    /// </summary>
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private SelectionState _applied = (SelectionState)(-1);

    public Transition transition { get; set; } = Transition.ColorTint;

    /// <summary>
    /// The getter returns a copy of the struct: change the copy and assign it back. The new tint
    /// shows at the next UpdateTransition.
    /// </summary>
    public ColorBlock colors
    {
        get => _colors;
        set { _colors = value; _applied = (SelectionState)(-1); }
    }

    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; _applied = (SelectionState)(-1); }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that can't be used must not stay selected. The attachedObject test comes
            // first because gameObject.world is needed to find the event system.
            if (!value && attachedObject is not null && EventSystem.ForWorld(gameObject.world).currentSelectedGameObject == gameObject)
                EventSystem.ForWorld(gameObject.world).SetSelectedGameObject(null);
            UpdateTransition(true);
        }
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>Interactable and not switched off by a CanvasGroup above it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    protected override void Awake()
    {
        // Keeps a graphic assigned before Awake and otherwise takes one from the same object.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateTransition(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Exit, up or deselect events may not arrive while disabled, so the flags are cleared here
        // to avoid returning in a stale state.
        isPointerDown = isPointerInside = hasSelection = false;
        _applied = (SelectionState)(-1);
        if (_targetGraphic != null && transition == Transition.ColorTint) _targetGraphic!.CrossFadeColor(Color.white, 0f);
    }

    /// <summary>
    /// Polling picks up changes that reach the control without an event, such as a CanvasGroup
    /// above it being switched off.
    /// </summary>
    protected override void Update() => UpdateTransition(false);

    /// <summary>
    /// The first match wins. After a click the pointer is still inside, but the control shows
    /// Selected and not Highlighted.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>
    /// While inactive it does nothing, but the flags are kept; OnEnable then applies the state
    /// without a fade.
    /// </summary>
    private void UpdateTransition(bool instant)
    {
        if (attachedObject is null || !isActiveAndEnabled) return;
        // A graphic added after the control still becomes its target.
        if (_targetGraphic is null && transition == Transition.ColorTint && GetComponent<Graphic>() is { } g) { _targetGraphic = g; _applied = (SelectionState)(-1); }
        var state = currentSelectionState;
        // Starting a fade only on a change keeps the per-frame call from restarting it.
        if (state == _applied) return;
        _applied = state;
        if (transition != Transition.ColorTint || _targetGraphic == null) return;
        var c = state switch
        {
            SelectionState.Disabled => _colors.disabledColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Highlighted => _colors.highlightedColor,
            _ => _colors.normalColor,
        } * _colors.colorMultiplier;
        _targetGraphic!.CrossFadeColor(c, instant ? 0f : _colors.fadeDuration);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // Set before selecting, so if selection calls back into OnSelect the state is already
        // Pressed and no fade to the selected colour starts.
        isPointerDown = true;
        eventData.eventSystem.SetSelectedGameObject(gameObject, eventData);
        UpdateTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Not guarded by IsInteractable, so a control switched off during a press does not stay
        // pressed.
        isPointerDown = false;
        UpdateTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; UpdateTransition(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; UpdateTransition(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; UpdateTransition(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; UpdateTransition(false); }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select()
    {
        if (!IsInteractable()) return;
        EventSystem.ForWorld(gameObject.world).SetSelectedGameObject(gameObject);
    }
}

/// <summary>A control that raises <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Checked at the moment of the click, as the control may have been switched off since the
        // press.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on / off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>The checkmark shown while on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ApplyGraphic(); }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            // A toggle that joins while on switches off the others in the new group.
            if (value is not null) { value.Register(this); if (_isOn) value.NotifyOn(this); }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silent for this toggle only: switching it on still turns off others in the group, and those
    /// raise their events.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Refuses to switch off the last toggle that is on, unless the group allows it. The value
        // stays and no event is raised.
        if (!value && _group is not null && !_group.allowSwitchOff && _group.IsOnlyOn(this)) return;
        // Stored before NotifyOn, so handlers of the toggles being switched off already see this
        // one on. Their false events come before this one's true event.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ApplyGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ApplyGraphic()
    {
        if (_graphic != null) _graphic!.enabled = _isOn;
    }

    /// <summary>
    /// Leaves the group so that it no longer counts or switches a destroyed toggle.
    /// </summary>
    protected override void OnDestroy() => _group?.Unregister(this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>
    /// When false, a user can't clear the last toggle, but a group may still have none on, at the
    /// start or after SetAllTogglesOff.
    /// </summary>
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Looks just at the other toggles; Set calls it for a toggle that is on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (!ReferenceEquals(o, t) && o.isOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on)
    {
        // Works on a copy, since handlers run inside the loop and may add or remove toggles.
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.isOn)
            {
                bool keep = allowSwitchOff;
                // Lifted for the one assignment so that Set can't refuse it, then restored.
                allowSwitchOff = true;
                t.isOn = false;
                allowSwitchOff = keep;
            }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);
    /// <summary>
    /// Evaluated lazily over the live list: adding or removing toggles while enumerating throws, so
    /// copy the result first if the loop does that.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        // Without this, Set would refuse the last toggle that is on and the group would keep one.
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        allowSwitchOff = keep;
    }
}
