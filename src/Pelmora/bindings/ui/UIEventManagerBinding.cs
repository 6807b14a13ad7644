// Script binding of CustomEventTrigger and UIEventManager (global table).
using Platform.Lua;
using Platform.Scene;
using Platform.Ui;

/// <summary>
/// Binds two related component classes in two separate calls: RegisterTrigger for
/// CustomEventTrigger and Register for UIEventManager, which names the first as its base type. The
/// trigger side forwards raw UI events with their event data. The manager side adds ways for
/// scripts to attach a handler, either by passing a Lua function to a method such as onClick or by
/// assigning a delegate property. The delegate type of those properties is made known to Lua in
/// UIDragManagerBinding.
/// </summary>
internal static class UIEventManagerBinding
{
    /// <summary>
    /// Derives the class from Component, the first step of the chain that UIEventManager continues.
    /// </summary>
    public static void RegisterTrigger(LuaRegistrar r)
    {
        r.BeginClass<CustomEventTrigger>(baseType: typeof(Component));
        r.Equality();
        // The argument type follows the event: pointer, drop, potential drag and scroll events
        // take PointerData, while OnMove and the selection, submit and cancel events take the
        // plainer EventData.
        r.Method<CustomEventTrigger, EventData>("OnCancel", (t, d) => t.OnCancel(d));
        r.Method<CustomEventTrigger, EventData>("OnDeselect", (t, d) => t.OnDeselect(d));
        r.Method<CustomEventTrigger, PointerData>("OnDrop", (t, d) => t.OnDrop(d));
        r.Method<CustomEventTrigger, PointerData>("OnInitializePotentialDrag", (t, d) => t.OnInitializePotentialDrag(d));
        r.Method<CustomEventTrigger, EventData>("OnMove", (t, d) => t.OnMove(d));
        r.Method<CustomEventTrigger, PointerData>("OnPointerClick", (t, d) => t.OnPointerClick(d));
        r.Method<CustomEventTrigger, PointerData>("OnPointerDown", (t, d) => t.OnPointerDown(d));
        r.Method<CustomEventTrigger, PointerData>("OnPointerEnter", (t, d) => t.OnPointerEnter(d));
        r.Method<CustomEventTrigger, PointerData>("OnPointerExit", (t, d) => t.OnPointerExit(d));
        r.Method<CustomEventTrigger, PointerData>("OnPointerUp", (t, d) => t.OnPointerUp(d));
        r.Method<CustomEventTrigger, PointerData>("OnScroll", (t, d) => t.OnScroll(d));
        r.Method<CustomEventTrigger, EventData>("OnSelect", (t, d) => t.OnSelect(d));
        r.Method<CustomEventTrigger, EventData>("OnSubmit", (t, d) => t.OnSubmit(d));
        r.Method<CustomEventTrigger, EventData>("OnUpdateSelected", (t, d) => t.OnUpdateSelected(d));
        // Assigning replaces the whole list. The type is not marked nullable, unlike the delegate
        // properties of UIEventManager.
        r.Property<CustomEventTrigger, List<CustomEventTrigger.Entry>>("triggers", t => t.triggers, (t, v) => t.triggers = v);
        r.EndClass();
    }

