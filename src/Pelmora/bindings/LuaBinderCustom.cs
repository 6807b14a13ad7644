// The binder of the system's classes into the script state. The script client installs its three
// entry points as the binding layer's hooks. Each bound class has its own registration file (a static
// Register(LuaRegistrar)); Bind calls them in binding order, inside their modules:
//   1. the global table (GlobalUtils, UIDragManager, UIEventManager, ...),
//   2. the engine module, 3. the bases of own classes (Ecs.EcsSystem, Tebrin.Data.DataBase),
//   4. Pelmora, 5. Tebrin, 6. package modules,
//   7. the delegate constructors inside class tables (UIDragManager.DragDelegate, UIEventManager.VoidDelegate),
//   8. preload entries.
// The binder keeps no state: it runs once per state, again after every restart.
using System.Diagnostics;
using System.Globalization;
using Platform.Diagnostics;
using Platform.Lua;

public static class LuaBinderCustom
{
    /// <summary>Base types beyond the binding layer's own (System.Object, System.Delegate, System.Enum).</summary>
    public static void BindBase(LuaRegistrar r)
    {
        ArrayBinding.Register(r);
        EngineBinding.RegisterBase(r);
    }

    public static void Bind(LuaRegistrar r)
    {
        var start = Stopwatch.GetTimestamp();
        // Global table. CustomEventTrigger is registered before UIEventManager, its subclass.
        GlobalUtilsBinding.Register(r);
        UIDragManagerBinding.Register(r);
        UIEventManagerBinding.RegisterTrigger(r);
        UIEventManagerBinding.Register(r);
        SequenceDataBinding.Register(r);
        SpaceDataBinding.Register(r);
        UIDepthControlBinding.Register(r);
        SoundManagerBinding.Register(r);
        TcpClientHelperBinding.Register(r);
        LocalizationBinding.Register(r);
        PurchaseManagerBinding.Register(r);
        ScreenEffectsBinding.Register(r);
        PelmoraLoginManagerBinding.Register(r);
        NotificationManagerBinding.Register(r);
        EngineBinding.Register(r);
        // Bases before the classes deriving from them: the ECS system base (of GameDataTransferSystem)
        // and the saveable record (of LocalData) stand before the module Pelmora.
        EcsBinding.Register(r);
        r.BeginModule("Tebrin");
        r.BeginModule("Data");
        DataBaseBinding.Register(r);
        r.EndModule();
        r.EndModule();
        PelmoraBinding.Register(r);
        TebrinBinding.Register(r);
        UIDragManagerBinding.RegisterDelegateConstructors(r);
        Log.Info("Register lua type cost time: " + ((float)Stopwatch.GetElapsedTime(start).TotalSeconds).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>How script functions become the delegate types the bound classes take.</summary>
    public static void RegisterDelegates(LuaVm state)
    {
        state.RegisterDelegate<Action>(f => () => f.Call());
        state.RegisterDelegate<Action<bool>>(f => v => f.Call(v));
        state.RegisterDelegate<Action<int>>(f => v => f.Call(v));
        state.RegisterDelegate<Action<float>>(f => v => f.Call(v));
        state.RegisterDelegate<Action<string>>(f => v => f.Call(v));
        state.RegisterDelegate<Func<bool>>(f => () => f.Invoke<bool>());
        state.RegisterDelegate<Predicate<int>>(f => v => f.Invoke<int, bool>(v));
        state.RegisterDelegate<Func<int, int>>(f => v => f.Invoke<int, int>(v));
        state.RegisterDelegate<Comparison<int>>(f => (a, b) => f.Invoke<int, int, int>(a, b));
        state.RegisterDelegate<Func<string, bool>>(f => v => f.Invoke<string, bool>(v));
        UIDragManagerBinding.RegisterDelegates(state);
        GlobalUtilsBinding.RegisterDelegates(state);
    }
}
