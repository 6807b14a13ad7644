// The holder of the binder hooks a script client needs to build its state: the base-type binder (run
// while the state is created), the class binder (run once the libraries are open) and the delegate
// registration (run after the state's delegate factories are cleared). A client component refuses to
// build a state while any of them is unset. Set them on the main thread, before the client starts.
//
// The hooks belong to the running host (a host starts with the ones set where no host ran, the process's,
// as they were when it was made): the client that sets them in its host's flow sets them for that host.
using Platform.Hosting;

namespace Platform.Lua;

public static class LuaBindingHooks
{
    public const string MissingBinderText = "Please generate CustomLuaBinder files first!";

    public static Action<LuaRegistrar>? BindBase
    {
        get => PlatformState.Current.Binders.BindBase;
        set => PlatformState.Current.Binders.BindBase = value;
    }

    public static Action<LuaRegistrar>? Bind
    {
        get => PlatformState.Current.Binders.Bind;
        set => PlatformState.Current.Binders.Bind = value;
    }

    public static Action<LuaVm>? RegisterDelegates
    {
        get => PlatformState.Current.Binders.RegisterDelegates;
        set => PlatformState.Current.Binders.RegisterDelegates = value;
    }
}
