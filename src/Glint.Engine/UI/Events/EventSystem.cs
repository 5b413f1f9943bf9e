using Glint.Engine.InputSystem;

namespace Glint.Engine.UI;

/// <summary>
/// Routes the pointer and keyboard of <see cref="Input"/> to UI objects once per frame (before Update): hover
/// enter / exit, down, up, click (with double-click counting), long press, drag with a threshold (a drag bubbles to
/// the nearest parent that handles it and cancels the click), wheel scroll, pinch, and keyboard updates of the
/// selected object. Hits go to the topmost graphic under the pointer.
/// </summary>
public sealed class EventSystem
{
    private readonly UISystem _ui;
    private readonly PointerEventData _pointer;
    private readonly PinchEventData _pinch;
    private readonly BaseEventData _base;
    private readonly List<GameObject> _chain = new();
    private bool _hasPosition;

    private bool _longPressDone;
    private float _pressTime;
    private bool _pinching, _twoFingers;
    private GameObject? _pinchTarget;
    private float _pinchStartDistance, _pinchLastDistance;
    private Vector2 _pinchCentre;

    internal EventSystem(UISystem ui)
    {
        _ui = ui;
        _pointer = new PointerEventData(this);
        _pinch = new PinchEventData(this);
        _base = new BaseEventData(this);
    }

    public static EventSystem current => UISystem.ForWorld(World.Require()).EventSystem;
    public static EventSystem ForWorld(World world) => UISystem.ForWorld(world).EventSystem;

    /// <summary>Movement in canvas pixels before a press becomes a drag.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    /// <summary>Distance between two fingers, in canvas pixels, at which a pinch begins (its scale is 1 there).</summary>
    public float minimumPinchSpread { get; set; } = 20f;

    /// <summary>Seconds a still press takes to become a long press.</summary>
    public float longPressDuration { get; set; } = 0.5f;

    /// <summary>Longest gap between two presses counted as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;

    /// <summary>False stops routing input (the frame's input is still consumed).</summary>
    public bool sendEvents { get; set; } = true;

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The primary pointer's data (for inspection).</summary>
    public PointerEventData pointer => _pointer;

