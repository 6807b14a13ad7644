// Template component types of the UI services (content/README.md, "UI objects in templates"): a
// localized text's key and a depth control's settings, made before the component's first callbacks.
// Register once at start-up; registering again changes nothing.
using Platform.Scene.Templates;

public static class UiServiceTemplateReaders
{
    public static void Register()
    {
        TemplateComponentReaders.Register("localization", static (o, s, _) =>
            o.AddComponent<Localization>(l => l.key = s.TryGetProperty("key", out var v) ? v.GetString() ?? "" : ""));
        TemplateComponentReaders.Register("uiDepthControl", static (o, s, _) => o.AddComponent<UIDepthControl>(d =>
        {
            if (s.TryGetProperty("depth", out var v)) d.depth = v.GetInt32();
            if (s.TryGetProperty("isUI", out v)) d.isUI = v.GetBoolean();
        }));
    }
}
