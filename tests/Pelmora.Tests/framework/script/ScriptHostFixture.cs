/*
 * Sets up a host in which the real script manager can run against files a test writes. The
 * constructor prepares the host, the registry and three built-in scripts; a test may then add or
 * replace scripts, bundles and the file list, and calls Start last, when the inputs are in place.
 * Dispose takes this down again and resets the static state that the registry and resource root
 * live in.
 */
using System.Text;
using Pelmora.Game;
using Platform.Assets;
using Platform.Hosting;
using Platform.Testing;
using Tebrin.Core;

namespace Pelmora.Tests.framework.script;

/// <summary>A headless host and registry with a temporary data folder and built-in script folder.</summary>
internal sealed class ScriptHostFixture : IDisposable
{
    private readonly DataFolder _data = new();

    public ScriptHostFixture()
    {
        Host = new HeadlessHost();
        Registry = GameManager.Instance;
        Registry.Init();
        Registry.SetLooper(new Pelmora.Game.GameLogicLooper());
        // BuiltIn builds its paths from this root, so it is set before the first script is
        // written.
        PackagedResources.Root = _data.Sibling("resources");
        BuiltIn("LuaInitFiles", "return { 'ui/UIManager' }");
        BuiltIn("Main", "function Main() end");
        BuiltIn("ui/UIManager", "UIManager = { Init = function() end, SetDeltaTime = function(dt) end }");
    }

    public HeadlessHost Host { get; }

    public GameManager Registry { get; }

    public string DataPath => _data.Path;

    /// <summary>Writes the built-in script "Lua/{name}.lua".</summary>
    public void BuiltIn(string name, string source)
    {
        var path = Path.Combine(PackagedResources.Root, "Lua", name + ".lua.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        // Refreshes after the write, so a script added or replaced later in a test is seen too.
        PackagedResources.Refresh();
    }

    /// <summary>Writes a script bundle into the data folder: assets named by their paths.</summary>
    public void ScriptBundle(string fileName, params (string Path, string Source)[] scripts)
    {
        var writer = new BundleWriter(Path.GetFileNameWithoutExtension(fileName));
        // The asset is named by its bare file name while the path keeps the folders: "ui/Shop.lua"
        // gives "Shop.lua" at "Assets/Lua/ui/Shop.lua".
        foreach (var (path, source) in scripts)
            writer.AddAsset(Path.GetFileName(path), "Assets/Lua/" + path, AssetKinds.Text, Encoding.UTF8.GetBytes(source));
        writer.Write(Path.Combine(DataPath, fileName));
    }

    public void FileList(string text) => File.WriteAllText(Path.Combine(DataPath, "FileList.csv"), text);

    public LuaStateManager Start() => Registry.AddManager<LuaStateManager>();

    public void Dispose()
    {
        // The manager goes first, while the host can still run a frame; the statics are reset
        // last, after their users are gone.
        Registry.RemoveManager<LuaStateManager>();
        Host.RunFrames(1);
        Host.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }
}