    /// <summary>
    /// Repeats some OnPointer names already bound on the base class, this time with UIEventManager
    /// as the receiver type.
    /// </summary>
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<UIEventManager>(baseType: typeof(CustomEventTrigger));
        r.Equality();
        // Accepts nil for the object and may return nil, so scripts should be ready for a missing
        // manager.
        r.StaticFunc<SceneObject?, UIEventManager?>("Get", UIEventManager.Get);
        // The handler methods mostly come in pairs, such as onClick with removeClick and onDown
        // with removeDown. Both halves return a bool to the script, and the function may be nil.
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("onClick", (m, f) => m.onClick(f));
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("onLongClick", (m, f) => m.onLongClick(f));
        // Bound with Method rather than MethodFunc, so unlike onClick it returns nothing to the
        // script.
        r.Method<UIEventManager, LuaFunctionRef?>("OnClickInScroll", (m, f) => m.OnClickInScroll(f));
        // Hands back a Lua function reference, or nil. The script looks the method up by this
        // exact spelling.
        r.MethodFunc<UIEventManager, LuaFunctionRef?>("getCkickFun", m => m.getCkickFun());
        r.MethodFunc<UIEventManager, bool>("removeClick", m => m.removeClick());
        r.MethodFunc<UIEventManager, bool>("removeLongClick", m => m.removeLongClick());
        // Takes the data of an event, whereas onClick above takes the function to be called; the
        // two are easily confused in a script.
        r.Method<UIEventManager, PointerData>("OnPointerClick", (m, d) => m.OnPointerClick(d));
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("onDown", (m, f) => m.onDown(f));
        r.MethodFunc<UIEventManager, bool>("removeDown", m => m.removeDown());
        r.Method<UIEventManager, PointerData>("OnPointerDown", (m, d) => m.OnPointerDown(d));
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("onUp", (m, f) => m.onUp(f));
        r.MethodFunc<UIEventManager, bool>("removeUp", m => m.removeUp());
        r.Method<UIEventManager, PointerData>("OnPointerUp", (m, d) => m.OnPointerUp(d));
        r.Method<UIEventManager, PointerData>("OnPointerExit", (m, d) => m.OnPointerExit(d));
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("onValueChanged", (m, f) => m.onValueChanged(f));
        r.MethodFunc<UIEventManager, bool>("removeValueChanged", m => m.removeValueChanged());
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("onEndEdit", (m, f) => m.onEndEdit(f));
        r.MethodFunc<UIEventManager, bool>("removeEndEdit", m => m.removeEndEdit());
        // The toggle, slider and scroll pairs begin with a capital letter in both halves, unlike
        // onValueChanged and removeValueChanged, and scripts must match that case.
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("ToggleOnValueChanged", (m, f) => m.ToggleOnValueChanged(f));
        r.MethodFunc<UIEventManager, bool>("RemoveToggleOnValueChanged", m => m.RemoveToggleOnValueChanged());
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("SliderOnValueChanged", (m, f) => m.SliderOnValueChanged(f));
        r.MethodFunc<UIEventManager, bool>("RemoveSliderOnValueChanged", m => m.RemoveSliderOnValueChanged());
        r.MethodFunc<UIEventManager, LuaFunctionRef?, bool>("ScrollOnValueChanged", (m, f) => m.ScrollOnValueChanged(f));
        r.MethodFunc<UIEventManager, bool>("RemoveScrollOnValueChanged", m => m.RemoveScrollOnValueChanged());
        r.MethodFunc<UIEventManager, bool>("removeAllEvent", m => m.removeAllEvent());
        // A static switch set on the class itself, while disableSingleClick below belongs to one
        // manager object.
        r.StaticProperty<bool>("disableSingleClickForall", () => UIEventManager.disableSingleClickForall, v => UIEventManager.disableSingleClickForall = v);
        r.Property<UIEventManager, bool>("disableSingleClick", m => m.disableSingleClick, (m, v) => m.disableSingleClick = v);
        // The four delegate properties take a VoidDelegate or nil. A script function becomes one
        // through the conversion in UIDragManagerBinding.RegisterDelegates, which calls it with
        // the delegate's one argument.
        r.Property<UIEventManager, UIEventManager.VoidDelegate?>("onClickDelegate", m => m.onClickDelegate, (m, v) => m.onClickDelegate = v);
        r.Property<UIEventManager, UIEventManager.VoidDelegate?>("onLongClickDelegate", m => m.onLongClickDelegate, (m, v) => m.onLongClickDelegate = v);
        r.Property<UIEventManager, UIEventManager.VoidDelegate?>("onPointerDownDelegate", m => m.onPointerDownDelegate, (m, v) => m.onPointerDownDelegate = v);
        r.Property<UIEventManager, UIEventManager.VoidDelegate?>("onPointerUpDelegate", m => m.onPointerUpDelegate, (m, v) => m.onPointerUpDelegate = v);
        // The number is assigned as given; the binding applies no range check, so zero and
        // negative values reach the manager too.
        r.Property<UIEventManager, float>("LongPressDuration", m => m.LongPressDuration, (m, v) => m.LongPressDuration = v);
        r.EndClass();
    }
}
