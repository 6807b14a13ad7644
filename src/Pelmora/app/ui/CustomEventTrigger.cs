// The base of the script-facing UI event components: receives every pointer, selection and navigation
// event of the UI event system and does nothing with it, so that a subclass overrides only what it needs.
// Because it receives them, scroll, enter, exit, select, move, submit and cancel events stop at an object
// carrying one (they do not go on to a parent); drag events are not received and pass on to the parent.
// The entry lists are kept for scripts that read them; nothing fills or dispatches them.
using Platform.Scene;
using Platform.Ui;

public class CustomEventTrigger : Component,
    IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget,
    IPotentialDragTarget, IDropTarget, IScrollTarget, IUpdateSelectedTarget, ISelectTarget, IDeselectTarget,
    IMoveTarget, ISubmitTarget, ICancelTarget
{
    public List<Entry> delegates = [];

    public List<Entry> triggers
    {
        get => delegates;
        set => delegates = value ?? [];
    }

    public virtual void OnCancel(EventData eventData) { }

    public virtual void OnDeselect(EventData eventData) { }

    public virtual void OnDrop(PointerData eventData) { }

    public virtual void OnInitializePotentialDrag(PointerData eventData) { }

    public virtual void OnMove(EventData eventData) { }

    public virtual void OnPointerClick(PointerData eventData) { }

    public virtual void OnPointerDown(PointerData eventData) { }

    public virtual void OnPointerEnter(PointerData eventData) { }

    public virtual void OnPointerExit(PointerData eventData) { }

    public virtual void OnPointerUp(PointerData eventData) { }

    public virtual void OnScroll(PointerData eventData) { }

    public virtual void OnSelect(EventData eventData) { }

    public virtual void OnSubmit(EventData eventData) { }

    public virtual void OnUpdateSelected(EventData eventData) { }

    /// <summary>An event kind and the listeners for it.</summary>
    public sealed class Entry
    {
        public UiEventKind eventID = UiEventKind.PointerClick;

        public TriggerEvent callback = new();
    }

    /// <summary>Listeners taking the event's data.</summary>
    public sealed class TriggerEvent
    {
        public UiEvent<EventData> Listeners { get; } = new();

        public void AddListener(Action<EventData> listener) => Listeners.AddListener(listener);

        public void RemoveAllListeners() => Listeners.RemoveAllListeners();

        public void Invoke(EventData data) => Listeners.Invoke(data);
    }
}
