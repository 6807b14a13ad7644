// The rectangle transform and canvases in the engine module, the UI widgets and kinds in Engine.UI and the
// event system and pointer data in Engine.EventSystem.
using System.Numerics;
using Platform.Assets;
using Platform.Lua;
using Platform.Scene;
using Platform.Ui;

/// <summary>
/// Publishes the user interface types to scripts through three entry points, one for each module
/// that the caller has open: RegisterLayout, Register and RegisterEventData. Nearly all members are
/// thin lambdas that read or write a platform property, often under a different script name, and a
/// property without a setter lambda is read-only. Classes name their parent by type, so shared
/// members are registered once, on Graphic, Selectable, Component or EventData. Names without
/// platform members behind them are declared with Bound.Kind. The class itself holds no state.
/// </summary>
internal static class UiWidgetBinding
{
    /// <summary>The rectangle transform, its utility and the canvases, in the engine module.</summary>
    public static void RegisterLayout(LuaRegistrar r)
    {
        r.BeginClass<RectTransform>(baseType: typeof(Component));
        r.Property<RectTransform, Vector2>("anchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v);
        r.Property<RectTransform, Vector2>("sizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v);
        r.Property<RectTransform, Vector2>("anchorMin", t => t.AnchorMin, (t, v) => t.AnchorMin = v);
        r.Property<RectTransform, Vector2>("anchorMax", t => t.AnchorMax, (t, v) => t.AnchorMax = v);
        r.Property<RectTransform, Vector2>("pivot", t => t.Pivot, (t, v) => t.Pivot = v);
        r.Property<RectTransform, Vector2>("offsetMin", t => t.OffsetMin, (t, v) => t.OffsetMin = v);
        r.Property<RectTransform, Vector2>("offsetMax", t => t.OffsetMax, (t, v) => t.OffsetMax = v);
        // Read-only: scripts change the size through SetWidth and SetHeight, or through the
        // anchors, offsets and sizeDelta.
        r.Property<RectTransform, Vector2>("size", t => t.Size);
        // Script names for one platform call: the axis passed to SetSize decides whether the
        // number is a width or a height.
        r.Method<RectTransform, float>("SetWidth", (t, w) => t.SetSize(RectAxis.Horizontal, w));
        r.Method<RectTransform, float>("SetHeight", (t, h) => t.SetSize(RectAxis.Vertical, h));
        r.Method<RectTransform>("Stretch", t => t.Stretch());
        r.MethodFunc<RectTransform, Vector2, Vector2>("ScreenToLocal", (t, screen) => t.ScreenToLocal(screen));
        r.EndClass();

        r.BeginStaticLibrary("RectLayout");
        // Unlike the method of the same name on the transform, this form accepts nil and then
        // returns (0, 0). A script can't tell that from a point that really lies at the local
        // origin, so it should check the transform itself if the difference matters.
        r.StaticFunc<RectTransform?, Vector2, Vector2>("ScreenToLocal", (t, screen) => t?.ScreenToLocal(screen) ?? Vector2.Zero);
        // The result may be nil, so scripts must test it before using the object.
        r.StaticFunc<Vector2, SceneObject?>("HitTest", EventSystem.HitTest);
        r.EndStaticLibrary();

        r.BeginClass<Canvas>(baseType: typeof(Component));
        r.Property<Canvas, int>("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v);
        r.Property<Canvas, bool>("overrideSorting", c => c.OverrideSorting, (c, v) => c.OverrideSorting = v);
        r.EndClass();

        r.BeginClass<CanvasGroup>(baseType: typeof(Component));
        r.Property<CanvasGroup, float>("alpha", g => g.Alpha, (g, v) => g.Alpha = v);
        r.Property<CanvasGroup, bool>("interactable", g => g.Interactable, (g, v) => g.Interactable = v);
        // The script name differs from the platform's: blocksRaycasts reads and writes
        // BlocksPointer.
        r.Property<CanvasGroup, bool>("blocksRaycasts", g => g.BlocksPointer, (g, v) => g.BlocksPointer = v);
        r.EndClass();
    }

    /// <summary>The widgets and the UI kinds, in Engine.UI, with its sub-modules.</summary>
    public static void Register(LuaRegistrar r)
    {
        // Color and raycastTarget are not repeated here, as they belong to the Graphic base
        // registered further down; the script's text is the platform's Value.
        r.BeginClass<Text>(baseType: typeof(Graphic));
        r.Property<Text, string>("text", t => t.Value, (t, v) => t.Value = v);
        r.Property<Text, int>("fontSize", t => t.FontSize, (t, v) => t.FontSize = v);
        r.Property<Text, TextAlignment>("alignment", t => t.Alignment, (t, v) => t.Alignment = v);
        r.EndClass();

        r.BeginClass<Button>(baseType: typeof(Selectable));
        // A nil function is ignored without an error. Each call wraps the function in a new
        // lambda, so adding the same function twice gives two separate listeners. The binding
        // offers no way to remove just one of them; RemoveAllClicks is the only removal.
        r.Method<Button, LuaFunctionRef?>("AddClick", (b, f) =>
        {
            if (f is not null) b.OnClick.AddListener(() => f.Call());
        });
        r.Method<Button>("RemoveAllClicks", b => b.OnClick.RemoveAllListeners());
        r.EndClass();

        Bound.Kind(r, "MeshEffect");
        Bound.Kind(r, "SizeFitter");
        Bound.Kind(r, "ChoiceList");

        r.BeginClass<InputField>(baseType: typeof(Selectable));
        r.Property<InputField, string>("text", f => f.Text, (f, v) => f.Text = v);
        r.Property<InputField, int>("characterLimit", f => f.CharacterLimit, (f, v) => f.CharacterLimit = v);
        // Takes the InputContent enumeration, which scripts find as InputField.ContentType,
        // registered near the end of this method.
        r.Property<InputField, InputContent>("contentType", f => f.Content, (f, v) => f.Content = v);
        r.EndClass();

        r.BeginClass<RawImage>(baseType: typeof(Graphic));
        // The type is nullable, so a script may assign nil to leave the image without a texture;
        // the sprite of Image works alike.
        r.Property<RawImage, Texture?>("texture", i => i.Texture, (i, v) => i.Texture = v);
        r.EndClass();

        r.BeginClass<Image>(baseType: typeof(Graphic));
        r.Property<Image, Sprite?>("sprite", i => i.Sprite, (i, v) => i.Sprite = v);
        r.Property<Image, float>("fillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v);
        r.EndClass();

        r.BeginClass<Toggle>(baseType: typeof(Selectable));
        r.Property<Toggle, bool>("isOn", t => t.IsOn, (t, v) => t.IsOn = v);
        r.EndClass();

        Bound.Kind(r, "LayoutSize");

        r.BeginClass<Slider>(baseType: typeof(Selectable));
        // Values pass straight through: this binding compares value with neither minValue nor
        // maxValue, so limits are left to the slider.
        r.Property<Slider, float>("value", s => s.Value, (s, v) => s.Value = v);
        r.Property<Slider, float>("minValue", s => s.Min, (s, v) => s.Min = v);
        r.Property<Slider, float>("maxValue", s => s.Max, (s, v) => s.Max = v);
        r.EndClass();

        Bound.Kind(r, "GridLayout");
        Bound.Kind(r, "TextOutline");
        Bound.Kind(r, "DropShadow");

        r.BeginClass<ScrollView>(baseType: typeof(Selectable));
        r.Property<ScrollView, Vector2>("normalizedPosition", s => s.NormalizedPosition, (s, v) => s.NormalizedPosition = v);
        r.Property<ScrollView, float>("verticalNormalizedPosition", s => s.VerticalNormalizedPosition, (s, v) => s.VerticalNormalizedPosition = v);
        r.Property<ScrollView, float>("horizontalNormalizedPosition", s => s.HorizontalNormalizedPosition, (s, v) => s.HorizontalNormalizedPosition = v);
        r.EndClass();

        Bound.Kind(r, "ScrollBar");
        Bound.Kind(r, "CanvasFit");
        Bound.Kind(r, "PointerTarget");
        Bound.Kind(r, "MaskedGraphic");

        // Registered after Text, RawImage and Image, which already named it as their base, so the
        // link between them goes by type and not by order here. Its color is a Vector4, the same
        // type that scripts know as Engine.Color.
        r.BeginClass<Graphic>(baseType: typeof(Component));
        r.Property<Graphic, Vector4>("color", g => g.Color, (g, v) => g.Color = v);
        r.Property<Graphic, bool>("raycastTarget", g => g.RaycastTarget, (g, v) => g.RaycastTarget = v);
        r.EndClass();

        // Gives interactable to Button, InputField, Toggle, Slider and ScrollView, which name this
        // class as their base.
        r.BeginClass<Selectable>(baseType: typeof(Component));
        r.Property<Selectable, bool>("interactable", s => s.Interactable, (s, v) => s.Interactable = v);
        r.EndClass();

        Bound.Kind(r, "LayoutBox");

        // Without a name argument the enumeration goes by its type name; ContentType below passes
        // one because its type is called InputContent.
        r.BeginEnum<TextAlignment>();
        r.EndEnum();

        // Adds no members of its own: the class makes the type known to scripts, with Component as
        // its base.
        r.BeginClass<RectMask>(baseType: typeof(Component));
        r.EndClass();

        // Sub-modules: the fitter's fit modes, the choice list's entries, the input field's content types and
        // validator constructor, the selectable's transitions.
        r.BeginModule("SizeFitter");
        Bound.Kind(r, "FitMode");
        r.EndModule();
        r.BeginModule("ChoiceList");
        Bound.Kind(r, "Choice");
        r.EndModule();
        r.BeginModule("InputField");
        r.BeginEnum<InputContent>("ContentType");
        r.EndEnum();
        r.EndModule();
        // Called after the InputField sub-module is closed, so it starts at the level of the UI
        // module itself.
        EngineDelegates.RegisterValidator(r);
        r.BeginModule("Selectable");
        Bound.Kind(r, "Transition");
        r.EndModule();
    }

    /// <summary>
    /// Registers the event system first, then the base event data, then the pointer data derived
    /// from it.
    /// </summary>
    public static void RegisterEventData(LuaRegistrar r)
    {
        r.BeginClass<EventSystem>(baseType: typeof(Component));
        // Evaluated at each read, so scripts see the event system that is current at that moment.
        r.StaticProperty("current", () => EventSystem.Current);
        r.Property<EventSystem, float>("dragThreshold", e => e.DragThreshold, (e, v) => e.DragThreshold = v);
        // Has no setter: the selection changes through SetSelected, whose parameter type also
        // admits nil. GetPointer may return nil, so its result needs a test.
        r.Property<EventSystem, SceneObject?>("selected", e => e.Selected);
        r.Method<EventSystem, SceneObject?>("SetSelected", (e, o) => e.SetSelected(o));
        r.MethodFunc<EventSystem, int, PointerData?>("GetPointer", (e, id) => e.GetPointer(id));
        r.EndClass();
        Bound.Kind(r, "UiComponent");
        Bound.Kind(r, "EventBase");
        Bound.Kind(r, "HitTester");

        r.BeginClass<EventData>();
        // Event data made by a script is tied to the event system that is current when New runs,
        // and does not follow a later change of it.
        r.Constructor(() => new EventData(EventSystem.Current));
        // Read-only, so a script can mark an event through Use but can't set the flag back here.
        r.Property<EventData, bool>("used", d => d.Used);
        r.Method<EventData>("Use", d => d.Use());
        r.EndClass();

        // Takes used and Use from EventData through the base type.
        r.BeginClass<PointerData>(baseType: typeof(EventData));
        r.Constructor(() => new PointerData(EventSystem.Current));
        r.Property<PointerData, int>("pointerId", d => d.PointerId, (d, v) => d.PointerId = v);
        r.Property<PointerData, Vector2>("position", d => d.Position, (d, v) => d.Position = v);
        r.Property<PointerData, Vector2>("delta", d => d.Delta, (d, v) => d.Delta = v);
        // From here on the members are read-only. A script that builds its own pointer data can
        // fill in the id, position and delta, but not the press, click and hover details.
        r.Property<PointerData, Vector2>("pressPosition", d => d.PressPosition);
        r.Property<PointerData, int>("clickCount", d => d.ClickCount);
        r.Property<PointerData, bool>("dragging", d => d.Dragging);
        // The names differ from the platform's: pointerPress reads PressTarget and pointerEnter
        // reads Hovered. Both may be nil.
        r.Property<PointerData, SceneObject?>("pointerPress", d => d.PressTarget);
        r.Property<PointerData, SceneObject?>("pointerEnter", d => d.Hovered);
        r.EndClass();
    }
}
