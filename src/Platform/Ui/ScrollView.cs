// A scroll view: moves its Content rectangle inside its Viewport (its own rectangle when none is given)
// by dragging and by the mouse wheel, kept inside the viewport's edges. The normalised position is (0, 0)
// with the content's lower-left corner at the viewport's, (1, 1) with its upper-right corner at the
// viewport's; an axis where the content is not larger than the viewport reads 0. OnValueChanged is raised
// with the normalised position after any frame in which it changed (by dragging, wheel or code).
// Content must be a direct child of the viewport.
using System.Numerics;

namespace Platform.Ui;

public sealed class ScrollView : Selectable, IPotentialDragTarget, IBeginDragTarget, IDragTarget, IEndDragTarget, IScrollTarget
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2? _reported;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Layout units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public bool IsDragging { get; private set; }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content)) return Vector2.Zero;
            var hidden = content.Size - view.Size;
            return new Vector2(
                hidden.X > 0 ? (view.X - content.X) / hidden.X : 0f,
                hidden.Y > 0 ? (view.Y - content.Y) / hidden.Y : 0f);
        }
        set
        {
            if (!TryBounds(out var view, out var content) || Content is null) return;
            var hidden = content.Size - view.Size;
            var target = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            var shift = Vector2.Zero;
            if (hidden.X > 0) shift.X = view.X - target.X * hidden.X - content.X;
            if (hidden.Y > 0) shift.Y = view.Y - target.Y * hidden.Y - content.Y;
            Content.AnchoredPosition += shift;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    private RectTransform ViewRect => Viewport is { IsAlive: true } v ? v : Owner.GetComponent<RectTransform>()!;

    public void OnInitializePotentialDrag(PointerData eventData) => eventData.UseDragThreshold = true;

    public void OnBeginDrag(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left || Content is null) return;
        IsDragging = true;
        _dragStartPointer = ViewRect.ScreenToLocal(eventData.PressPosition);
        _dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerData eventData)
    {
        if (!IsDragging || Content is null) return;
        var offset = ViewRect.ScreenToLocal(eventData.Position) - _dragStartPointer;
        if (!Horizontal) offset.X = 0;
        if (!Vertical) offset.Y = 0;
        Content.AnchoredPosition = _dragStartContent + offset;
        Clamp();
    }

    public void OnEndDrag(PointerData eventData) => IsDragging = false;

    public void OnScroll(PointerData eventData)
    {
        if (Content is null) return;
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        Content.AnchoredPosition += delta * ScrollSensitivity;
        Clamp();
    }

    protected override void OnLateFrame()
    {
        var now = NormalizedPosition;
        if (_reported is { } last && last == now) return;
        var first = _reported is null;
        _reported = now;
        if (!first) OnValueChanged.Invoke(now);
    }

    private void Clamp() => NormalizedPosition = NormalizedPosition;

    private bool TryBounds(out UiRect view, out UiRect content)
    {
        view = default;
        content = default;
        if (Content is not { IsAlive: true } c) return false;
        view = ViewRect.Rect;
        // The content is laid out in the viewport's space: express the viewport in the same units.
        view = new UiRect(0, 0, view.Width, view.Height);
        var r = c.Rect;
        var parent = ViewRect.Rect;
        content = new UiRect(r.X - parent.X, r.Y - parent.Y, r.Width, r.Height);
        return true;
    }
}
