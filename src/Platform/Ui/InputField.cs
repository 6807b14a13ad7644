// A single-line text entry. Pressing it selects it and starts editing; while editing, the typed
// characters are appended (Backspace removes the last character), Enter or leaving it (another object
// selected) ends the edit, Escape restores the text it had when the edit began and ends the edit. Every
// change of Text (also from code) raises OnValueChanged with the new text; every end of an edit raises
// OnEndEdit with the final text. The text component shows the text (or, when it is empty, the
// placeholder is shown instead).
using System.Globalization;

namespace Platform.Ui;

public sealed class InputField : Selectable, IUpdateSelectedTarget
{
    private string _text = "";
    private string _textAtFocus = "";

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    /// <summary>0: no limit; otherwise the most characters (text elements) kept.</summary>
    public int CharacterLimit { get; set; }

    public InputContent Content { get; set; } = InputContent.Standard;

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public override void OnSelect(EventData eventData)
    {
        if (!IsInteractable) return;
        IsFocused = true;
        _textAtFocus = _text;
    }

    public override void OnDeselect(EventData eventData) => EndEdit();

    public void OnUpdateSelected(EventData eventData)
    {
        if (!IsFocused || eventData.EventSystem?.Input is not { } input) return;
        if (input.IsKeyPressed(UiKey.Escape))
        {
            SetText(_textAtFocus, notify: true);
            eventData.EventSystem.SetSelected(null);
            return;
        }
        var text = _text;
        if (input.IsKeyPressed(UiKey.Backspace) && text.Length > 0)
        {
            var elements = StringInfo.ParseCombiningCharacters(text);
            text = text[..elements[^1]];
        }
        foreach (var ch in input.TypedText)
        {
            if (ch is '\n' or '\r' || char.IsControl(ch)) continue;
            if (Accepts(ch, text)) text += ch;
        }
        SetText(text, notify: true);
        if (input.IsKeyPressed(UiKey.Enter)) eventData.EventSystem.SetSelected(null);
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    private bool Accepts(char ch, string text) => Content switch
    {
        InputContent.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && text.Length == 0),
        InputContent.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && text.Length == 0) || (ch == '.' && !text.Contains('.', StringComparison.Ordinal)),
        InputContent.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0)
        {
            var info = new StringInfo(value);
            if (info.LengthInTextElements > CharacterLimit) value = info.SubstringByTextElements(0, CharacterLimit);
        }
        var changed = !string.Equals(value, _text, StringComparison.Ordinal);
        _text = value;
        if (TextComponent is { IsAlive: true } shown) shown.Value = value;
        if (Placeholder is { IsAlive: true } placeholder) placeholder.Enabled = value.Length == 0;
        if (changed && notify) OnValueChanged.Invoke(value);
    }
}
