// The saved running level: the file "Game_V3" in the persistent data folder, written on every pause of
// the game and when a level ends, read back by the scripts and handed to StartGame.
//
// File layout (member order, little-endian, no header): the elements (u16 count, then per element
// i32 kind, 3 floats position, 4 floats rotation), the pending spawns (u16 count, then per spawn
// 3 floats position and a float step), the level record, then the machine's values (7 × 4 bytes).
// A save of N elements, M pending spawns and a level with n sequence entries and m start cells is
// 89 + 32N + 16M + 4n + 4m bytes. Writing is atomic (the old file or the new one, never a torn one).
// Main thread.
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text;
using Pelmora.Game.State;
using Pelmora.Game.Tag;
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Physics;
using Platform.Storage;
using Tebrin.Core;
using Tebrin.Data;
using Tebrin.Ecs.Fsm;

namespace Pelmora.Game.LevelData;

public class LocalData : DataBase
{
    public ElementData[] Elements { get; set; } = [];

    public ElementPendingCreate[] ElementPendingCreates { get; set; } = [];

    public GameLevel LevelData { get; set; } = new();

    public GameData GameData { get; set; } = new();

    public static LocalData New() => new();

    /// <summary>True when this save is a level in play at <paramref name="level"/>: only such a save is
    /// rebuilt by StartGame.</summary>
    public bool Continues(int level) => GameData is { GameState: GameStateEnum.Running } data && data.Level == level;

    /// <summary>Writes the level of <paramref name="world"/> to the file named after the world. Nothing is
    /// written while the machine lacks its clock, stars or sequence index.</summary>
    public static void SaveGame(EcsWorld world)
    {
        var store = world.Store;
        var elements = new List<ElementData>();
        foreach (var e in store.Query().All<Element>().ToArray())
        {
            var t = WorldUtils.GetGameObject(e)?.Transform;
            var r = t?.Rotation ?? Quaternion.Identity;
            elements.Add(new ElementData
            {
                Id = store.Get<Element>(e).Id,
                Position = t?.Position ?? Vector3.Zero,
                Rotation = new RectangleF(r.X, r.Y, r.Z, r.W),
            });
        }
        var machine = store.Query().All<GameState>().All<GameTime>().All<GameStar>().All<ElementCreator>().FirstOrNull();
        if (machine.IsNull) return;
        var state = store.Get<GameState>(machine);
        var star = store.Get<GameStar>(machine);
        var data = new LocalData
        {
            Elements = [.. elements],
            GameData = new GameData
            {
                Level = state.Level,
                GameState = state.Value,
                StarCount = star.StarCount,
                BaseAddStar = star.BaseAddStar,
                LeftTime = store.Get<GameTime>(machine).LeftTime,
                FakeTimeScale = Game.FakeTimeScale,
                CurrentIndex = store.Get<ElementCreator>(machine).CurrentIndex,
            },
            LevelData = Game.LeveData!,
        };
        var withBuffer = store.Query().WithBuffer<ElementCreateOption>().FirstOrNull();
        if (!withBuffer.IsNull)
        {
            var buffer = store.GetBuffer<ElementCreateOption>(withBuffer);
            var pending = new ElementPendingCreate[buffer.Length];
            for (var i = 0; i < pending.Length; i++) pending[i] = new ElementPendingCreate { Position = buffer[i].Position, DoFrame = buffer[i].DoFrame };
            data.ElementPendingCreates = pending;
        }
        data.Save(world.Name);
    }

