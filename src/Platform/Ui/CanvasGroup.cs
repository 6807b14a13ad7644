namespace Platform.Ui;

/// <summary>Settings for a UI object and everything below it: a shared alpha, whether its selectables
/// react, and whether pointers can hit it.</summary>
public sealed class CanvasGroup : Scene.Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;
}
