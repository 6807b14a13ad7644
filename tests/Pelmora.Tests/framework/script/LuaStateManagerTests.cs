/*
 * Checks the script manager from boot to removal: how script files are found and named, the order
 * in which they run, lookups from C#, the update beat, and what a failed boot leaves behind. A
 * test first lays out scripts, bundles and a file list through the fixture, because _fx.Start()
 * runs the whole boot. Scripts record what happened in Lua globals, which the test then reads
 * through m.State or by running a snippet. Log captures opened before the start see boot lines
 * too; those opened after it see just the calls under test.
 */
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Lua;
using Platform.Scene;
using Xunit;

namespace Pelmora.Tests.framework.script;

public sealed class LuaStateManagerTests : IDisposable
{
    private readonly ScriptHostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Joins the global Journal table to which the test's scripts append. A script has to create
    /// that table first, or the snippet fails.
    /// </summary>
    private static string Journal(LuaStateManager m) => (string)m.State!.DoString("return table.concat(Journal, ',')")[0]!;

    /// <summary>
    /// Folders go and the name is cut at its first dot, so x.txt.lua.bytes becomes x. Two scripts
    /// with the same file name in different folders therefore share one key.
    /// </summary>
    [Theory]
    [InlineData("ui/UIManager.lua.bytes", "uimanager")]
    [InlineData("UIManager", "uimanager")]
    [InlineData("UI/UIMANAGER.LUA", "uimanager")]
    [InlineData("assets/lua/ui/uimanager.lua.bytes", "uimanager")]
    [InlineData("ui\\Panel.txt", "panel")]
    [InlineData("Main.lua", "main")]
    [InlineData("x.txt.lua.bytes", "x")]
    [InlineData("a.b", "a")]
    public void The_script_key_is_the_bare_lower_case_file_name(string name, string key) =>
        Assert.Equal(key, LuaResLoaderUtils.GetLuaName(name));

    [Fact]
    public void The_file_list_contributes_the_second_column_of_script_bundle_rows_in_order()
    {
        // Covers the format's corners: a byte order mark, three kinds of line end, and three
        // heading rows. The sample row is skipped for its first column, single.luabundle for
        // having no second column, and UI.LUABUNDLE because the match is case-sensitive. That
        // leaves ui_1.luabundle and main_2.luabundle.
        const string text = "\uFEFFID,BundleName,Size\r\nstring,string,float\n,,\nui.luabundle,ui_1.luabundle,3.000\r\n" +
                            "sample,sample_1.bnd,2.000\nsingle.luabundle\nUI.LUABUNDLE,upper.luabundle,1\rmain.luabundle,main_2.luabundle,1\n";
        _fx.FileList(text);
        using var capture = new LogCapture();
        var names = new LuaResLoaderUtils().GetLuaFileLists();
        Assert.Equal(["ui_1.luabundle", "main_2.luabundle"], names);
        Assert.Contains(text.TrimStart('\uFEFF'), capture.LinesAt(LogLevel.Info));
        File.Delete(Path.Combine(_fx.DataPath, "FileList.csv"));
        // A missing list gives null, not an empty list.
        Assert.Null(new LuaResLoaderUtils().GetLuaFileLists());
    }

