// The script-facing operations of UIEventManager: each wraps the script function in a VoidDelegate (or
// a widget listener) that calls it with one argument. A nil function binds nothing (the delegate is
// cleared; a widget operation binds no listener but still reports whether the widget exists). A function
// of a state that was disposed since (a soft restart) is a logged no-op when called.
using Platform.Lua;
using Platform.Scene;
using Platform.Ui;

public partial class UIEventManager
{
    /// <summary>The function most recently given to onClick, onDown or OnClickInScroll.</summary>
    public LuaFunctionRef? clickCallback;

    public bool onClick(LuaFunctionRef? fun)
    {
        onClickDelegate = Wrap(fun);
        clickCallback = fun;
        return true;
    }

    public bool onLongClick(LuaFunctionRef? fun)
    {
        onLongClickDelegate = Wrap(fun);
        return true;
    }

    public bool onDown(LuaFunctionRef? fun)
    {
        onPointerDownDelegate = Wrap(fun);
        clickCallback = fun;
        return true;
    }

    public bool onUp(LuaFunctionRef? fun)
    {
        onPointerUpDelegate = Wrap(fun);
        return true;
    }

    public void OnClickInScroll(LuaFunctionRef? fun)
    {
        if (BindScrollClick(o => fun?.Call(o))) clickCallback = fun;
    }

    public LuaFunctionRef? getCkickFun() => clickCallback;

    public bool onValueChanged(LuaFunctionRef? fun) => Bind<InputField>(f => Listen(f.OnValueChanged, fun));

    public bool onEndEdit(LuaFunctionRef? fun) => Bind<InputField>(f => Listen(f.OnEndEdit, fun));

    public bool ToggleOnValueChanged(LuaFunctionRef? fun) => Bind<Toggle>(t => Listen(t.OnValueChanged, fun));

    public bool SliderOnValueChanged(LuaFunctionRef? fun) => Bind<Slider>(s => Listen(s.OnValueChanged, fun));

    public bool ScrollOnValueChanged(LuaFunctionRef? fun) => Bind<ScrollView>(s => Listen(s.OnValueChanged, fun));

    /// <summary>A delegate calling the script function with the object (null for nil).</summary>
    public static VoidDelegate? Wrap(LuaFunctionRef? fun) => fun is null ? null : go => fun.Call(go);

    private static void Listen<T>(UiEvent<T> e, LuaFunctionRef? fun)
    {
        if (fun is not null) e.AddListener(v => fun.Call(v));
    }
}
