/*
 * Lets code attach callbacks to a UI object's events without writing a handler class. EventSystem
 * finds the component through the handler interfaces it implements, and each handler passes its
 * event type to Run, which calls the matching entries. Because those interfaces are implemented
 * whatever the entries hold, an enabled trigger, even with an empty list, is a handler owner for
 * presses, drags, drops and selection, so these do not bubble on to a parent.
 */
namespace Engine.UI;

public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4,
    Drag = 5, Drop = 6, UpdateSelected = 8, Select = 9, Deselect = 10, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
}

/// <summary>
/// Calls assignable callbacks for the pointer events its object receives: each entry names an
/// event and a callback that gets the event data. Entries run in list order. Derived receivers
/// replace the handlers they care about.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public Action<PointerEventData>? callback;
    }

    private List<Entry> _triggers = new();

    public List<Entry> Triggers
    {
        get => _triggers;
        // Null becomes an empty list, so Run can copy it unchecked. The given list is kept, not
        // copied: later changes to it take effect.
        set => _triggers = value ?? new List<Entry>();
    }

    private void Run(EventTriggerType type, BaseEventData data)
    {
        // Iterates over a copy, so a callback may add or remove entries; the change counts from
        // the next event. Select and Deselect sent with a plain BaseEventData call nothing, as
        // callbacks take PointerEventData.
        foreach (var e in _triggers.ToArray())
            if (e.eventID == type && data is PointerEventData p) e.callback?.Invoke(p);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    /// <summary>
    /// Being a drag handler too, the object loses its click once a press moves the drag threshold,
    /// 10 pixels by default.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    /// <summary>
    /// Gets the mouse pointer's data, even when a finger made the selection.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
}
