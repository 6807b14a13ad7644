// The binder of the system's classes into the script state. The script client installs its three entry
// points as the binding layer's hooks; the binding layer calls BindBase while it creates the state, Bind
// once the state's libraries are open, RegisterDelegates after it. Each bound class has its own
// registration file (a static Register(LuaRegistrar)); the binder calls them in binding order, inside
// their modules (content/Lua/README.md lists the surface). A class may come before its base: the binding
// layer links it once the base is bound. The binder keeps no state: it runs once per state, again after
// every restart (and once more, on a throwaway state, in the desktop start-up's warm-up).
using System.Diagnostics;
using System.Globalization;
using Platform.Diagnostics;
using Platform.Lua;
using Platform.Sdk;

public static class LuaBinderCustom
{
    /// <summary>The base types: the class library's (System, System.Collections; Object, Delegate and Enum are
    /// the binding layer's own), the binding layer's out-parameter holder and event object, the engine's
    /// base objects and routine handle.</summary>
    public static void BindBase(LuaRegistrar r)
    {
        ClassLibraryBinding.RegisterBase(r);
        ScriptLayerBinding.RegisterBase(r);
        EngineBinding.RegisterBase(r);
    }

    public static void Bind(LuaRegistrar r)
    {
        var start = Stopwatch.GetTimestamp();
        BindClasses(r);
        Log.Info("Register lua type cost time: " + ((float)Stopwatch.GetElapsedTime(start).TotalSeconds).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The class binder's registrations alone (the start-up's warm-up binds a state of its own
    /// with them, without the timing line).</summary>
    public static void BindClasses(LuaRegistrar r)
    {
        // The global table: the debugger log, then the system's own global classes.
        ScriptLayerBinding.RegisterLog(r);
        GlobalUtilsBinding.Register(r);
        UIDragManagerBinding.Register(r);
        UIEventManagerBinding.Register(r);
        UIDepthControlBinding.Register(r);
        UIEventManagerBinding.RegisterTrigger(r);
        SequenceDataBinding.Register(r);
        SpaceDataBinding.Register(r);
        SoundManagerBinding.Register(r);
        TcpClientHelperBinding.Register(r);
        LocalizationBinding.Register(r);
        SystemManagerBinding.Register(r);
        PurchaseManagerBinding.Register(r);
        PelmoraLoginManagerBinding.Register(r);
        ScreenEffectsBinding.Register(r);
        NotificationManagerBinding.Register(r);

        EngineBinding.Register(r);
        ScriptLayerBinding.RegisterProfiler(r);
        PelmoraBinding.Register(r);
        TebrinBinding.Register(r);
        TweeningBinding.Register(r);
        SkeletalBinding.Register(r);

        // The mobile ads SDK's banner positions.
        r.BeginModule("AdsSdk");
        r.BeginEnum<AdPosition>();
        r.EndEnum();
        r.EndModule();

        ClassLibraryBinding.Register(r);
        EcsBinding.Register(r);
        UIDragManagerBinding.RegisterDelegateConstructors(r);
        EnginePreloads.Register(r);
    }

    /// <summary>How script functions become the delegate types the bound classes and constructors take.</summary>
    public static void RegisterDelegates(LuaVm state)
    {
        ClassLibraryBinding.RegisterDelegates(state);
        EngineDelegates.RegisterFactories(state);
        TweeningBinding.RegisterFactories(state);
        SkeletalBinding.RegisterFactories(state);
        UIDragManagerBinding.RegisterDelegates(state);
    }
}
