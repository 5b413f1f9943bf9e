/*
 * Moves a content rect within a view rect by writing its anchoredPosition. Drag and wheel handlers
 * move it at once; LateUpdate then springs it back, coasts or clamps it, samples the drag speed
 * and raises onValueChanged. Both bounds are cached in the view's local space, and CalculateOffset
 * reads the cached values, so UpdateBounds must run after anything moves and before an offset is
 * taken. Distances in view space are added straight to anchoredPosition, which holds while the
 * content's parent shares the view's scale and axes.
 */
namespace Glint.Engine.UI;

/// <summary>
/// Scrolls its <see cref="content"/> inside its <see cref="viewport"/> by pointer drag and the wheel, with inertia,
/// elastic over-pull that springs back, or clamping. Disabling the component stops it taking input.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero. Elastic resists in OnDrag and springs back
    /// in LateUpdate. Clamped adds the full offset, so the content stops at the edge.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public sealed class ScrollRectEvent : UIEvent<Vector2> { }
    public sealed class DragEvent : UIEvent<PointerEventData> { }

    private RectTransform? _content, _viewport;
    /// <summary>
    /// Anchored units per second. Dragging samples it, inertia decays it, and the elastic spring
    /// carries it from frame to frame.
    /// </summary>
    private Vector2 _velocity;
    /// <summary>
    /// _scrolling lasts from a wheel event to the end of the next LateUpdate, where it slows the
    /// spring.
    /// </summary>
    private bool _dragging, _scrolling;
    /// <summary>
    /// Stored by OnBeginDrag. OnDrag measures from these and not from the previous event, so rubber
    /// resistance does not build up from one event to the next.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPosition;
    private Bounds2 _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first LateUpdate after enabling has stored a snapshot; that first pass
    /// raises no onValueChanged.
    /// </summary>
    private bool _hasPrev;

    public RectTransform? content { get => _content; set => _content = value; }

    /// <summary>The visible window; its own rect when not set.</summary>
    public RectTransform? viewport { get => _viewport; set => _viewport = value; }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Spring-back time of an elastic over-pull, in seconds.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas pixels moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    public ScrollRectEvent onValueChanged { get; set; } = new();
    public DragEvent onBeginDrag { get; } = new();
    public DragEvent onDrag { get; } = new();
    public DragEvent onEndDrag { get; } = new();

    /// <summary>
    /// A speed set while not dragging moves the content from the next LateUpdate if inertia is on.
    /// With inertia off it is cleared there, except on an axis that is springing back.
    /// </summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    protected RectTransform viewRect => _viewport ?? rectTransform;

    /// <summary>
    /// Axis-aligned box in view space. Equality is exact, so LateUpdate treats any change of either
    /// corner as a move or resize.
    /// </summary>
    private readonly struct Bounds2 : IEquatable<Bounds2>
    {
        public readonly Vector2 min, max;
        public Bounds2(Vector2 min, Vector2 max) { this.min = min; this.max = max; }
        public Vector2 size => max - min;
        public Vector2 center => (min + max) * 0.5f;
        public bool Equals(Bounds2 o) => min == o.min && max == o.max;
        public override bool Equals(object? obj) => obj is Bounds2 b && Equals(b);
        public override int GetHashCode() => HashCode.Combine(min, max);
        public static bool operator ==(Bounds2 a, Bounds2 b) => a.Equals(b);
        public static bool operator !=(Bounds2 a, Bounds2 b) => !a.Equals(b);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _hasPrev = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // With the flag cleared, a later OnEndDrag returns early, so a drag cut short by disabling
        // raises no onEndDrag.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.zero;
    }

    public void StopMovement() => _velocity = Vector2.zero;

    /// <summary>
    /// Stops coasting content as soon as a drag becomes possible, even if none follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || _content is null) return;
        UpdateBounds();
        _pointerStartLocal = RectTransformUtility.WorldToLocal(viewRect, eventData.position);
        _contentStartPosition = _content.anchoredPosition;
        _dragging = true;
        onBeginDrag.Invoke(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        // A cancelled drag must not coast on with the speed sampled so far.
        if (eventData.dragCancelled) _velocity = Vector2.zero;
        onEndDrag.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActive() || _content is null) return;
        UpdateBounds();
        var local = RectTransformUtility.WorldToLocal(viewRect, eventData.position);
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The cached bounds describe the current position, so the delta passed in is the step from
        // there to the wanted position. Adding the result puts the content exactly on the edge.
        var offset = CalculateOffset(position - _content.anchoredPosition);
        position += offset;
        // Lets part of the over-pull back in. With a 200 wide view and 100 of over-pull, the
        // content ends about 43 past the edge.
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, _viewBounds.size.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, _viewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
        onDrag.Invoke(eventData);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || _content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.y *= -1;
        // With one axis enabled, the stronger wheel direction drives it, so a vertical wheel also
        // scrolls a horizontal list.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        if (data.IsScrolling()) _scrolling = true;
        var position = _content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may be wheeled past the edge; LateUpdate brings it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        // A disabled axis keeps its present position, whatever the caller worked out for it.
        if (!horizontal) position.x = _content.anchoredPosition.x;
        if (!vertical) position.y = _content.anchoredPosition.y;
        if (position != _content.anchoredPosition)
        {
            _content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (_content is null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // A held drag owns the position, so spring and inertia wait for release. A zero dt would
        // move nothing.
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero) && dt > 0)
        {
            var position = _content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    // The spring takes three times as long in a frame with wheel input, so it
                    // pulls less against the wheel.
                    float smooth = _scrolling ? elasticity * 3f : elasticity;
                    position[axis] = Mathf.SmoothDamp(_content.anchoredPosition[axis], _content.anchoredPosition[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    // Speeds under 1 unit per second are dropped, so the movement comes to rest
                    // and does not creep on.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // The power makes the decay independent of frame rate. At a rate of 0.135, 0.5
                    // s leaves about 37% of the speed and a full second 13.5%.
                    _velocity[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(_velocity[axis]) < 1) _velocity[axis] = 0;
                    position[axis] += _velocity[axis] * dt;
                }
                else _velocity[axis] = 0;
            }
            if (movementType == MovementType.Clamped)
            {
                // Inertia may have carried the position past an edge, so the offset is taken again
                // for the new step.
                offset = CalculateOffset(position - _content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // Must run before UpdatePrevData, since _prevPosition still holds the last snapshot.
            // Blending by dt * 10 (about 1/6 at 60 fps) smooths jitter, and holding the pointer
            // still lets the speed fade before release.
            var v = (_content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, dt * 10);
        }
        // Comparing bounds as well as position also catches a resized view or content.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition)
        {
            // Raised before the snapshot is stored, so a position set by a handler is included in
            // it.
            if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content?.anchoredPosition ?? Vector2.zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedAxis(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the bottom end, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedAxis(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Share of the hidden length that lies before the view's low edge. View 0..100 and content
    /// -50..250 hide 200, giving 50 / 200 = 0.25.
    /// </summary>
    private float NormalizedAxis(int axis)
    {
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Nothing is hidden, so there is no range to divide by; the result is just one end or the
        // other.
        if (hidden <= 0) return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1 : 0;
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / hidden;
    }

    /// <summary>
    /// Inverse of NormalizedAxis. It does not clamp the value or check whether the axis is enabled.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        float contentMin = _viewBounds.min[axis] - value * hidden;
        // Shifts the anchored position by the gap between the wanted and the current low edge of
        // the content.
        float newPos = _content.anchoredPosition[axis] + contentMin - _contentBounds.min[axis];
        var ap = _content.anchoredPosition;
        // Differences up to 0.01 are ignored and leave the velocity alone; a real jump stops
        // movement on this axis.
        if (MathF.Abs(ap[axis] - newPos) > 0.01f)
        {
            ap[axis] = newPos;
            _content.anchoredPosition = ap;
            _velocity[axis] = 0;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Resistance curve: nearly 0.55 of a small pull gets through, and the result approaches
    /// viewSize but never passes it, however far the pointer goes.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Refreshes both cached boxes. Without content the content box is all zero.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        _viewBounds = new Bounds2(view.min, view.max);
        if (_content is null) { _contentBounds = default; return; }
        _contentBounds = ContentBoundsInView();
        // Content smaller than the view behaves as if it filled it, anchored by its pivot.
        var size = _contentBounds.size;
        var center = _contentBounds.center;
        var pivot = _content.pivot;
        var excess = _viewBounds.size - size;
        // The pivot picks the side the small content rests on. Content 0..60 with pivot 0 in a
        // view 0..100 has an excess of 40; its centre moves from 30 to 50, giving 0..100 and no
        // offset.
        if (excess.x > 0) { center.x -= excess.x * (pivot.x - 0.5f); size.x = _viewBounds.size.x; }
        if (excess.y > 0) { center.y -= excess.y * (pivot.y - 0.5f); size.y = _viewBounds.size.y; }
        _contentBounds = new Bounds2(center - size * 0.5f, center + size * 0.5f);
    }

    /// <summary>
    /// Scratch buffer, created on first use in each thread because a ThreadStatic initializer would
    /// run on one thread only.
    /// </summary>
    [ThreadStatic] private static Vector3[]? _corners;

    /// <summary>
    /// Takes the smallest box around the four transformed corners, so rotated or scaled content is
    /// still covered. The caller must make sure content is set.
    /// </summary>
    private Bounds2 ContentBoundsInView()
    {
        var corners = _corners ??= new Vector3[4];
        _content!.GetWorldCorners(corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(corners[i].x, corners[i].y, corners[i].z), toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Bounds2(min, max);
    }

    /// <summary>How far the content must move (by <paramref name="delta"/> first) to sit back inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            float maxOffset = _viewBounds.max.x - max.x, minOffset = _viewBounds.min.x - min.x;
            // A gap at the left moves the content left, otherwise a gap at the right moves it
            // right. View 0..100 with content 20..220 gives -20. The 0.001 tolerance keeps
            // rounding from waking the spring.
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (vertical)
        {
            min.y += delta.y; max.y += delta.y;
            float maxOffset = _viewBounds.max.y - max.y, minOffset = _viewBounds.min.y - min.y;
            // Same test for the vertical axis, top edge first. As UpdateBounds makes the content
            // at least as large as the view, a real gap opens on one side at a time.
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }
}