    /// <summary>The saved level named <paramref name="WorldName"/>, or null when there is none, it cannot
    /// be read, or it describes a level that cannot exist (see SaveCheck): the error is logged.</summary>
    public static LocalData? LoadGame(string WorldName)
    {
        if (!IsPlainName(WorldName)) return null;
        LocalData? save;
        try
        {
            save = Load<LocalData>(WorldName);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
        if (save is null || Corrupt(save, WorldName) is null) return save;
        return null;
    }

    /// <summary>Null when <paramref name="save"/> can be rebuilt; else logs why the save named
    /// <paramref name="name"/> is refused as corrupt and returns the reason.</summary>
    internal static string? Corrupt(LocalData save, string name)
    {
        var problem = SaveCheck.Problem(save);
        if (problem is not null) Log.Error("save file " + name + " is corrupt: " + problem + "; the level starts afresh");
        return problem;
    }

    /// <summary>Deletes the saved level named <paramref name="WorldName"/> when there is one.</summary>
    public static void ClearGame(string WorldName)
    {
        if (!IsPlainName(WorldName)) return;
        var path = AppInfo.PersistentDataPath + Path.DirectorySeparatorChar + WorldName;
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Rebuilds the saved level in <paramref name="world"/>: the machine's phase, clock, stars and
    /// sequence index, the pending spawns (due 5, 6, 7 ... steps from now, at their saved places) and the
    /// elements at their saved poses, at their table size, at rest.</summary>
    public void RecoverTheWorld(EcsWorld world)
    {
        var fsm = Fsm.GetFsm(Game.FsmKey) ?? Fsm.Create(Game.WorldName, Game.FsmKey)!;
        var data = GameData;
        fsm.SetState(new GameState { Level = data.Level, Value = data.GameState });
        fsm.SetTag(new GameTime { LeftTime = data.LeftTime });
        fsm.SetTag(new GameStar { StarCount = data.StarCount, BaseAddStar = data.BaseAddStar });
        fsm.SetState(new ElementCreator { CurrentIndex = data.CurrentIndex });
        Game.FakeTimeScale = data.FakeTimeScale;

        var store = fsm.Store!;
        var machine = fsm.GetEntity();
        var buffer = store.TryGetBuffer<ElementCreateOption>(machine, out var b) ? b : store.AddBuffer<ElementCreateOption>(machine);
        buffer.Clear();
        var game = GameManager.Instance.GetManager<Game>();
        var helper = game?.GameElementsDataHelper;
        helper?.SetCurrentIndex(data.CurrentIndex);
        var frame = GameManager.Instance.Looper?.FrameCount ?? 0u;
        for (var i = 0; i < ElementPendingCreates.Length; i++)
        {
            helper?.FakeAddElement();
            buffer.Add(new ElementCreateOption { Position = ElementPendingCreates[i].Position, DoFrame = frame + i + 5 });
        }

        foreach (var saved in Elements)
        {
            helper?.AddElement(saved.Id);
            var row = Game.Row(saved.Id);
            if (row is null)
            {
                Log.Error("no element row " + saved.Id.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var obj = ResourceLoader.LoadElement(world, row.Prefabs ?? "");
            var entity = world.Store.Create();
            var r = saved.Rotation;
            obj.Transform.Position = saved.Position;
            obj.Transform.Rotation = new Quaternion(r.X, r.Y, r.Width, r.Height);
            obj.Transform.LocalScale = new Vector3(row.Scale * Game.BaseSize);
            var body = obj.GetComponent<RigidBody>();
            if (body is not null) body.Velocity = Vector3.Zero;
            world.Store.Set(entity, new Element { Id = saved.Id });
            WorldUtils.BindGameObject(world, entity, obj, body);
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder("{");
        AppendAll(text, "Elements", Elements);
        text.Append(' ');
        AppendAll(text, "ElementPendingCreates", ElementPendingCreates);
        text.Append(" LevelData:").Append(LevelData).Append(" GameData:").Append(GameData);
        return text.ToString();
    }

    private static void AppendAll<T>(StringBuilder text, string name, T[]? items)
    {
        text.Append(name).Append(':');
        if (items is null)
        {
            text.Append("null");
            return;
        }
        text.Append('{');
        foreach (var item in items) text.Append(' ').Append(item);
        text.Append('}');
    }

    // Save names come from the scripts: only a plain file name of the data folder is accepted.
    private static bool IsPlainName(string name)
    {
        if (!string.IsNullOrEmpty(name) && name != "." && name != ".." && Path.GetFileName(name) == name && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0) return true;
        Log.Error("not a save name: " + name);
        return false;
    }
}
