// The module "Pelmora" in binding order: the game enums, then Pelmora.Game (ResourceLoader, Game,
// GfxManager, GameLevel, LevelGenerator), Pelmora.Game.State, Pelmora.Game.System, Pelmora.Game.LevelData,
// Pelmora.Game.Native and Pelmora.Common.
using Pelmora;
using Platform.Lua;

/// <summary>
/// Builds the Pelmora module tree by opening a module, letting the bindings add their classes to
/// it, and closing it again. Each BeginModule needs its EndModule in nested order, or later classes
/// land under the wrong module.
/// </summary>
internal static class PelmoraBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule("Pelmora");
        // The enums sit directly in Pelmora, outside Game, though GameBinding and LevelDataBinding
        // expose values of these types.
        r.BeginEnum<GameStateEnum>();
        r.EndEnum();
        r.BeginEnum<GameType>();
        r.EndEnum();

        r.BeginModule("Game");
        ResourceLoaderBinding.Register(r);
        GameBinding.Register(r);
        GfxManagerBinding.Register(r);
        GameLevelBinding.Register(r);
        LevelGeneratorBinding.Register(r);
        r.BeginModule("State");
        GameStateBinding.Register(r);
        r.EndModule();
        r.BeginModule("System");
        GameDataTransferSystemBinding.Register(r);
        r.EndModule();
        r.BeginModule("LevelData");
        LevelDataBinding.Register(r);
        r.EndModule();
        r.BeginModule("Native");
        NativeUtilsBinding.Register(r);
        r.EndModule();
        // Closes Game, so Common becomes its sibling and not a child.
        r.EndModule();

        r.BeginModule("Common");
        DebugHelperBinding.Register(r);
        r.EndModule();
        r.EndModule();
    }
}
