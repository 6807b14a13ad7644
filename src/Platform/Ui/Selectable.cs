// The base of the widgets a pointer can operate: tracks hover and press, selects itself when pressed,
// and tints its target graphic (pressed darker, not interactable dimmed). Not interactable (its own flag
// or a canvas group above it) means it ignores pointers and keys.
using System.Numerics;
using Platform.Scene;

namespace Platform.Ui;

public abstract class Selectable : Component, IPointerDownTarget, IPointerUpTarget, IPointerEnterTarget, IPointerExitTarget, ISelectTarget, IDeselectTarget
{
    private static readonly Vector4 PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    private static readonly Vector4 DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    private bool _interactable = true;
    private Graphic? _target;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            UpdateTint();
        }
    }

    /// <summary>The graphic that shows the state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsAlive: true } ? _target : Owner.GetComponent<Graphic>();
        set => _target = value;
    }

    public bool IsPressed { get; private set; }

    public bool IsHovered { get; private set; }

    public bool IsInteractable => _interactable && UiTree.GroupsAllowInteraction(Owner);

    protected override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() is null) Owner.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UpdateTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        UpdateTint();
    }

    public virtual void OnPointerDown(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable) return;
        eventData.EventSystem?.SetSelected(Owner);
        IsPressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPressed = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerData eventData)
    {
        IsHovered = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerData eventData)
    {
        IsHovered = false;
        UpdateTint();
    }

    public virtual void OnSelect(EventData eventData) { }

    public virtual void OnDeselect(EventData eventData) { }

    protected void UpdateTint()
    {
        if (Owner is null || TargetGraphic is not { } graphic) return;
        graphic.Tint = !IsInteractable ? DisabledTint : IsPressed && IsHovered ? PressedTint : Vector4.One;
    }
}
