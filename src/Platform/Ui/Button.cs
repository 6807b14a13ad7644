namespace Platform.Ui;

/// <summary>A button: OnClick runs when it is clicked with the left button or a finger, or submitted
/// with the key while selected, if it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickTarget, ISubmitTarget
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public void OnSubmit(EventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        OnClick.Invoke();
    }
}
