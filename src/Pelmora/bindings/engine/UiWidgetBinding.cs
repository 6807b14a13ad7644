// The UI widgets in Engine.UI and the pointer data in Engine.EventSystem.
using System.Numerics;
using Platform.Assets;
using Platform.Lua;
using Platform.Scene;
using Platform.Ui;

internal static class UiWidgetBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<RectTransform>(baseType: typeof(Component));
        r.Property<RectTransform, Vector2>("anchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v);
        r.Property<RectTransform, Vector2>("sizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v);
        r.Property<RectTransform, Vector2>("anchorMin", t => t.AnchorMin, (t, v) => t.AnchorMin = v);
        r.Property<RectTransform, Vector2>("anchorMax", t => t.AnchorMax, (t, v) => t.AnchorMax = v);
        r.Property<RectTransform, Vector2>("pivot", t => t.Pivot, (t, v) => t.Pivot = v);
        r.Property<RectTransform, Vector2>("offsetMin", t => t.OffsetMin, (t, v) => t.OffsetMin = v);
        r.Property<RectTransform, Vector2>("offsetMax", t => t.OffsetMax, (t, v) => t.OffsetMax = v);
        r.Property<RectTransform, Vector2>("size", t => t.Size);
        r.Method<RectTransform, float>("SetWidth", (t, w) => t.SetSize(RectAxis.Horizontal, w));
        r.Method<RectTransform, float>("SetHeight", (t, h) => t.SetSize(RectAxis.Vertical, h));
        r.Method<RectTransform>("Stretch", t => t.Stretch());
        r.MethodFunc<RectTransform, Vector2, Vector2>("ScreenToLocal", (t, screen) => t.ScreenToLocal(screen));
        r.EndClass();

        r.BeginClass<Canvas>(baseType: typeof(Component));
        r.Property<Canvas, int>("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v);
        r.Property<Canvas, bool>("overrideSorting", c => c.OverrideSorting, (c, v) => c.OverrideSorting = v);
        r.EndClass();

        r.BeginClass<CanvasGroup>(baseType: typeof(Component));
        r.Property<CanvasGroup, float>("alpha", g => g.Alpha, (g, v) => g.Alpha = v);
        r.Property<CanvasGroup, bool>("interactable", g => g.Interactable, (g, v) => g.Interactable = v);
        r.Property<CanvasGroup, bool>("blocksRaycasts", g => g.BlocksPointer, (g, v) => g.BlocksPointer = v);
        r.EndClass();

        r.BeginClass<Graphic>(baseType: typeof(Component));
        r.Property<Graphic, Vector4>("color", g => g.Color, (g, v) => g.Color = v);
        r.Property<Graphic, bool>("raycastTarget", g => g.RaycastTarget, (g, v) => g.RaycastTarget = v);
        r.EndClass();

        r.BeginEnum<TextAlignment>();
        r.EndEnum();
        r.BeginClass<Text>(baseType: typeof(Graphic));
        r.Property<Text, string>("text", t => t.Value, (t, v) => t.Value = v);
        r.Property<Text, int>("fontSize", t => t.FontSize, (t, v) => t.FontSize = v);
        r.Property<Text, TextAlignment>("alignment", t => t.Alignment, (t, v) => t.Alignment = v);
        r.EndClass();

        r.BeginClass<Image>(baseType: typeof(Graphic));
        r.Property<Image, Sprite?>("sprite", i => i.Sprite, (i, v) => i.Sprite = v);
        r.Property<Image, float>("fillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v);
        r.EndClass();

        r.BeginClass<RawImage>(baseType: typeof(Graphic));
        r.Property<RawImage, Texture?>("texture", i => i.Texture, (i, v) => i.Texture = v);
        r.EndClass();

        r.BeginClass<Selectable>(baseType: typeof(Component));
        r.Property<Selectable, bool>("interactable", s => s.Interactable, (s, v) => s.Interactable = v);
        r.EndClass();

        r.BeginClass<Button>(baseType: typeof(Selectable));
        r.Method<Button, LuaFunctionRef?>("AddClick", (b, f) =>
        {
            if (f is not null) b.OnClick.AddListener(() => f.Call());
        });
        r.Method<Button>("RemoveAllClicks", b => b.OnClick.RemoveAllListeners());
        r.EndClass();

        r.BeginClass<Toggle>(baseType: typeof(Selectable));
        r.Property<Toggle, bool>("isOn", t => t.IsOn, (t, v) => t.IsOn = v);
        r.EndClass();

        r.BeginClass<Slider>(baseType: typeof(Selectable));
        r.Property<Slider, float>("value", s => s.Value, (s, v) => s.Value = v);
        r.Property<Slider, float>("minValue", s => s.Min, (s, v) => s.Min = v);
        r.Property<Slider, float>("maxValue", s => s.Max, (s, v) => s.Max = v);
        r.EndClass();

        r.BeginClass<InputField>(baseType: typeof(Selectable));
        r.Property<InputField, string>("text", f => f.Text, (f, v) => f.Text = v);
        r.Property<InputField, int>("characterLimit", f => f.CharacterLimit, (f, v) => f.CharacterLimit = v);
        r.EndClass();

        r.BeginClass<ScrollView>(baseType: typeof(Selectable));
        r.Property<ScrollView, Vector2>("normalizedPosition", s => s.NormalizedPosition, (s, v) => s.NormalizedPosition = v);
        r.Property<ScrollView, float>("verticalNormalizedPosition", s => s.VerticalNormalizedPosition, (s, v) => s.VerticalNormalizedPosition = v);
        r.Property<ScrollView, float>("horizontalNormalizedPosition", s => s.HorizontalNormalizedPosition, (s, v) => s.HorizontalNormalizedPosition = v);
        r.EndClass();
    }

    public static void RegisterEventData(LuaRegistrar r)
    {
        r.BeginClass<EventData>();
        r.Constructor(() => new EventData(EventSystem.Current));
        r.Property<EventData, bool>("used", d => d.Used);
        r.Method<EventData>("Use", d => d.Use());
        r.EndClass();

        r.BeginClass<PointerData>(baseType: typeof(EventData));
        r.Constructor(() => new PointerData(EventSystem.Current));
        r.Property<PointerData, int>("pointerId", d => d.PointerId, (d, v) => d.PointerId = v);
        r.Property<PointerData, Vector2>("position", d => d.Position, (d, v) => d.Position = v);
        r.Property<PointerData, Vector2>("delta", d => d.Delta, (d, v) => d.Delta = v);
        r.Property<PointerData, Vector2>("pressPosition", d => d.PressPosition);
        r.Property<PointerData, int>("clickCount", d => d.ClickCount);
        r.Property<PointerData, bool>("dragging", d => d.Dragging);
        r.Property<PointerData, SceneObject?>("pointerPress", d => d.PressTarget);
        r.Property<PointerData, SceneObject?>("pointerEnter", d => d.Hovered);
        r.EndClass();
    }
}
