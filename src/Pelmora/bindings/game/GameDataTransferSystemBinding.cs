// Script binding of Pelmora.Game.System.GameDataTransferSystem (class with New, base: the ECS system
// base): the scripts' entry points to the running level.
using Pelmora.Game;
using Pelmora.Game.LevelData;
using Pelmora.Game.System;
using Platform.Ecs;
using Platform.Lua;

internal static class GameDataTransferSystemBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<GameDataTransferSystem>(baseType: typeof(EcsSystem));
        r.Static<GameLevel, LocalData?>("StartGame", GameDataTransferSystem.StartGame);
        r.Static("EndGame", GameDataTransferSystem.EndGame);
        r.Static("RestartGame", GameDataTransferSystem.RestartGame);
        r.Constructor(() => new GameDataTransferSystem());
        r.EndClass();
    }
}
