/*
 * Turns event-system calls into listener callbacks chosen at run time instead of through a handler
 * class. ExecuteEvents finds the component by its handler interfaces and calls the matching On
 * method, which passes its event type to Fire, and Fire invokes the entries in the trigger list
 * with that type. An interface counts as handled even when no entry exists for it, so a search up
 * the hierarchy stops at this object while the component is enabled. Long press and pinch are not
 * among its interfaces, so those searches go on to the parents.
 */
namespace Glint.Engine.UI;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
    InitializePotentialDrag, BeginDrag, EndDrag, Select, Deselect, UpdateSelected, Submit, Cancel,
}

/// <summary>Receives every pointer event on its object and forwards them to listeners by type.</summary>
public class EventTrigger : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler, ICancelHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers { get; } = new();

    /// <summary>Adds a listener for one event type.</summary>
    public void Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        // Reuses the first entry of this type, so two calls with PointerClick give one entry with
        // two listeners.
        var entry = triggers.Find(e => e.eventID == type);
        if (entry is null) triggers.Add(entry = new Entry { eventID = type });
        entry.callback.AddListener(listener);
    }

    private void Fire(EventTriggerType id, BaseEventData data)
    {
        // Count is read again on each pass, so an entry that a callback appends is reached in the
        // same call. Removing entry 0 during its own callback moves entry 1 into slot 0, and the
        // loop goes on at 1, skipping it.
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == id) triggers[i].callback.Invoke(data);
    }

    // Drag and click handlers stay present so that drags and clicks stop here, as they would on the real handler.
    public virtual void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Fire(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public virtual void OnDrop(PointerEventData e) => Fire(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
    /// <summary>
    /// The argument can still be pointer data: a press that drops the selection passes its
    /// PointerEventData to the deselect handlers.
    /// </summary>
    public virtual void OnSelect(BaseEventData e) => Fire(EventTriggerType.Select, e);
    public virtual void OnDeselect(BaseEventData e) => Fire(EventTriggerType.Deselect, e);
    public virtual void OnUpdateSelected(BaseEventData e) => Fire(EventTriggerType.UpdateSelected, e);
    public virtual void OnSubmit(BaseEventData e) => Fire(EventTriggerType.Submit, e);
    public virtual void OnCancel(BaseEventData e) => Fire(EventTriggerType.Cancel, e);
}
