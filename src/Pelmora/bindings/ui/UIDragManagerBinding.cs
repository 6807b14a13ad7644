// Script binding of UIDragManager (global table).
using Platform.Lua;
using Platform.Scene;
using Platform.Ui;

/// <summary>
/// Lets scripts handle drag and press events through UIDragManager, either by passing a Lua
/// function to a method or by assigning a delegate property. Register binds the class itself.
/// RegisterDelegateConstructors and RegisterDelegates add what the delegate types need, and both
/// also cover UIEventManager.VoidDelegate, which the UIEventManager binding uses for its
/// properties.
/// </summary>
internal static class UIDragManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<UIDragManager>(baseType: typeof(Component));
        r.Equality();
        r.StaticFunc<SceneObject?, UIDragManager?>("Get", UIDragManager.Get);
        r.Method<UIDragManager, PointerData>("OnBeginDrag", (m, d) => m.OnBeginDrag(d));
        r.Method<UIDragManager, PointerData>("OnDrag", (m, d) => m.OnDrag(d));
        r.Method<UIDragManager, PointerData>("OnEndDrag", (m, d) => m.OnEndDrag(d));
        r.Method<UIDragManager, PointerData>("OnPointerDown", (m, d) => m.OnPointerDown(d));
        r.Method<UIDragManager, PointerData>("OnPointerUp", (m, d) => m.OnPointerUp(d));
        // These names differ from the ones above only in the case of the first letter, and Lua
        // tells them apart: OnBeginDrag takes the pointer data of an event, onBeginDrag takes a
        // script function and returns a bool.
        r.MethodFunc<UIDragManager, LuaFunctionRef?, bool>("onBeginDrag", (m, f) => m.onBeginDrag(f));
        r.MethodFunc<UIDragManager, LuaFunctionRef?, bool>("onDrag", (m, f) => m.onDrag(f));
        r.MethodFunc<UIDragManager, LuaFunctionRef?, bool>("onEndDrag", (m, f) => m.onEndDrag(f));
        // Scripts find the method by this exact text, so the spelling is part of the interface and
        // changing it breaks their calls.
        r.MethodFunc<UIDragManager, LuaFunctionRef?, bool>("onPointDonw", (m, f) => m.onPointDonw(f));
        r.MethodFunc<UIDragManager, LuaFunctionRef?, bool>("onPointUp", (m, f) => m.onPointUp(f));
        r.MethodFunc<UIDragManager, bool>("removeDrag", m => m.removeDrag());
        // The delegate properties are nullable, so a script can assign nil to clear one.
        r.Property<UIDragManager, UIDragManager.DragDelegate?>("beginDragDelegate", m => m.beginDragDelegate, (m, v) => m.beginDragDelegate = v);
        r.Property<UIDragManager, UIDragManager.DragDelegate?>("dragDelegate", m => m.dragDelegate, (m, v) => m.dragDelegate = v);
        r.Property<UIDragManager, UIDragManager.DragDelegate?>("endDragDelegate", m => m.endDragDelegate, (m, v) => m.endDragDelegate = v);
        r.Property<UIDragManager, UIDragManager.DragDelegate?>("pointUpDelegate", m => m.pointUpDelegate, (m, v) => m.pointUpDelegate = v);
        r.Property<UIDragManager, UIDragManager.DragDelegate?>("pointDownDelegate", m => m.pointDownDelegate, (m, v) => m.pointDownDelegate = v);
        r.EndClass();
    }

    /// <summary>The delegate constructors inside the class tables: UIDragManager.DragDelegate(f [, self]),
    /// UIEventManager.VoidDelegate(f [, self]).</summary>
    public static void RegisterDelegateConstructors(LuaRegistrar r)
    {
        r.BeginModule("UIDragManager");
        r.DelegateConstructor<UIDragManager.DragDelegate>("DragDelegate");
        r.EndModule();
        r.BeginModule("UIEventManager");
        r.DelegateConstructor<UIEventManager.VoidDelegate>("VoidDelegate");
        r.EndModule();
    }

    /// <summary>
    /// Teaches the Lua state how to make a C# delegate of each type from a script function.
    /// </summary>
    public static void RegisterDelegates(LuaVm state)
    {
        // The outer lambda receives the script function and returns the delegate; the inner one
        // runs at each event and passes its single argument on to the function. The delegate
        // captures f, so the reference stays reachable as long as the delegate does.
        state.RegisterDelegate<UIEventManager.VoidDelegate>(f => go => f.Call(go));
        state.RegisterDelegate<UIDragManager.DragDelegate>(f => data => f.Call(data));
    }
}
