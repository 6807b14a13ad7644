// The script loader: scripts come from the script bundles listed in the data folder's "FileList.csv"
// (cached by script key when the state starts), else from the built-in scripts ("Lua/<name>.lua"
// among the packaged resources, looked up by the name as given: case-sensitive), else from the base
// loader's own search. The script key of a name is its file name without folder and last extension,
// lower-cased, with every ".lua", ".bytes" and ".txt" removed, so all scripts share one flat name space
// and a later duplicate replaces an earlier one.
using System.Diagnostics;
using System.Globalization;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Lua;
using Platform.Storage;

namespace Pelmora.Game;

public class LuaResLoaderUtils : LuaScriptLoader
{
    public const string FileListName = "FileList.csv";
    public const string BundleSuffix = ".luabundle";

    /// <summary>Applied to each script's bytes while it is cached (unset: scripts are used as stored).</summary>
    public static Func<byte[], byte[]>? OnLoadBundle;

    /// <summary>The script whose returned list is run before "Main.lua" ("" runs none).</summary>
    public static string LuaInitFilesName = "";

    private readonly Dictionary<string, byte[]> _luaFiles = new(128);

    public override void LoadLuaFiles() => LoadLuaBundle();

    public override void OnInitFinish(LuaVm state)
    {
        if (string.IsNullOrWhiteSpace(LuaInitFilesName)) return;
        var results = state.DoFile(LuaInitFilesName);
        if (results.Length == 0 || results[0] is not LuaTableRef list) return;
        using (list)
        {
            var names = new List<string>();
            for (var i = 1; i <= list.Length; i++)
            {
                names.Add(list[i] switch
                {
                    string s => s,
                    double d => d.ToString(CultureInfo.InvariantCulture),
                    var other => other?.ToString() ?? "",
                });
            }
            foreach (var name in names) state.DoFile(name);
        }
    }

    public override byte[]? ReadFile(string fileName) =>
        ReadCacheFile(fileName) ?? ReadResourceFile(fileName) ?? base.ReadFile(fileName);

    public override void Dispose()
    {
        _luaFiles.Clear();
        base.Dispose();
    }

    /// <summary>The script bundle files named by "FileList.csv" in the data folder, in file order; null without a list.</summary>
    public List<string>? GetLuaFileLists()
    {
        var path = AppInfo.PersistentDataPath + "/" + FileListName;
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path);
        Log.Info(text);
        var names = new List<string>();
        foreach (var line in text.Split('\r', '\n'))
        {
            var columns = line.Split(',');
            if (columns.Length >= 2 && columns[0].EndsWith(BundleSuffix, StringComparison.Ordinal)) names.Add(columns[1]);
        }
        return names;
    }

    public void LoadLuaBundle()
    {
        var names = GetLuaFileLists();
        if (names is null || names.Count == 0)
        {
            Log.Warning("file list none");
            return;
        }
        var watch = Stopwatch.StartNew();
        foreach (var name in names)
        {
            if (!LuaScriptLoader.IsPlainRelativeName(name))
            {
                Log.Error("script bundle name \"" + name + "\" leaves the data folder; refused");
                continue;
            }
            var bundle = Bundle.LoadFromFile(AppInfo.PersistentDataPath + "/" + name);
            if (bundle is null) continue;
            try
            {
                foreach (var assetName in bundle.GetAllAssetNames())
                {
                    var asset = bundle.LoadAsset<TextAsset>(assetName);
                    if (asset is null) continue;
                    var key = GetLuaName(assetName);
                    if (_luaFiles.Remove(key)) Log.Error(key + " have been added");
                    var bytes = (byte[])asset.Bytes.Clone();
                    _luaFiles[key] = OnLoadBundle is { } transform ? transform(bytes) : bytes;
                }
            }
            finally
            {
                bundle.Unload(true);
            }
        }
        Log.Info("init luabundle time " + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms/" +
                 names.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The script key: file name without folder and last extension, lower case, no ".lua"/".bytes"/".txt".</summary>
    public static string GetLuaName(string fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName.Replace('\\', '/')).ToLowerInvariant();
        return name.Replace(".lua", "", StringComparison.Ordinal)
                   .Replace(".bytes", "", StringComparison.Ordinal)
                   .Replace(".txt", "", StringComparison.Ordinal);
    }

    public byte[]? ReadCacheFile(string fileName) => _luaFiles.GetValueOrDefault(GetLuaName(fileName));

    public byte[]? ReadResourceFile(string fileName)
    {
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (!LuaScriptLoader.IsPlainRelativeName(name)) return null;
        var asset = PackagedResources.Load<TextAsset>("Lua/" + name);
        if (asset is null) return null;
        var bytes = (byte[])asset.Bytes.Clone();
        PackagedResources.Release(asset);
        return bytes;
    }
}
