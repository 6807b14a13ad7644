// Script binding of Pelmora.Game.System.GameDataTransferSystem (class with New, base: the ECS system
// base): the scripts' entry points to the running level. Props are passed as their numbers
// (1 hint, 2 timer, 3 magnet, 4 freeze, 5 continue), the prop enumeration not being bound.
using Pelmora;
using Pelmora.Game;
using Pelmora.Game.LevelData;
using Pelmora.Game.State;
using Pelmora.Game.System;
using Platform.Ecs;
using Platform.Lua;

internal static class GameDataTransferSystemBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<GameDataTransferSystem>(baseType: typeof(EcsSystem));
        r.StaticFunc<GameLevel, LocalData?, bool>("StartGame", GameDataTransferSystem.StartGame);
        Bound.StaticFunc<int, float, float, bool>(r, "UseProp", (prop, effectTime, animTime) => GameDataTransferSystem.UseProp((PropEnum)prop, effectTime, animTime));
        r.Static<bool>("Pause", GameDataTransferSystem.Pause);
        r.Static("EndGame", GameDataTransferSystem.EndGame);
        r.Static("RestartGame", GameDataTransferSystem.RestartGame);
        r.StaticFunc<GameState>("GetGameState", GameDataTransferSystem.GetGameState);
        r.Static("SetTutorial", GameDataTransferSystem.SetTutorial);
        r.Static("GetTutorialPair", GameDataTransferSystem.GetTutorialPair);
        r.Static<bool>("EnableDrag", GameDataTransferSystem.EnableDrag);
        r.Constructor(() => new GameDataTransferSystem());
        r.EndClass();
    }
}
