/*
 * Forwards each UI event to callbacks stored as data: every handler method passes its own id to
 * Run, which invokes the matching entries. Because the component implements all the handler
 * interfaces, EventSystem.FindHandler stops at its object for any event kind while it is enabled,
 * even if no entry matches, and parents are not asked.
 */
namespace Tabletop.Engine.UI;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Select, Deselect, UpdateSelected, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>Receives every UI event on its object and runs the entries registered for that kind.</summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId;
        /// <summary>
        /// The argument is the event system's one reused instance, so a callback must copy any
        /// values it wants to keep.
        /// </summary>
        public UiEvent<PointerEventData> Callback = new();
    }

    /// <summary>
    /// Several entries may share an id; they run in list order.
    /// </summary>
    public List<Entry> Triggers = new();

    void Run(EventTriggerType id, PointerEventData e)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == id) Triggers[i].Callback.Invoke(e);
    }

    /// <summary>
    /// An override that does not call the base method keeps the entries for that event from
    /// running.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public virtual void OnSelect(PointerEventData e) => Run(EventTriggerType.Select, e);
    public virtual void OnDeselect(PointerEventData e) => Run(EventTriggerType.Deselect, e);
    public virtual void OnUpdateSelected(PointerEventData e) => Run(EventTriggerType.UpdateSelected, e);
    public virtual void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public virtual void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
}
