// Template component types of the UI layer (see content/README.md, "UI objects in templates"), so panels
// are data. Vectors are arrays, colours [r, g, b(, a)] in 0..1, assets are asset references, and links
// to other widgets ("checkmark", "fill", "content", ...) are paths of child names relative to the object
// that holds the component ("" is the object itself), resolved once the whole tree exists.
// Register once at start-up; registering again changes nothing.
using System.Text.Json;
using Platform.Assets;
using Platform.Scene;
using Platform.Scene.Templates;

namespace Platform.Ui;

/// <summary>
/// Registers one reader per template component type, each of which adds or finds its component on
/// the object and copies the JSON properties that are present; absent ones leave the component's
/// own defaults. Plain values are applied at once. Links to other widgets, and values that depend
/// on them, are queued with context.Defer until the object tree exists. ReadGraphic and
/// ReadSelectable hold the properties shared by several types, Link resolves child paths, and Parse
/// reads enumeration names.
/// </summary>
public static class UiTemplateReaders
{
    public static void Register()
    {
        TemplateComponentReaders.Register("rect", static (o, s, _) =>
        {
            // An object that already has a RectTransform is adjusted and not given a second one,
            // so this reader can also refine a rectangle made earlier.
            var r = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
            // Properties are applied in this fixed order, whatever their order in the JSON.
            // Stretch comes first as a base that explicit anchors, sizes and offsets can then
            // change; "stretch": false acts as if it were absent.
            if (s.TryGetProperty("stretch", out var stretch) && stretch.GetBoolean()) r.Stretch();
            if (s.TryGetProperty("anchorMin", out var v)) r.AnchorMin = JsonVectors.ReadVector2(v);
            if (s.TryGetProperty("anchorMax", out v)) r.AnchorMax = JsonVectors.ReadVector2(v);
            if (s.TryGetProperty("pivot", out v)) r.Pivot = JsonVectors.ReadVector2(v);
            if (s.TryGetProperty("position", out v)) r.AnchoredPosition = JsonVectors.ReadVector2(v);
            if (s.TryGetProperty("size", out v)) r.SizeDelta = JsonVectors.ReadVector2(v);
            if (s.TryGetProperty("offsetMin", out v)) r.OffsetMin = JsonVectors.ReadVector2(v);
            if (s.TryGetProperty("offsetMax", out v)) r.OffsetMax = JsonVectors.ReadVector2(v);
        });
        TemplateComponentReaders.Register("canvas", static (o, s, _) =>
        {
            // As with "rect", an existing canvas is reused and only the listed settings change.
            var c = o.GetComponent<Canvas>() ?? o.AddComponent<Canvas>();
            // GetInt32 throws for a fraction or a string, so a malformed template fails while
            // loading and is not silently rounded.
            if (s.TryGetProperty("sortingOrder", out var v)) c.SortingOrder = v.GetInt32();
            if (s.TryGetProperty("overrideSorting", out v)) c.OverrideSorting = v.GetBoolean();
            if (s.TryGetProperty("referenceResolution", out v)) c.ReferenceResolution = JsonVectors.ReadVector2(v);
            if (s.TryGetProperty("match", out v)) c.Match = v.GetSingle();
            if (s.TryGetProperty("receivesPointer", out v)) c.ReceivesPointer = v.GetBoolean();
        });
        TemplateComponentReaders.Register("canvasGroup", static (o, s, _) =>
        {
            var g = o.AddComponent<CanvasGroup>();
            if (s.TryGetProperty("alpha", out var v)) g.Alpha = v.GetSingle();
            if (s.TryGetProperty("interactable", out v)) g.Interactable = v.GetBoolean();
            if (s.TryGetProperty("blocksPointer", out v)) g.BlocksPointer = v.GetBoolean();
        });
        TemplateComponentReaders.Register("rectMask", static (o, _, _) => o.AddComponent<RectMask>());
        TemplateComponentReaders.Register("image", static (o, s, context) =>
        {
            var image = o.AddComponent<Image>();
            ReadGraphic(image, s);
            if (s.TryGetProperty("sprite", out var v)) image.Sprite = context.ResolveAsset<Sprite>(v);
            // An unknown fill name throws from Parse, so a misspelling does not fall back to the
            // default fill.
            if (s.TryGetProperty("fill", out v)) image.Fill = Parse<ImageFill>(v);
            if (s.TryGetProperty("fillAmount", out v)) image.FillAmount = v.GetSingle();
            if (s.TryGetProperty("fillFromEnd", out v)) image.FillFromEnd = v.GetBoolean();
            if (s.TryGetProperty("preserveAspect", out v)) image.PreserveAspect = v.GetBoolean();
        });
        TemplateComponentReaders.Register("rawImage", static (o, s, context) =>
        {
            var image = o.AddComponent<RawImage>();
            ReadGraphic(image, s);
            if (s.TryGetProperty("texture", out var v)) image.Texture = context.ResolveAsset<Texture>(v);
            if (s.TryGetProperty("renderTexture", out v)) image.RenderTexture = context.ResolveAsset<RenderTexture>(v);
            if (s.TryGetProperty("material", out v)) image.Material = context.ResolveAsset<Material>(v);
        });
        TemplateComponentReaders.Register("text", static (o, s, _) =>
        {
            var text = o.AddComponent<Text>();
            ReadGraphic(text, s);
            // A JSON null becomes an empty text. Assigning Value also adds the characters to the
            // font atlas.
            if (s.TryGetProperty("text", out var v)) text.Value = v.GetString() ?? "";
            if (s.TryGetProperty("fontSize", out v)) text.FontSize = v.GetInt32();
            if (s.TryGetProperty("alignment", out v)) text.Alignment = Parse<TextAlignment>(v);
            if (s.TryGetProperty("wrap", out v)) text.Wrap = v.GetBoolean();
            if (s.TryGetProperty("lineSpacing", out v)) text.LineSpacing = v.GetSingle();
        });
        TemplateComponentReaders.Register("button", static (o, s, context) => ReadSelectable(o.AddComponent<Button>(), s, context));
        TemplateComponentReaders.Register("toggle", static (o, s, context) =>
        {
            var toggle = o.AddComponent<Toggle>();
            ReadSelectable(toggle, s, context);
            // Sets the starting state without raising OnValueChanged. The checkmark is linked
            // later, and its setter shows or hides the graphic to match IsOn, so the two steps do
            // not depend on their order.
            if (s.TryGetProperty("isOn", out var v)) toggle.SetIsOnWithoutNotify(v.GetBoolean());
            Link<Graphic>(o, s, "checkmark", context, g => toggle.Checkmark = g);
        });
        TemplateComponentReaders.Register("slider", static (o, s, context) =>
        {
            var slider = o.AddComponent<Slider>();
            ReadSelectable(slider, s, context);
            // The range has to be in place before the value is applied, because Set clamps to it:
            // a value of 50 with max 100 would end as 1 under the default range of 0 to 1.
            if (s.TryGetProperty("min", out var v)) slider.Min = v.GetSingle();
            if (s.TryGetProperty("max", out v)) slider.Max = v.GetSingle();
            if (s.TryGetProperty("wholeNumbers", out v)) slider.WholeNumbers = v.GetBoolean();
            if (s.TryGetProperty("vertical", out v)) slider.Vertical = v.GetBoolean();
            Link<RectTransform>(o, s, "fill", context, r => slider.FillRect = r);
            Link<RectTransform>(o, s, "handle", context, r => slider.HandleRect = r);
            if (s.TryGetProperty("value", out v))
            {
                // The number is read now, so the deferred step needs no JSON. It is queued after
                // both links because assigning FillRect or HandleRect moves nothing; only a change
                // of value places them.
                var value = v.GetSingle();
                context.Defer(_ => slider.SetValueWithoutNotify(value));
            }
        });
        TemplateComponentReaders.Register("inputField", static (o, s, context) =>
        {
            var field = o.AddComponent<InputField>();
            ReadSelectable(field, s, context);
            if (s.TryGetProperty("characterLimit", out var v)) field.CharacterLimit = v.GetInt32();
            if (s.TryGetProperty("content", out v)) field.Content = Parse<InputContent>(v);
            Link<Text>(o, s, "textComponent", context, t => field.TextComponent = t);
            Link<Graphic>(o, s, "placeholder", context, g => field.Placeholder = g);
            // Unlike the slider's value, the text is applied even when the property is absent, as
            // an empty string. It is queued after the text component and placeholder links, with
            // the character limit and content kind already set.
            var text = s.TryGetProperty("text", out v) ? v.GetString() ?? "" : "";
            context.Defer(_ => field.SetTextWithoutNotify(text));
        });
        TemplateComponentReaders.Register("scrollView", static (o, s, context) =>
        {
            var scroll = o.AddComponent<ScrollView>();
            ReadSelectable(scroll, s, context);
            if (s.TryGetProperty("horizontal", out var v)) scroll.Horizontal = v.GetBoolean();
            if (s.TryGetProperty("vertical", out v)) scroll.Vertical = v.GetBoolean();
            if (s.TryGetProperty("sensitivity", out v)) scroll.ScrollSensitivity = v.GetSingle();
            // Content and viewport are child paths, so both stay unset until the deferred steps
            // run.
            Link<RectTransform>(o, s, "content", context, r => scroll.Content = r);
            Link<RectTransform>(o, s, "viewport", context, r => scroll.Viewport = r);
        });
    }

