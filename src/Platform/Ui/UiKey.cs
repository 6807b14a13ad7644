namespace Platform.Ui;

/// <summary>The keys the UI reacts to.</summary>
public enum UiKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
}