    public bool IsPointerOverGameObject() => _pointer.pointerEnter is not null;

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        var data = eventData ?? _base;
        var old = currentSelectedGameObject;
        currentSelectedGameObject = selected;
        if (old is not null && !old.IsDestroyed) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
        if (selected is not null && ReferenceEquals(selected, currentSelectedGameObject))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
    }

    /// <summary>The topmost hit at a point in canvas pixels (origin top-left).</summary>
    public RaycastResult Raycast(Vector2 canvasPixels) => _ui.Raycast(canvasPixels);

    /// <summary>Every hit at a point in canvas pixels, topmost first.</summary>
    public void RaycastAll(Vector2 canvasPixels, List<RaycastResult> results) => _ui.RaycastAll(canvasPixels, results);

    internal void Process()
    {
        if (currentSelectedGameObject is { } sel && (sel.IsDestroyed || !sel.activeInHierarchy)) currentSelectedGameObject = null;
        if (!sendEvents) return;
        _ui.RebuildLayoutIfDirty();

        var p = _pointer;
        var screen = Input.pointerPosition;
        var world = _ui.CanvasPixelsToWorld(screen);
        p.delta = _hasPosition ? world - p.position : Vector2.zero;
        p.position = world;
        _hasPosition = true;
        p.Reset();

        var hit = _ui.Raycast(screen);
        p.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        HandleEnterExit(p, over);
        if (Input.pointerDown) Press(p, over);
        // Before the drag: a second finger turns the first one's drag into a pinch from this frame on.
        Pinch(p);
        if (p.pointerPress is not null || p.pointerDrag is not null) LongPress(p);
        if (p.pointerDrag is not null && (Input.pointerHeld || Input.pointerUp)) Drag(p);
        if (Input.pointerUp) Release(p, over);

        var scroll = Input.scrollDelta;
        if (scroll.sqrMagnitude > 0f) Scroll(p, over, scroll);

        if (currentSelectedGameObject is { } selected)
            ExecuteEvents.Execute(selected, _base, ExecuteEvents.updateSelectedHandler);
    }

    private void Press(PointerEventData p, GameObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // Pressing elsewhere drops the selection (an input field loses focus).
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) is var selHandler && !ReferenceEquals(selHandler, currentSelectedGameObject))
            SetSelectedGameObject(null, p);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;

        float now = Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, p.lastPress) && now - p.clickTime < doubleClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;

        p.pointerPress = pressed;
        p.rawPointerPress = over;
        p.pointerClick = click;
        _pressTime = now;
        _longPressDone = false;

        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private void LongPress(PointerEventData p)
    {
        if (_longPressDone || p.dragging || _twoFingers || !Input.pointerHeld || p.rawPointerPress is null) return;
        if (Time.unscaledTime - _pressTime < longPressDuration) return;
        _longPressDone = true;
        var target = ExecuteEvents.GetEventHandler<ILongPressHandler>(p.rawPointerPress);
        if (target is null) return;
        ExecuteEvents.Execute(target, p, ExecuteEvents.longPressHandler);
        p.eligibleForClick = false;
    }

    private void Drag(PointerEventData p)
    {
        if (!p.dragging)
        {
            bool beyond = !p.useDragThreshold || (p.pressPosition - p.position).sqrMagnitude >= pixelDragThreshold * pixelDragThreshold;
            if (!beyond) return;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        // A drag that bubbled away from the pressed object ends that press without a click.
        if (!ReferenceEquals(p.pointerPress, p.pointerDrag) && p.pointerPress is not null)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        if (p.IsPointerMoving()) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress is not null && ReferenceEquals(p.pointerPress, clickHandler) && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        else if (p.pointerDrag is not null && p.dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);

        if (p.pointerDrag is not null && p.dragging)
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);

        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerClick = null;
        p.dragging = false;
        p.pointerDrag = null;
    }

    private void HandleEnterExit(PointerEventData p, GameObject? target)
    {
        var old = p.pointerEnter;
        if (old is not null && old.IsDestroyed) { old = null; p.pointerEnter = null; p.hovered.Clear(); }
        if (ReferenceEquals(old, target)) return;
        if (target is null || old is null)
        {
            for (int i = p.hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            if (target is null) { p.pointerEnter = null; return; }
        }
        var common = CommonRoot(old, target);
        if (old is not null)
            for (var t = old.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        p.pointerEnter = target;
        _chain.Clear();
        for (var t = target.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent) _chain.Add(t.gameObject);
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(_chain[i], p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(_chain[i]);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    private void Scroll(PointerEventData p, GameObject? over, Vector2 delta)
    {
        p.scrollDelta = delta;
        // The nearest object that pinches or scrolls takes the wheel; pinch-aware ones zoom.
        for (var t = over?.transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (ExecuteEvents.CanHandle<IPinchHandler>(go))
            {
                float factor = MathF.Pow(1.1f, delta.y);
                _pinch.Reset();
                _pinch.phase = PinchPhase.Moved;
                _pinch.center = p.position;
                _pinch.scaleDelta = factor;
                _pinch.scale = factor;
                _pinch.distance = 0;
                _pinch.fromWheel = true;
                ExecuteEvents.Execute(go, _pinch, ExecuteEvents.pinchHandler);
                break;
            }
            if (ExecuteEvents.CanHandle<IScrollHandler>(go))
            {
                // A row that only scrolls sideways inside a list lets the wheel's up and down scroll the list.
                if (go.GetComponent<ScrollRect>() is { horizontal: true, vertical: false } && MathF.Abs(delta.y) > MathF.Abs(delta.x)
                    && VerticalScrollAbove(t.parent)) continue;
                ExecuteEvents.Execute(go, p, ExecuteEvents.scrollHandler);
                break;
            }
        }
        p.scrollDelta = Vector2.zero;
    }

    private static bool VerticalScrollAbove(Transform? t)
    {
        for (; t is not null; t = t.parent)
            if (t.GetComponent<ScrollRect>() is { vertical: true } sr && sr.isActiveAndEnabled) return true;
        return false;
    }

    private void Pinch(PointerEventData p)
    {
        var second = Input.secondTouch;
        bool active = second is not null && Input.pointerHeld;
        if (!active)
        {
            if (_pinching) SendPinch(PinchPhase.Ended, _pinchLastDistance, p);
            _pinching = false;
            _twoFingers = false;
            _pinchTarget = null;
            return;
        }
        if (!_twoFingers)
        {
            _twoFingers = true;
            // Two fingers are not a tap, and they zoom without panning what lies under them: the first finger's
            // drag ends here, cut short (nothing glides on), and no other starts until the fingers lift.
            p.eligibleForClick = false;
            if (p.pointerDrag is not null)
            {
                if (p.dragging)
                {
                    p.dragCancelled = true;
                    ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
                    p.dragCancelled = false;
                }
                p.dragging = false;
                p.pointerDrag = null;
            }
        }
        var first = Input.pointerPosition;
        float d = Vector2.Distance(first, second!.Value);
        if (!_pinching)
        {
            // Scale 1 at a real spread: fingers that land on each other would make every later step huge.
            if (d < minimumPinchSpread) return;
            _pinching = true;
            var center = (first + second.Value) * 0.5f;
            _pinchTarget = ExecuteEvents.GetEventHandler<IPinchHandler>(p.rawPointerPress ?? p.pointerCurrentRaycast.gameObject)
                ?? ExecuteEvents.GetEventHandler<IPinchHandler>(_ui.Raycast(center).gameObject);
            _pinchStartDistance = _pinchLastDistance = MathF.Max(1e-3f, d);
            SendPinch(PinchPhase.Began, d, p);
            return;
        }
        if (MathF.Abs(d - _pinchLastDistance) > 1e-4f) SendPinch(PinchPhase.Moved, d, p);
    }

    private void SendPinch(PinchPhase phase, float d, PointerEventData p)
    {
        d = MathF.Max(1e-3f, d);
        var target = _pinchTarget;
        // The end comes when a finger has lifted: it keeps the centre of the last step.
        if (Input.secondTouch is { } second) _pinchCentre = _ui.CanvasPixelsToWorld((Input.pointerPosition + second) * 0.5f);
        _pinch.Reset();
        _pinch.phase = phase;
        _pinch.center = _pinchCentre;
        _pinch.scaleDelta = phase == PinchPhase.Moved ? d / _pinchLastDistance : 1f;
        _pinch.scale = d / _pinchStartDistance;
        _pinch.distance = d;
        _pinch.fromWheel = false;
        _pinchLastDistance = d;
        if (target is not null) ExecuteEvents.Execute(target, _pinch, ExecuteEvents.pinchHandler);
    }
}
