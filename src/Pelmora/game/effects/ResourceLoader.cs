using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Assets;
using Platform.Ecs;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Scene.Templates;
using Tebrin.Csv;
using Tebrin.Resources;

namespace Pelmora.Game;

/// <summary>The game's way to its templates, configuration text and tables. Main thread.</summary>
public static class ResourceLoader
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, IndentSize = 2, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static bool _readersRegistered;

    /// <summary>Entity handed out per (world, template) pair.</summary>
    public static Dictionary<int, EntityId> EntityPrefabs = [];

    public static Dictionary<string, object[]> spriteDic = new(StringComparer.Ordinal);

    /// <summary>Makes an instance of a template path (tests put their own templates here).</summary>
    internal static Func<string, SceneObject>? InstantiateOverride { get; set; }

    public static ObjectTemplate? LoadPrefab(string path) => ResourceLoaderManager.AssetLoader.LoadOriginalAsset<ObjectTemplate>(path);

    public static AssetObject? LoadObjectPrefab(string path) => ResourceLoaderManager.AssetLoader.LoadOriginalAsset<AssetObject>(path);

    public static SceneObject LoadGameObject(string path)
    {
        EnsureReaders();
        return InstantiateOverride is { } make ? make(path) : ResourceLoaderManager.AssetLoader.LoadInstantiatedObject<ObjectTemplate>(path);
    }

    public static SceneObject LoadElement(EcsWorld world, string path) => LoadGameObject(path);

    public static string? LoadConfig(string configName) =>
        CsvLoader<string>.CsvFileLoader.LoadCsvFile(configName) ?? throw new FileNotFoundException("config not found: " + configName);

    /// <summary>The table as JSON: one member per row, named by its ID, holding the row's columns; "null"
    /// when the table cannot be read.</summary>
    public static string LoadCsv(string csvName, bool isIntKey = true, string? content = null)
    {
        var node = new JsonObject();
        if (isIntKey)
        {
            var rows = CsvLoader<int>.ImportAsDic(csvName, content);
            if (rows is null) return "null";
            foreach (var (id, row) in rows) node[id.ToString(CultureInfo.InvariantCulture)] = JsonSerializer.SerializeToNode(row, Compact);
        }
        else
        {
            var rows = CsvLoader<string>.ImportAsDic(csvName, content);
            if (rows is null) return "null";
            foreach (var (id, row) in rows) node[id] = JsonSerializer.SerializeToNode(row, Compact);
        }
        return node.ToJsonString(Compact);
    }

    /// <summary>One generic row holding a value of every kind the converters give, written as LoadCsv writes
    /// rows: the start-up's warm-up runs it on another core, so the scripts' first table (read while the
    /// main thread builds the start screen) finds the writer's metadata made.</summary>
    internal static void WarmTableJson()
    {
        var row = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["int"] = 1, ["float"] = 0.5f, ["bool"] = true, ["string"] = "a", ["none"] = null,
            ["intArr"] = new[] { 1 }, ["floatArr"] = new[] { 0.5f }, ["boolArr"] = new[] { true },
            ["stringArr"] = new[] { "a" }, ["intArrArr"] = new[] { new[] { 1 } },
        };
        var node = new JsonObject { ["1"] = JsonSerializer.SerializeToNode(row, Compact) };
        _ = node.ToJsonString(Compact);
    }

    public static string LoadLanguage(string lanName)
    {
        var rows = CsvLoader<string>.ImportAsList(lanName, null) ?? throw new InvalidDataException("language table not readable: " + lanName);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (row["ID"] is not string id || row["Value"] is not string value) throw new InvalidDataException("a language row needs text ID and Value");
            map.Add(id, value.Replace("\\n", "\n", StringComparison.Ordinal));
        }
        return JsonSerializer.Serialize(map, Compact);
    }

    public static string? GetFromatJson(string? data)
    {
        if (string.IsNullOrWhiteSpace(data)) return data;
        var node = JsonNode.Parse(data);
        if (node is not (JsonObject or JsonArray)) throw new JsonException("the top level must be an object or an array");
        return node.ToJsonString(Indented);
    }

    public static EntityId GetEntityPrefab(EcsWorld world, ObjectTemplate prefab)
    {
        var key = world.GetHashCode() ^ prefab.GetHashCode();
        if (EntityPrefabs.TryGetValue(key, out var entity)) return entity;
        entity = world.Store.Create();
        EntityPrefabs[key] = entity;
        return entity;
    }

    public static void RemoveEntityPrefabs() => EntityPrefabs.Clear();

    public static void OnDestroy() => EntityPrefabs.Clear();

    /// <summary>The soft restart asked by the scripts: empties the entity-template cache, then hands over to
    /// the launcher on "Launch" (an error when there is none).</summary>
    public static void RestartApp()
    {
        OnDestroy();
        var launcher = Platform.Scene.SceneObject.Find("Launch")?.GetComponent<Launcher>()
            ?? throw new InvalidOperationException("RestartApp needs the \"Launch\" object with its Launcher");
        launcher.ClearAndRestart();
    }

    public static void LoadAllAtlas() => spriteDic.Clear();

    private static void EnsureReaders()
    {
        if (_readersRegistered) return;
        _readersRegistered = true;
        if (!TemplateComponentReaders.IsRegistered("rigidBody")) PhysicsTemplateReaders.Register();
        if (!TemplateComponentReaders.IsRegistered("meshView")) RenderingTemplateReaders.Register();
    }
}
