// Script binding of Pelmora.Game.State.GameTime and GameState: value types with New, copied into and
// out of scripts (a field write changes the script's own copy only).
using Pelmora;
using Pelmora.Game.State;
using Platform.Lua;

internal static class GameStateBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<GameTime>();
        r.Constructor(() => new GameTime());
        Bound.StructField<GameTime, float>(r, "LeftTime", t => t.LeftTime, static (ref t, v) => t.LeftTime = v);
        r.EndClass();

        r.BeginClass<GameState>();
        r.Constructor(() => new GameState());
        Bound.StructField<GameState, int>(r, "Level", s => s.Level, static (ref s, v) => s.Level = v);
        Bound.StructField<GameState, GameStateEnum>(r, "Value", s => s.Value, static (ref s, v) => s.Value = v);
        Bound.StructField<GameState, float>(r, "StateEnterTime", s => s.StateEnterTime, static (ref s, v) => s.StateEnterTime = v);
        Bound.StructField<GameState, uint>(r, "DirtyFlag", s => s.DirtyFlag, static (ref s, v) => s.DirtyFlag = v);
        Bound.StructField<GameState, uint>(r, "DirtySystemIndex", s => s.DirtySystemIndex, static (ref s, v) => s.DirtySystemIndex = v);
        r.EndClass();
    }
}
