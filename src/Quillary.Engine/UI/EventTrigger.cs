using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>The pointer events an <see cref="EventTrigger"/> can listen to.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Scroll = 7,
    BeginDrag = 13,
    EndDrag = 14,
}

/// <summary>
/// Runs listeners for chosen pointer events on its object. It takes only the events it has
/// entries for, so a click trigger inside a scroll view leaves dragging to the scroll view.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEventFilter,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>One event type and its listeners.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventID = EventTriggerType.PointerClick;

        [Transient]
        public UIEvent<PointerEventData> Callback = new();
    }

    public List<Entry> Triggers = [];

    /// <summary>Adds a listener for an event type, in a new entry.</summary>
    public Entry AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        var entry = new Entry { EventID = type };
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
        return entry;
    }

    bool IPointerEventFilter.Handles(EventTriggerType type)
    {
        foreach (Entry e in Triggers)
        {
            if (e.EventID == type) return true;
        }
        return false;
    }

    private void Execute(EventTriggerType type, PointerEventData data)
    {
        // Entries added by a listener run from the next event on.
        int count = Triggers.Count;
        for (int i = 0; i < count && i < Triggers.Count; i++)
        {
            Entry e = Triggers[i];
            if (e.EventID == type) e.Callback.Invoke(data);
        }
    }

    public void OnPointerClick(PointerEventData e) => Execute(EventTriggerType.PointerClick, e);
    public void OnPointerDown(PointerEventData e) => Execute(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Execute(EventTriggerType.PointerUp, e);
    public void OnPointerEnter(PointerEventData e) => Execute(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Execute(EventTriggerType.PointerExit, e);
    public void OnBeginDrag(PointerEventData e) => Execute(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Execute(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Execute(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e, System.Numerics.Vector2 delta) => Execute(EventTriggerType.Scroll, e);
}
