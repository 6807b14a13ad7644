// A slider: a value between Min and Max set by pressing or dragging along the slider's rectangle (left
// to right, or bottom to top when Vertical). Every change of Value (also from code) raises
// OnValueChanged; the fill rectangle and the handle follow the value.
using System.Numerics;

namespace Platform.Ui;

public sealed class Slider : Selectable, IDragTarget, IPotentialDragTarget
{
    private float _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Vertical { get; set; }

    /// <summary>Stretched from the left (bottom) up to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => Max == Min ? 0f : (Value - Min) / (Max - Min);
        set => Value = Min + (Max - Min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable) FollowPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable) FollowPointer(eventData.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        var area = (FillRect?.Owner.Parent?.GetComponent<RectTransform>() ?? Owner.GetComponent<RectTransform>())!.ScreenRect;
        var t = Vertical
            ? (area.Height <= 0 ? 0 : (screen.Y - area.Y) / area.Height)
            : (area.Width <= 0 ? 0 : (screen.X - area.X) / area.Width);
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        var low = MathF.Min(Min, Max);
        var high = MathF.Max(Min, Max);
        var v = Math.Clamp(value, low, high);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is { IsAlive: true } fill)
        {
            fill.AnchorMin = Vector2.Zero;
            fill.AnchorMax = Vertical ? new Vector2(1, n) : new Vector2(n, 1);
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            handle.AnchorMin = Vertical ? new Vector2(0, n) : new Vector2(n, 0);
            handle.AnchorMax = Vertical ? new Vector2(1, n) : new Vector2(n, 1);
        }
    }
}
