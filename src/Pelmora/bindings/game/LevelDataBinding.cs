// Script binding of Pelmora.Game.LevelData: the saved level (LocalData, base DataBase) and its
// records. The record arrays read as arrays (System.Array).
using System.Numerics;
using Pelmora;
using Pelmora.Game;
using Pelmora.Game.LevelData;
using Platform.Ecs;
using Platform.Lua;
using Tebrin.Data;

/// <summary>
/// Registers the saved level and the records it is made of: LocalData holds the element arrays, the
/// level and the game progress, and the three record classes below expose their fields. Scripts
/// load a save by name, may edit the records, and can call RecoverTheWorld with an ECS world.
/// Setters on LocalData replace null by an empty array or a fresh record, so a nil from a script
/// does not leave one of those four properties null.
/// </summary>
internal static class LevelDataBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<LocalData>(baseType: typeof(DataBase));
        r.Static<EcsWorld>("SaveGame", LocalData.SaveGame);
        // A nil name is a script error, while a nil result comes from LoadGame itself and goes
        // back to the script.
        r.StaticFunc<string?, LocalData?>("LoadGame", name => LocalData.LoadGame(Name(name)));
        r.Static<string?>("ClearGame", name => LocalData.ClearGame(Name(name)));
        r.Method<LocalData, EcsWorld>("RecoverTheWorld", (d, world) => d.RecoverTheWorld(world));
        r.MethodFunc<LocalData, string>("ToString", d => d.ToString());
        r.Constructor(() => new LocalData());
        // Assigning nil clears the list: an empty array is stored.
        r.Property<LocalData, ElementData[]>("Elements", d => d.Elements, (d, v) => d.Elements = v ?? []);
        r.Property<LocalData, ElementPendingCreate[]>("ElementPendingCreates", d => d.ElementPendingCreates, (d, v) => d.ElementPendingCreates = v ?? []);
        r.Property<LocalData, GameLevel>("LevelData", d => d.LevelData, (d, v) => d.LevelData = v ?? new GameLevel());
        r.Property<LocalData, GameData>("GameData", d => d.GameData, (d, v) => d.GameData = v ?? new GameData());
        r.EndClass();

        r.BeginClass<GameData>();
        r.MethodFunc<GameData, string>("ToString", d => d.ToString());
        r.Constructor(() => new GameData());
        r.Property<GameData, int>("Level", d => d.Level, (d, v) => d.Level = v);
        r.Property<GameData, GameStateEnum>("GameState", d => d.GameState, (d, v) => d.GameState = v);
        r.Property<GameData, int>("StarCount", d => d.StarCount, (d, v) => d.StarCount = v);
        r.Property<GameData, int>("BaseAddStar", d => d.BaseAddStar, (d, v) => d.BaseAddStar = v);
        r.Property<GameData, float>("LeftTime", d => d.LeftTime, (d, v) => d.LeftTime = v);
        r.Property<GameData, float>("FakeTimeScale", d => d.FakeTimeScale, (d, v) => d.FakeTimeScale = v);
        r.Property<GameData, int>("CurrentIndex", d => d.CurrentIndex, (d, v) => d.CurrentIndex = v);
        r.EndClass();

        r.BeginClass<ElementData>();
        r.MethodFunc<ElementData, string>("ToString", d => d.ToString());
        r.Constructor(() => new ElementData());
        r.Property<ElementData, int>("Id", d => d.Id, (d, v) => d.Id = v);
        r.Property<ElementData, Vector3>("Position", d => d.Position, (d, v) => d.Position = v);
        // Rotation is carried as a RectangleF, so a script assigns that type and not a Vector3 as
        // for Position.
        r.Property<ElementData, System.Drawing.RectangleF>("Rotation", d => d.Rotation, (d, v) => d.Rotation = v);
        r.EndClass();

        r.BeginClass<ElementPendingCreate>();
        r.MethodFunc<ElementPendingCreate, string>("ToString", d => d.ToString());
        r.Constructor(() => new ElementPendingCreate());
        r.Property<ElementPendingCreate, Vector3>("Position", d => d.Position, (d, v) => d.Position = v);
        // DoFrame is a float here, although Game.Update takes its frame as a uint.
        r.Property<ElementPendingCreate, float>("DoFrame", d => d.DoFrame, (d, v) => d.DoFrame = v);
        r.EndClass();
    }

    /// <summary>
    /// Evaluated before LocalData is called, for both LoadGame and ClearGame, so a missing name
    /// touches no save.
    /// </summary>
    private static string Name(string? name) => name ?? throw new LuaScriptException("a save name is required");
}
