// Template component types of the UI services (content/README.md, "UI objects in templates"): a
// localized text's key, a depth control's settings (both made before the component's first callbacks),
// and the frosted glass with its glass object (a path of child names; "" is the object itself).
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
        TemplateComponentReaders.Register("glassCtrl", static (o, s, context) =>
        {
            var glass = o.AddComponent<GlassCtrl>();
            if (!s.TryGetProperty("glassObj", out var v)) return;
            var path = v.GetString() ?? "";
            context.Defer(_ => glass.glassObj = path.Length == 0 ? o : o.Transform.Find(path)?.Owner
                ?? throw new FormatException("\"glassObj\": no object at \"" + path + "\" under \"" + o.Name + "\""));
        });
    }
}
