using Glint.Engine.InputSystem;

namespace Glint.Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
}

/// <summary>The object a pointer ray hit: the topmost graphic under it.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;

    /// <summary>The point in UI world space (canvas reference pixels, origin bottom-left, y up).</summary>
    public Vector2 worldPosition;

    /// <summary>The point in canvas pixels (origin top-left, y down) as the input reported it.</summary>
    public Vector2 screenPosition;

    /// <summary>Draw order of the hit graphic in its frame; higher is nearer the viewer.</summary>
    public int depth;

    public readonly bool isValid => gameObject is not null;
    public override readonly string ToString() => gameObject is null ? "(none)" : $"{gameObject.name} @ {screenPosition}";
}

/// <summary>
/// One pointer's event. Positions and deltas are in UI world space (canvas reference pixels, origin bottom-left,
/// y up), the space RectTransforms use, so they can be compared with rects directly.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; }
    public PointerButton button { get; set; } = PointerButton.Left;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    public bool useDragThreshold { get; set; } = true;

    /// <summary>True in an end-drag sent because a second finger began a pinch: the finger is still down, so
    /// nothing should coast on from the drag.</summary>
    public bool dragCancelled { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (its deepest hit object).</summary>
    public GameObject? pointerEnter { get; set; }

    private GameObject? _pointerPress;
    /// <summary>The object that took the press (has a down or click handler).</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set { if (!ReferenceEquals(_pointerPress, value)) { lastPress = _pointerPress; _pointerPress = value; } }
    }
    public GameObject? lastPress { get; private set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }
    public readonly List<GameObject> hovered = new();

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pos {position} delta {delta} press {pressPosition} dragging {dragging} clicks {clickCount} over {pointerEnter?.name ?? "-"} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"}";
}

public enum PinchPhase { Began, Moved, Ended }

/// <summary>
/// A pinch step. <see cref="scaleDelta"/> is the factor since the previous step, <see cref="scale"/> the factor since
/// the pinch began. A wheel step over a pinch-aware element arrives as one Moved step (no Began / Ended).
/// Positions are in UI world space like pointer events.
/// </summary>
public sealed class PinchEventData : BaseEventData
{
    public PinchEventData(EventSystem eventSystem) : base(eventSystem) { }

    public PinchPhase phase { get; set; }
    public Vector2 center { get; set; }
    public float scaleDelta { get; set; } = 1f;
    public float scale { get; set; } = 1f;

    /// <summary>Distance between the two fingers (0 for the wheel).</summary>
    public float distance { get; set; }
    public bool fromWheel { get; set; }
}
