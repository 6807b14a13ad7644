// The holder of the binder hooks a script client needs to build its state: the base-type binder (run
// while the state is created), the class binder (run once the libraries are open) and the delegate
// registration (run after the state's delegate factories are cleared). A client component refuses to
// build a state while any of them is unset. Set them once, on the main thread, before the client starts.
namespace Platform.Lua;

public static class LuaBindingHooks
{
    public const string MissingBinderText = "Please generate CustomLuaBinder files first!";

    public static Action<LuaRegistrar>? BindBase { get; set; }

    public static Action<LuaRegistrar>? Bind { get; set; }

    public static Action<LuaVm>? RegisterDelegates { get; set; }
}
