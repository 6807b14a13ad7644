namespace Platform.Ui;

/// <summary>An on/off switch: a click flips IsOn; every change of IsOn (also from code) raises
/// OnValueChanged with the new value. The checkmark graphic is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickTarget, ISubmitTarget
{
    private bool _isOn;
    private Graphic? _checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowCheckmark();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Flip();
    }

    public void OnSubmit(EventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        IsOn = !IsOn;
    }

    private void ShowCheckmark()
    {
        if (_checkmark is { IsAlive: true } mark) mark.Enabled = _isOn;
    }
}