    [Fact]
    public void Boot_runs_the_init_list_then_Main_lua_then_Main_then_the_UI_manager()
    {
        _fx.BuiltIn("LuaInitFiles", "Journal = { 'list' } return { 'First', 'ui/Second', 3 }");
        _fx.BuiltIn("First", "Journal[#Journal + 1] = 'first'");
        _fx.BuiltIn("ui/Second", "Journal[#Journal + 1] = 'second'");
        // The init list holds the number 3, which is taken as the script name "3".
        _fx.BuiltIn("3", "Journal[#Journal + 1] = 'third'");
        _fx.BuiltIn("Main", "Journal[#Journal + 1] = 'main.lua' function Main() Journal[#Journal + 1] = 'Main' end");
        _fx.BuiltIn("ui/UIManager", """
            UIManager = {}
            function UIManager.Init() Journal[#Journal + 1] = 'Init' end
            function UIManager.SetDeltaTime(dt) Journal[#Journal + 1] = 'dt'; Dt = dt end
            """);
        // Replaces the list written above under the same name, now with ui/UIManager at its end.
        // That script must be loaded by the time boot calls UIManager.Init and SetDeltaTime, which
        // comes after Main.
        _fx.BuiltIn("LuaInitFiles", "Journal = { 'list' } return { 'First', 'ui/Second', 3, 'ui/UIManager' }");
        var m = _fx.Start();
        Assert.Equal("list,first,second,third,main.lua,Main,Init,dt", Journal(m));
        // The step length is a float widened to a double, hence the digits after 0.033333.
        Assert.Equal(0.03333299979567528, m.State!["Dt"]);
        Assert.Same(m, _fx.Registry.GetManager<LuaStateManager>());
        var client = SceneObject.Find("LuaClient")!;
        Assert.NotNull(client.GetComponent<CustomLuaClient>());
        Assert.NotNull(client.GetComponent<LuaBeatComponent>());
    }

    [Fact]
    public void Without_a_file_list_the_built_in_scripts_are_used()
    {
        _fx.BuiltIn("Main", "Source = 'built-in' function Main() end");
        using var capture = new LogCapture();
        var m = _fx.Start();
        Assert.Equal("built-in", m.State!["Source"]);
        Assert.Contains("file list none", capture.LinesAt(LogLevel.Warning));
    }

