// Fills the text widget of its own object with the localized text of `key` when the component starts,
// once: a later change of language does not update it, and before the scripts register their lookup the
// text becomes "".
using Platform.Scene;
using Platform.Ui;

public class Localization : Component
{
    public string key = "";

    protected override void OnFirstFrame()
    {
        var text = Owner.GetComponent<Text>();
        if (text is null || string.IsNullOrEmpty(key)) return;
        text.Value = CLanguageManager.GetStringByKey(key);
    }
}
