namespace Platform.Ui;

/// <summary>What an item the immediate-mode GUI drew is.</summary>
public enum GuiItemKind
{
    Window,
    Label,
    Button,
    Toggle,
    TextField,
}