    /// <summary>
    /// Main comes from bundle a instead of the built-in one. Panel exists built in, in a under ui/
    /// and in b under other/; the folder does not count, so all three share the key panel and b,
    /// listed last, wins. The clash between the bundles is logged as an error, yet boot goes on.
    /// </summary>
    [Fact]
    public void Later_bundles_override_earlier_ones_and_bundles_override_built_in_scripts()
    {
        _fx.BuiltIn("Main", "Source = 'built-in' function Main() end");
        _fx.BuiltIn("ui/Panel", "Panel = 'built-in'");
        _fx.ScriptBundle("a_1.luabundle", ("Main.lua.bytes", "Source = 'a' function Main() Panel = require('ui.Panel') end"), ("ui/Panel.lua.bytes", "return 'a'"));
        _fx.ScriptBundle("b_1.luabundle", ("other/Panel.lua.bytes", "return 'b'"));
        _fx.FileList("ID,BundleName,Size\nstring,string,float\n,,\na.luabundle,a_1.luabundle,1\nb.luabundle,b_1.luabundle,1\nmissing.luabundle,gone.luabundle,1\n");
        using var capture = new LogCapture();
        var m = _fx.Start();
        Assert.Equal("a", m.State!["Source"]);
        Assert.Equal("b", m.State["Panel"]);
        Assert.Contains("panel have been added", capture.LinesAt(LogLevel.Error));
        // The count of 3 includes gone.luabundle, which is listed but has no file. A missing
        // bundle does not stop the boot.
        Assert.Single(capture.Lines, l => l.StartsWith("init luabundle time ", StringComparison.Ordinal) && l.EndsWith(" ms/3", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_name_that_leaves_the_data_folder_is_refused()
    {
        var outside = Path.Combine(Path.GetDirectoryName(_fx.DataPath)!, "outside_1.luabundle");
        _fx.ScriptBundle("../outside_1.luabundle", ("Main.lua.bytes", "Source = 'outside' function Main() end"));
        // Makes sure the bundle is really there, so that the refusal below cannot be mistaken for
        // a missing file.
        Assert.True(File.Exists(outside));
        // Tries both ways out of the folder, a relative path with .. and an absolute path. Each is
        // logged as an error, and the bundle's Main never runs, so Source stays nil.
        _fx.FileList("ID,BundleName,Size\nstring,string,float\n,,\nx.luabundle,../outside_1.luabundle,1\ny.luabundle," + outside + ",1\n");
        using var capture = new LogCapture();
        var m = _fx.Start();
        Assert.Null(m.State!["Source"]);
        Assert.Equal(2, capture.LinesAt(LogLevel.Error).Count(l => l.Contains("leaves the data folder", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lookups_log_a_missing_function_as_info_and_a_missing_table_as_a_warning()
    {
        _fx.BuiltIn("Main", "GameLogic = { Merge = function() end } function Main() end");
        var m = _fx.Start();
        using var capture = new LogCapture();
        using (var f = m.GetGameLuaFunction("GameLogic.Merge")) Assert.NotNull(f);
        Assert.Null(m.GetGameLuaFunction("GameLogic.TutorialPair"));
        // The outer table GameRunTimeDataManager does not exist either; the lookup still returns
        // null and logs the full dotted name once.
        Assert.Null(m.GetGameLuaTable("GameRunTimeDataManager.GameData"));
        Assert.Equal(["Lua function GameLogic.TutorialPair not exists"], capture.LinesAt(LogLevel.Info));
        Assert.Equal(["Lua table GameRunTimeDataManager.GameData not exists"], capture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_table_value_by_field_and_null_for_an_empty_field_without_touching_the_table()
    {
        // The __index function runs when a field is absent, so reading Height passes while Width
        // raises the error. That makes a stray lookup visible: the null and empty field names
        // return null without ever reaching the table.
        _fx.BuiltIn("Main", "Fit = setmetatable({ Height = 12 }, { __index = function() error('touched') end }) function Main() end");
        var m = _fx.Start();
        using var fit = m.GetGameLuaTable("Fit");
        Assert.Equal(12.0, m.GetGameLuaTableValue(fit, "Height"));
        Assert.Null(m.GetGameLuaTableValue(fit, ""));
        Assert.Null(m.GetGameLuaTableValue(fit, null));
        Assert.Null(m.GetGameLuaTableValue(null, "Height"));
        Assert.Throws<LuaScriptException>(() => m.GetGameLuaTableValue(fit, "Width"));
    }

    [Fact]
    public void Each_TempUpdate_runs_exactly_one_update_beat_with_the_frame_times()
    {
        _fx.BuiltIn("Main", "Beats = 0 function Main() UpdateBeat:Add(function(dt, udt) Beats = Beats + 1; Dt = dt; Udt = udt end) end");
        var m = _fx.Start();
        _fx.Host.RunFrames(3);
        // Running host frames does not fire the beat; TempUpdate has to be called for it.
        Assert.Equal(0.0, m.State!["Beats"]);
        m.TempUpdate();
        Assert.Equal(1.0, m.State["Beats"]);
        _fx.Host.SetFrameTime(0.05);
        // Runs one frame under the new frame time before the beat, which then passes 0.05 as both
        // of its arguments. The comparison is to five decimals.
        _fx.Host.RunFrames(1);
        m.TempUpdate();
        Assert.Equal(2.0, m.State["Beats"]);
        Assert.Equal(0.05, (double)m.State["Dt"]!, 5);
        Assert.Equal(0.05, (double)m.State["Udt"]!, 5);
    }

    /// <summary>
    /// The fixture's scripts define no OnApplicationPause, so the first calls must pass without a
    /// warning or error. The function is then defined in the running state and receives true for
    /// pause and false for resume.
    /// </summary>
    [Fact]
    public void Pause_and_resume_reach_the_scripts_and_are_silent_without_the_function()
    {
        var m = _fx.Start();
        using (var capture = new LogCapture())
        {
            m.OnPause();
            m.OnResume();
            m.DestroyAll();
            Assert.Empty(capture.LinesAt(LogLevel.Warning));
            Assert.Empty(capture.LinesAt(LogLevel.Error));
        }
        m.State!.DoString("Seen = {} function OnApplicationPause(p) Seen[#Seen + 1] = tostring(p) end");
        m.OnPause();
        m.OnResume();
        Assert.Equal("true,false", m.State.DoString("return table.concat(Seen, ',')")[0]);
    }

    [Fact]
    public void Removing_the_manager_calls_OnApplicationQuit_and_disposes_the_state()
    {
        _fx.BuiltIn("Main", "function Main() end function OnApplicationQuit() Report('quit') end");
        var reports = new List<string>();
        var m = _fx.Start();
        // Report is bound after boot. This works because the script looks the global up when
        // OnApplicationQuit runs, not when it is defined.
        m.State!.Bind(r => r.Static<string>("Report", reports.Add));
        // Held separately so that IsDisposed can be read after the manager has been removed.
        var state = m.State;
        _fx.Registry.RemoveManager<LuaStateManager>();
        Assert.Null(_fx.Registry.GetManager<LuaStateManager>());
        _fx.Host.RunFrames(1);
        Assert.Equal(["quit"], reports);
        Assert.True(state.IsDisposed);
        Assert.Null(SceneObject.Find("LuaClient"));
    }

    /// <summary>
    /// Each row breaks one stage of the boot: an error raised in Main, a syntax error, a listed
    /// script that does not exist, a UI manager lacking a function, and a Main script without a
    /// Main function. In every case the cause must appear both in the exception and in the logged
    /// error.
    /// </summary>
    [Theory]
    [InlineData("Main", "function Main() error('main failed') end", "main failed")]
    [InlineData("Main", "function Main( end", "Main.lua:1:")]
    [InlineData("LuaInitFiles", "return { 'NoSuchScript' }", "cannot open NoSuchScript")]
    [InlineData("ui/UIManager", "UIManager = { Init = function() end }", "Lua function UIManager.SetDeltaTime not exists")]
    [InlineData("Main", "function NotMain() end", "Lua function Main not exists")]
    public void A_failed_boot_is_logged_destroys_the_client_and_registers_nothing(string script, string source, string expected)
    {
        _fx.BuiltIn(script, source);
        using var capture = new LogCapture();
        var e = Assert.Throws<LuaScriptException>(() => _fx.Start());
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        var logged = Assert.Single(capture.LinesAt(LogLevel.Error), l => l.StartsWith("LuaStateManager start failed: ", StringComparison.Ordinal));
        Assert.Contains(expected, logged, StringComparison.Ordinal);
        // A stack trace is expected just for the row whose script calls error(); the other
        // failures are not raised that way.
        if (source.Contains("error(", StringComparison.Ordinal)) Assert.Contains("stack traceback:", logged, StringComparison.Ordinal);
        Assert.Null(_fx.Registry.GetManager<LuaStateManager>());
        Assert.Null(SceneObject.Find("LuaClient"));
        // the next start, with the scripts mended, works
        _fx.BuiltIn("Main", "function Main() end");
        // All three scripts are put right, whichever row ran, so the same fixture can start again.
        // This would fail if the broken start had left its manager or client behind.
        _fx.BuiltIn("ui/UIManager", "UIManager = { Init = function() end, SetDeltaTime = function() end }");
        _fx.BuiltIn("LuaInitFiles", "return { 'ui/UIManager' }");
        Assert.NotNull(_fx.Start().State);
    }

    [Fact]
    public void The_shipped_stand_in_scripts_boot()
    {
        // Climbs five folders from the test output directory to reach content/Lua, so it depends
        // on the build's folder depth. If the folder is not found, the enumeration throws and the
        // test does not pass on an empty set.
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/Lua"));
        foreach (var file in Directory.EnumerateFiles(content, "*.lua", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(content, file).Replace('\\', '/');
            // Drops the four characters of ".lua", so that ui/UIManager.lua is registered as
            // ui/UIManager, the form that boot asks for.
            _fx.BuiltIn(relative[..^4], File.ReadAllText(file));
        }
        var m = _fx.Start();
        // Lua holds the value as a double; narrowing it back to float allows an exact comparison
        // with the constant.
        Assert.Equal(Pelmora.Game.GameLogicLooper.DELTA_TIME, (float)(double)m.State!["UIManager.DeltaTime"]!);
        m.TempUpdate();
        m.DestroyAll();
    }
}
