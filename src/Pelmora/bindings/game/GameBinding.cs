// Script binding of Pelmora.Game.Game (class with New): the level's static entry points, the props of
// the running game, and the tuning values as live static variables.
using System.Numerics;
using Pelmora;
using Pelmora.Game;
using Pelmora.Game.LevelData;
using Platform.Ecs;
using Platform.Lua;
using Tebrin.Ecs.Fsm;

/// <summary>
/// Registers the Game class for Lua in three groups: static entry points that start, save, clear
/// and end a level, instance methods that act on one Game object, and properties that are static
/// but for GameElementsDataHelper. The calls forward without checks of their own, so a nil world or
/// nil saved data can reach Game as null. Static properties hold delegates, not values, so scripts
/// and C# code work on the same variable.
/// </summary>
internal static class GameBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<Game>();
        // The saved data may be nil; the boolean that Game.StartGame returns goes back to the
        // script.
        r.StaticFunc<GameLevel, LocalData?, bool>("StartGame", Game.StartGame);
        r.Static("ResetTimer", Game.ResetTimer);
        r.Static("ReStartGame", Game.ReStartGame);
        r.Static("BackToHome", Game.BackToHome);
        r.Static<GameOptions>("SetOptions", Game.SetOptions);
        // The world parameter is nullable here and in the Clear calls below, unlike SaveGame in
        // LevelDataBinding, which declares it non-null.
        r.Static<EcsWorld?>("ClearWalls", Game.ClearWalls);
        r.Static<EcsWorld?>("ClearPrefabs", Game.ClearPrefabs);
        r.Static<EcsWorld?>("ClearGameObjects", Game.ClearGameObjects);
        r.Static<EcsWorld?>("ClearElements", Game.ClearElements);
        r.Static("Save", Game.Save);
        r.Static<EcsWorld?, Fsm?>("SaveLog", Game.SaveLog);
        r.Static("EndGame", Game.EndGame);

        r.Method<Game>("ChangeStar", g => g.ChangeStar());
        r.Method<Game>("ReUse", g => g.ReUse());
        // Self, two arguments and a result go through the Bound helper; Hint, with one argument,
        // uses the registrar's own MethodFunc.
        Bound.MethodFunc<Game, float, float, bool>(r, "AddTime", (g, time, delay) => g.AddTime(time, delay));
        r.MethodFunc<Game, float, bool>("Hint", (g, animTime) => g.Hint(animTime));
        Bound.MethodFunc<Game, int, float, bool>(r, "Magnet", (g, pairs, animTime) => g.Magnet(pairs, animTime));
        Bound.MethodFunc<Game, float, float, bool>(r, "SnowTime", (g, time, delay) => g.SnowTime(time, delay));
        r.Method<Game, float>("SetTimeScale", (g, scale) => g.SetTimeScale(scale));
        // Registered as an instance method although the target is static: a script calls it on a
        // Game object, and that object is ignored.
        r.Method<Game>("ReloadGame", _ => Game.ReloadGame());
        r.Method<Game, LocalData?>("InitWorld", (g, data) => g.InitWorld(data));
        r.Method<Game>("Init", g => g.Init());
        r.Method<Game, uint>("Update", (g, frame) => g.Update(frame));
        r.Method<Game, bool>("Pause", (g, pause) => g.Pause(pause));
        r.Method<Game>("OnPause", g => g.OnPause());
        r.Method<Game>("OnResume", g => g.OnResume());
        r.Method<Game>("OnDestroy", g => g.OnDestroy());
        r.Constructor(() => new Game());

        // Getter and setter run at each access, so a value a script writes is what C# code reads
        // next; registering the value itself would freeze it at load time.
        r.StaticProperty("FakeTimeScale", () => Game.FakeTimeScale, v => Game.FakeTimeScale = v);
        r.StaticProperty("GameType", () => Game.GameType, v => Game.GameType = v);
        // These three names have no setter, so scripts can look them up but not replace them.
        r.StaticProperty("WorldName", () => Game.WorldName);
        r.StaticProperty("FsmKey", () => Game.FsmKey);
        r.StaticProperty("StarTimerKey", () => Game.StarTimerKey);
        r.StaticProperty("BaseSize", () => Game.BaseSize, v => Game.BaseSize = v);
        r.StaticProperty("DragSizeRatio", () => Game.DragSizeRatio, v => Game.DragSizeRatio = v);
        r.StaticProperty("MergeSizeRatio", () => Game.MergeSizeRatio, v => Game.MergeSizeRatio = v);
        r.StaticProperty("DragHeight", () => Game.DragHeight, v => Game.DragHeight = v);
        r.StaticProperty("CreateElementNeedFrame", () => Game.CreateElementNeedFrame, v => Game.CreateElementNeedFrame = v);
        r.StaticProperty("InitialVelocity", () => Game.InitialVelocity, v => Game.InitialVelocity = v);
        r.StaticProperty("Gravity", () => Game.Gravity, v => Game.Gravity = v);
        r.StaticProperty("EnableFrictionVelocities", () => Game.EnableFrictionVelocities, v => Game.EnableFrictionVelocities = v);
        r.StaticProperty("EnableSolverStabilization", () => Game.EnableSolverStabilization, v => Game.EnableSolverStabilization = v);
        r.StaticProperty("InertiaScalingFactor", () => Game.InertiaScalingFactor, v => Game.InertiaScalingFactor = v);
        r.StaticProperty("VelocityClippingFactor", () => Game.VelocityClippingFactor, v => Game.VelocityClippingFactor = v);
        r.StaticProperty("LastElementId", () => Game.LastElementId, v => Game.LastElementId = v);
        r.StaticProperty("LeveData", () => Game.LeveData, v => Game.LeveData = v);
        r.StaticProperty("DoubleHintInitCountDown", () => Game.DoubleHintInitCountDown, v => Game.DoubleHintInitCountDown = v);
        r.StaticProperty("DoubleHintMinCountDown", () => Game.DoubleHintMinCountDown, v => Game.DoubleHintMinCountDown = v);
        r.StaticProperty("DoubleHintMaxTimes", () => Game.DoubleHintMaxTimes, v => Game.DoubleHintMaxTimes = v);
        r.StaticProperty("DoubleHit", () => Game.DoubleHit);
        r.StaticProperty("TempConfigHitDuration", () => Game.TempConfigHitDuration);
        // Belongs to one Game object, unlike the static properties above; the setter stores the
        // value as given, with no substitute for null.
        r.Property<Game, GameElementsDataHelper>("GameElementsDataHelper", g => g.GameElementsDataHelper, (g, v) => g.GameElementsDataHelper = v);
        r.EndClass();
    }
}
