// The component kinds scripts may name in GetComponent / AddComponent.
using Platform.Scene;
using Platform.Ui;

/// <summary>
/// Turns the component kind names that scripts use into types for GetComponent and AddComponent in
/// EngineBinding. The table is static, so all script states in the process share it, and a kind put
/// in through Add stays known after a state restart.
/// </summary>
internal static class ComponentKinds
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Button" is found, "button" is not.
    /// </summary>
    private static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal)
    {
        ["RectTransform"] = typeof(RectTransform),
        ["Canvas"] = typeof(Canvas),
        ["CanvasGroup"] = typeof(CanvasGroup),
        ["RectMask"] = typeof(RectMask),
        ["Text"] = typeof(Text),
        ["Image"] = typeof(Image),
        ["RawImage"] = typeof(RawImage),
        ["Button"] = typeof(Button),
        ["Toggle"] = typeof(Toggle),
        ["Slider"] = typeof(Slider),
        ["InputField"] = typeof(InputField),
        ["ScrollView"] = typeof(ScrollView),
        ["UIEventManager"] = typeof(UIEventManager),
        ["UIDragManager"] = typeof(UIDragManager),
        ["UIDepthControl"] = typeof(UIDepthControl),
        ["Localization"] = typeof(Localization),
        ["GlassCtrl"] = typeof(GlassCtrl),
        ["MaterialAnimation"] = typeof(MaterialAnimation),
    };

    /// <summary>
    /// Null is tested first because TryGetValue throws on a null key.
    /// </summary>
    public static Type? Find(string? kind) => kind is not null && Kinds.TryGetValue(kind, out var t) ? t : null;

    public static void Add(string kind, Type type)
    {
        // AddComponent creates whatever type is found here, so other types are refused on entry.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type.FullName + " is not a component", nameof(type));
        Kinds[kind] = type;
    }
}
