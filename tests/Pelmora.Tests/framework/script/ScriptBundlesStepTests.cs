/*
 * Packs Lua sources from a temporary content tree and checks both the output and what the game's
 * loader makes of it. Script writes one source and Pack runs the step over whatever is on disk by
 * then, so a test writes all its scripts first. The first test copies the packed bytes into the
 * data folder of a ScriptHostFixture and reads them back; the second expects packing to fail.
 */
using Pelmora.Game;
using Pelmora.Pack;
using Pelmora.Pack.Steps;
using Xunit;

namespace Pelmora.Tests.framework.script;

public sealed class ScriptBundlesStepTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelmora-pack-lua-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never wrote a file has no folder; the DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Script(string relative, string source)
    {
        var path = Path.Combine(_root, "content", "Lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        return path;
    }

    private PackContext Pack()
    {
        var context = new PackContext(Path.Combine(_root, "content"), Path.Combine(_root, "out"), null, "1.0.0") { Out = TextWriter.Null };
        new ScriptBundlesStep().Run(context);
        return context;
    }

    [Fact]
    public void Scripts_become_built_in_resources_and_one_bundle_per_top_folder_that_the_host_reads()
    {
        Script("Main.lua", "function Main() end");
        Script("ui/UIManager.lua", "UIManager = {}");
        Script("ui/panels/Shop.lua", "Shop = {}");
        var context = Pack();

        Assert.Equal(["lua.luabundle", "lua_ui.luabundle"], context.InstallFiles.Select(f => f.Id));
        Assert.All(context.InstallFiles, f => Assert.Matches(@"^lua(_ui)?_[0-9a-f]{8}\.luabundle$", f.FileName));
        Assert.True(File.Exists(Path.Combine(_root, "out", "Resources", "Lua", "ui", "panels", "Shop.lua.txt")));

        using var fx = new ScriptHostFixture();
        foreach (var f in context.InstallFiles) File.WriteAllBytes(Path.Combine(fx.DataPath, f.FileName), f.Bytes);
        // The loader needs this list as well as the bundles, so it is written before
        // LoadLuaBundle; each row pairs the id with the hashed file name and its byte length.
        fx.FileList(System.Text.Encoding.UTF8.GetString(FileListText.Render(context.InstallFiles.Select(f => (f.Id, f.FileName, f.Bytes.LongLength)))));
        var loader = new LuaResLoaderUtils();
        loader.LoadLuaBundle();
        // The lookup drops case, folder and extension: "SHOP" finds ui/panels/Shop.lua, and the
        // next line finds its script by path.
        Assert.Equal("Shop = {}", System.Text.Encoding.UTF8.GetString(loader.ReadCacheFile("SHOP")!));
        Assert.Equal("UIManager = {}", System.Text.Encoding.UTF8.GetString(loader.ReadCacheFile("ui/UIManager.lua")!));
    }

    [Fact]
    public void Two_scripts_with_one_script_key_are_refused()
    {
        // Folder and case do not count in the key, so both files become "panel" and clash.
        Script("a/Panel.lua", "");
        Script("b/panel.lua", "");
        var e = Assert.Throws<PackException>(Pack);
        Assert.Contains("same script name \"panel\"", e.Message, StringComparison.Ordinal);
    }
}