    private static void ReadGraphic(Graphic graphic, JsonElement s)
    {
        if (s.TryGetProperty("color", out var v)) graphic.Color = JsonVectors.ReadColor(v);
        if (s.TryGetProperty("raycastTarget", out v)) graphic.RaycastTarget = v.GetBoolean();
    }

    private static void ReadSelectable(Selectable selectable, JsonElement s, TemplateContext context)
    {
        if (s.TryGetProperty("interactable", out var v)) selectable.Interactable = v.GetBoolean();
        // The widget's own object is the holder, so the path is relative to it, as with the links
        // made directly by the readers.
        Link<Graphic>(selectable.Owner, s, "targetGraphic", context, g => selectable.TargetGraphic = g);
    }

    /// <summary>
    /// Queues the assignment of a component found by path. A missing property means no link and no
    /// error, while a path that leads nowhere, or to an object without a T, throws when the
    /// deferred step runs.
    /// </summary>
    private static void Link<T>(SceneObject holder, JsonElement s, string property, TemplateContext context, Action<T> set) where T : class
    {
        if (!s.TryGetProperty(property, out var v)) return;
        // Only the string is captured, so the deferred step does not depend on the JSON document
        // still being open.
        var path = v.GetString() ?? "";
        context.Defer(_ =>
        {
            // For "Box/Mark" the search starts at the holder's children; an empty path picks the
            // holder itself. A failed search gives null, which falls through to the exception
            // naming the property, type, path and holder.
            var target = path.Length == 0 ? holder : holder.Transform.Find(path)?.Owner;
            var component = target?.GetComponent<T>()
                ?? throw new FormatException($"\"{property}\": no {typeof(T).Name} at \"{path}\" under \"{holder.Name}\"");
            set(component);
        });
    }

    // Enumeration values by name, first letter in either case ("middleCenter", "MiddleCenter").
    private static T Parse<T>(JsonElement v) where T : struct, Enum =>
        Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : throw new FormatException($"unknown {typeof(T).Name} \"{v.GetString()}\"");
}
