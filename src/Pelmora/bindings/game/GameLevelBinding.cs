// Script binding of Pelmora.Game.GameLevel (class with New). Elements and InitPos are int arrays; a
// script may assign a Lua sequence of numbers to them.
using Pelmora.Game;
using Platform.Lua;

/// <summary>
/// Lets Lua create a level description and read or write its fields, ready for calls such as
/// Game.StartGame. Each property pairs a getter with a setter on the same object, so a script's
/// write changes the level itself and not a copy. The setters here check no range beyond the short
/// conversion of the two hardness values.
/// </summary>
internal static class GameLevelBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<GameLevel>();
        r.MethodFunc<GameLevel, string>("ToString", l => l.ToString());
        r.Constructor(() => new GameLevel());
        r.Property<GameLevel, long>("UId", l => l.UId, (l, v) => l.UId = v);
        r.Property<GameLevel, int>("Level", l => l.Level, (l, v) => l.Level = v);
        r.Property<GameLevel, int>("Width", l => l.Width, (l, v) => l.Width = v);
        Bound.IntArrayProperty<GameLevel>(r, "Elements", l => l.Elements, (l, v) => l.Elements = v);
        Bound.IntArrayProperty<GameLevel>(r, "InitPos", l => l.InitPos, (l, v) => l.InitPos = v);
        r.Property<GameLevel, int>("LimitTime", l => l.LimitTime, (l, v) => l.LimitTime = v);
        // Scripts pass an int that is narrowed to short under checked: 32767 is stored, while
        // 40000 throws an OverflowException instead of wrapping to -25536.
        r.Property<GameLevel, int>("StartHard", l => l.StartHard, (l, v) => l.StartHard = checked((short)v));
        r.Property<GameLevel, int>("EndHard", l => l.EndHard, (l, v) => l.EndHard = checked((short)v));
        r.Property<GameLevel, int>("Magnet", l => l.Magnet, (l, v) => l.Magnet = v);
        r.Property<GameLevel, int>("Clock", l => l.Clock, (l, v) => l.Clock = v);
        r.Property<GameLevel, int>("Hint", l => l.Hint, (l, v) => l.Hint = v);
        r.Property<GameLevel, int>("Snow", l => l.Snow, (l, v) => l.Snow = v);
        r.Property<GameLevel, float>("AddTime", l => l.AddTime, (l, v) => l.AddTime = v);
        r.Property<GameLevel, float>("RealCostTime", l => l.RealCostTime, (l, v) => l.RealCostTime = v);
        r.Property<GameLevel, int>("InitialNumber", l => l.InitialNumber, (l, v) => l.InitialNumber = v);
        r.Property<GameLevel, bool>("IsInitialVZero", l => l.IsInitialVZero, (l, v) => l.IsInitialVZero = v);
        r.EndClass();
    }
}
