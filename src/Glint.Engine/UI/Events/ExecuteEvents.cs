/*
 * Connects the event system to components through handler interfaces. Each static delegate pairs
 * one interface with the method to call on it, and the generic methods take T from that delegate.
 * GetEventHandler climbs from an object to the nearest one that CanHandle accepts, Execute calls
 * the handlers on a single object, and ExecuteHierarchy does the first and then the second. The
 * pool of lists is the only state that changes, and each thread has its own.
 */
namespace Glint.Engine.UI;

/// <summary>Delivers an event to the handler components of an object, or of the nearest parent that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Takes the base data type so that one Execute serves all events; a delegate that needs more
    /// casts it down.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The cast fails if the caller passes plain BaseEventData; Execute then logs the exception and
    /// still reports the handler as called.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ILongPressHandler> longPressHandler = (h, d) => h.OnLongPress((PointerEventData)d);
    /// <summary>
    /// PinchEventData does not derive from PointerEventData, so a pinch needs its own data object.
    /// </summary>
    public static readonly EventFunction<IPinchHandler> pinchHandler = (h, d) => h.OnPinch((PinchEventData)d);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>
    /// A stack and not a single list, because a handler may raise another event: the inner Execute
    /// must not touch the list the outer one is looping over. It is created on first use in
    /// Execute, since an initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static Stack<List<Component>>? _pool;

    /// <summary>
    /// Components that are not Behaviours have no enabled state to test, so they count until
    /// destroyed.
    /// </summary>
    private static bool ShouldSend(Component c) =>
        !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Whether the object itself has an enabled handler of type T.</summary>
    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed || !go.activeInHierarchy) return false;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && ShouldSend(list[i])) return true;
        return false;
    }

    /// <summary>Calls every enabled T handler on the object. Returns whether any was called.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.activeInHierarchy) return false;
        var pool = _pool ??= new Stack<List<Component>>();
        var snapshot = pool.Count > 0 ? pool.Pop() : new List<Component>(8);
        try
        {
            // Handlers are collected before any is called, because a handler may add or remove
            // components. One added during the event does not receive it.
            var comps = target.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T) snapshot.Add(comps[i]);
            bool any = false;
            for (int i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                // Checked just before the call, so a handler that an earlier one disabled or
                // destroyed is skipped.
                if (!ShouldSend(c)) continue;
                // Set before the call, so a handler that throws still counts as called.
                any = true;
                // Each call has its own try, so one failing handler does not keep the event from
                // the rest. The cast goes through object because C# does not allow a direct one
                // from Component to T.
                try { functor((T)(object)c, eventData); }
                catch (Exception e) { Debug.LogException(e); }
            }
            return any;
        }
        finally
        {
            // Emptied before it goes back, so the pool keeps no components alive and the next user
            // starts with an empty list.
            snapshot.Clear();
            pool.Push(snapshot);
        }
    }

    /// <summary>The object itself or the nearest parent that has an enabled T handler.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // For a label inside a button, the label has no click handler, so the climb returns the
        // button. A null root gives null.
        for (var t = root?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Sends to the nearest object (itself or a parent) that handles T; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Only this one object gets the event; handlers further up do not, even if this one
        // throws.
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }
}
