// The game's part of the start-up warm-up: work the game start will do on the main thread, done first on
// another core while the main thread opens the window and waits for the hot update, so that the real
// work finds its code compiled and its types loaded. Each step works on objects of its own and drops
// them: a script state bound with the whole surface and disposed, the system's message classes laid out
// in a registry nothing uses, a sample table row written as the scripts' tables are. Nothing here is
// kept, logged (on a sound install) or seen by the game; a step that fails fails again, and is reported,
// where the start really does it.
using Platform.Lua;
using Tebrin.Game.Common;
using Tebrin.Networking;

namespace Pelmora.Game;

public static class LaunchWarmUp
{
    /// <summary>The steps, each to run on its own and best effort (the caller goes on after one that throws).</summary>
    public static IReadOnlyList<Action> Steps { get; } = [BindScriptState, LayOutMessages, ResourceLoader.WarmTableJson];

    /// <summary>The script client's binding (base types, classes, delegate factories) on a throwaway state:
    /// most of the registration's cost is first-use cost, so the client's own state binds in a fraction.</summary>
    internal static void BindScriptState()
    {
        using var state = new LuaVm(new LuaVmOptions { BindBase = LuaBinderCustom.BindBase });
        state.Bind(LuaBinderCustom.BindClasses);
        state.ClearDelegates();
        LuaBinderCustom.RegisterDelegates(state);
    }

    /// <summary>The system's message classes registered into a detached registry.</summary>
    internal static void LayOutMessages()
    {
        var registry = ProtocolFactory.Detached();
        GameClientManager.AddProtos(registry);
        Launcher.AddClassProtos(registry);
    }
}
