/*
 * Exercises LuaVm from the C# side: running chunks and files, calling functions through handles,
 * dotted lookups, module loading, beats and disposal. Most tests define globals with DoString,
 * fetch them as function or table handles, and compare converted values. Handles refer into their
 * VM, so tests normally dispose them first, and those that don't are about exactly that. Where a
 * failure is logged and not thrown, a LogCapture opened beforehand collects the lines by level.
 */
using Platform.Diagnostics;
using Platform.Lua;
using Xunit;

namespace Platform.Tests.Lua.State;

public sealed class LuaVmTests
{
    private sealed class MemoryLoader(Dictionary<string, string> files) : LuaScriptLoader
    {
        public List<string> Requests { get; } = [];

        public override byte[]? ReadFile(string fileName)
        {
            // Recorded before the lookup, so names that are not found are listed too.
            Requests.Add(fileName);
            return files.TryGetValue(fileName, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
        }
    }

    [Fact]
    public void Chunks_return_values_converted_to_CSharp()
    {
        using var vm = new LuaVm();
        // The nil in the middle keeps its slot, so the array has six entries. Numbers arrive as
        // double, while tables and functions arrive as handles.
        var r = vm.DoString("return 1.5, 'текст 中文', true, nil, {}, function() end");
        Assert.Equal(6, r.Length);
        Assert.Equal(1.5, r[0]);
        Assert.Equal("текст 中文", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.IsType<LuaTableRef>(r[4]);
        Assert.IsType<LuaFunctionRef>(r[5]);
    }

    [Fact]
    public void A_Lua_error_becomes_a_script_exception_with_its_text_and_traceback()
    {
        using var vm = new LuaVm();
        // The second argument names the chunk, and that name with the line number is what opens
        // the error text and shows up in the traceback.
        vm.DoString("function Boom() local t = nil; return t.x end", "boom.lua");
        using var f = vm.GetFunction("Boom")!;
        var e = Assert.Throws<LuaScriptException>(() => f.Call());
        Assert.Contains("boom.lua:1: attempt to index local 't' (a nil value)", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", e.LuaTraceback, StringComparison.Ordinal);
        Assert.Contains("boom.lua:1", e.LuaTraceback, StringComparison.Ordinal);
        // the state is still usable and its stack balanced
        Assert.Equal(3.0, vm.DoString("return 1 + 2")[0]);

        // Code that does not compile raises the same exception type as code that fails while
        // running.
        var syntax = Assert.Throws<LuaScriptException>(() => vm.DoString("this is not lua", "bad.lua"));
        Assert.StartsWith("bad.lua:1:", syntax.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Typed_calls_pass_and_return_values()
    {
        using var vm = new LuaVm();
        vm.DoString("function Add(a, b) return a + b end function Echo(s) return s end function Neg(b) return not b end");
        using var add = vm.GetFunction("Add")!;
        using var echo = vm.GetFunction("Echo")!;
        using var neg = vm.GetFunction("Neg")!;
        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
        // Lua adds the arguments as its own numbers, and the result is turned back into the int
        // asked for; the untyped CallMany below leaves it a double.
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        Assert.Equal("ünï", echo.Invoke<string, string>("ünï"));
        Assert.True(neg.Invoke<bool, bool>(false));
        Assert.Equal(new object?[] { 3.0 }, add.CallMany(1, 2));
    }

    [Fact]
    public void Dotted_lookups_honour_metatables_and_log_misses_at_their_levels()
    {
        using var vm = new LuaVm();
        vm.DoString("""
            GameLogic = { Merge = function() end }
            local base = { Inherited = function() return 7 end }
            Derived = setmetatable({}, { __index = base })
            Value = 3
            """);
        using var capture = new LogCapture();
        using (var f = vm.GetFunction("GameLogic.Merge")) Assert.NotNull(f);
        // Derived itself is empty, so the function is found only if the lookup follows __index to
        // base.
        using (var f = vm.GetFunction("Derived.Inherited")) Assert.Equal(7.0, f!.Invoke<double>());
        Assert.Null(vm.GetFunction("GameLogic.Missing"));
        // Value is the number 3, so the path cannot be followed any further; that counts as a miss
        // and raises no script error.
        Assert.Null(vm.GetFunction("Value.Deeper"));
        Assert.Null(vm.GetTable("NoSuch.Table"));
        using (var t = vm.GetTable("GameLogic")) Assert.NotNull(t);

        // A missing function is logged at Info but a missing table at Warning, so changing either
        // level breaks this test.
        Assert.Equal(["Lua function GameLogic.Missing not exists", "Lua function Value.Deeper not exists"], capture.LinesAt(LogLevel.Info));
        Assert.Equal(["Lua table NoSuch.Table not exists"], capture.LinesAt(LogLevel.Warning));
        Assert.Empty(capture.LinesAt(LogLevel.Error));

        // Neither Deep nor Deep.Path exists yet, so the assignment has to create the tables along
        // the way.
        vm["Deep.Path.Value"] = 12.0;
        Assert.Equal(12.0, vm["Deep.Path.Value"]);
    }

    [Fact]
    public void Table_handles_read_and_write_fields()
    {
        using var vm = new LuaVm();
        vm.DoString("Data = setmetatable({ a = 1, [1] = 'x' }, { __index = function(t, k) return 'dflt' end })");
        using var t = vm.GetTable("Data")!;
        Assert.Equal(1.0, t["a"]);
        Assert.Equal("x", t[1]);
        Assert.Equal("dflt", t["missing"]);
        // The indexer honours the __index fallback and RawGet bypasses it, which tells a stored
        // field from a default.
        Assert.Null(t.RawGet("missing"));
        t["b"] = "written";
        Assert.Equal("written", vm.DoString("return Data.b")[0]);
        // Only the entry at [1] counts towards the length; the string keys a and b do not.
        Assert.Equal(1, t.Length);
    }

    [Fact]
    public void Scripts_are_read_through_the_loader_and_require_maps_dots_to_folders()
    {
        using var vm = new LuaVm();
        var loader = new MemoryLoader(new()
        {
            ["ui/panel.lua"] = "return { name = 'panel' }",
            ["Main.lua"] = "Loaded = require('ui.panel').name; return 'main', 2",
        });
        // Must be set before DoFile, since both the file and the modules it requires are read
        // through it.
        vm.Loader = loader;
        Assert.Equal(new object?[] { "main", 2.0 }, vm.DoFile("Main.lua"));
        Assert.Equal("panel", vm["Loaded"]);
        Assert.Contains("ui/panel.lua", loader.Requests);
        // Unlike require, dofile passes the path on as written, with its slashes and extension.
        Assert.Equal("panel", vm.DoString("return dofile('ui/panel.lua').name")[0]);
        var missing = Assert.Throws<LuaScriptException>(() => vm.DoString("require('not.there')"));
        Assert.Contains("no file 'not/there.lua' in the script loader", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_system_cjson_and_lpeg_modules_load_and_native_escape_hatches_are_closed()
    {
        using var vm = new LuaVm();
        // The parentheses around pcall keep just its status. Without them, the error message would
        // follow it only if pcall came last, but they make the single value explicit, so r[3] is
        // the status and r[4] the check on os and io.
        var r = vm.DoString("""
            local cjson = require('cjson')
            local t = cjson.decode('{"a":[1,2,3],"b":"中"}')
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09')^1)
            return cjson.encode({ n = #t.a }), t.b, digits:match('123abc'),
                   (pcall(require, 'ffi')), os.execute == nil and io.popen == nil
            """);
        Assert.Equal("{\"n\":3}", r[0]);
        Assert.Equal("中", r[1]);
        Assert.Equal("123", r[2]);
        Assert.Equal(false, r[3]);
        Assert.Equal(true, r[4]);
    }

    [Fact]
    public void The_C_module_folder_is_a_setting_whose_modules_require_finds_and_whose_missing_ones_are_warned()
    {
        var folder = Directory.CreateTempSubdirectory("pelmora-lua-cmodules-").FullName;
        try
        {
            // Only cjson is copied, so lpeg is missing from this folder on purpose. The source
            // folder must hold cjson.so on the machine running the test.
            File.Copy(Path.Combine(LuaVmOptions.DebianCModulePath, "cjson.so"), Path.Combine(folder, "cjson.so"));
            // Opened before the VM because the constructor itself logs the warning about the
            // missing module.
            using var capture = new LogCapture();
            using var vm = new LuaVm(new LuaVmOptions { CModulePath = folder });
            Assert.Equal(["Lua module lpeg not found in " + folder], capture.LinesAt(LogLevel.Warning));
            Assert.Equal("[1]", vm.DoString("return require('cjson').encode({ 1 })")[0]);
            var missing = Assert.Throws<LuaScriptException>(() => vm.DoString("require('lpeg')"));
            Assert.Contains(Path.Combine(folder, "lpeg.so"), missing.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The VM is declared inside the try block, so it is disposed before the folder holding
            // its loaded module is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Calls_on_a_disposed_state_or_its_handles_are_logged_no_ops()
    {
        var vm = new LuaVm();
        vm.DoString("function F() return 1 end Tbl = {}");
        var f = vm.GetFunction("F")!;
        var t = vm.GetTable("Tbl")!;
        vm.Dispose();
        // Opened after Dispose, so it holds only what the later calls log. Call, Invoke, the table
        // read, DoString, GetFunction and Beat give one warning each, six in all, while disposing
        // the two handles adds none.
        using var capture = new LogCapture();
        f.Call();
        Assert.Equal(0, f.Invoke<int>());
        Assert.Null(t["x"]);
        Assert.Empty(vm.DoString("return 1"));
        Assert.Null(vm.GetFunction("F"));
        vm.Beat("UpdateBeat", 0.1f, 0.1f);
        f.Dispose();
        t.Dispose();
        Assert.Equal(6, capture.Count(LogLevel.Warning));
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Handles_dropped_without_dispose_are_released_on_the_main_thread_by_the_beat_step()
    {
        using var vm = new LuaVm();
        vm.DoString("function F() end");
        var baseline = vm.LiveHandleCount;
        DropHandles(vm, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on their own thread and only queue the handles, so the live count stays
        // 50 above the baseline until ReleaseQueued is called. It returns how many it freed: 20
        // under the limit, then the remaining 30.
        Assert.Equal(50, vm.QueuedReleaseCount);
        Assert.Equal(baseline + 50, vm.LiveHandleCount);
        Assert.Equal(20, vm.ReleaseQueued(20));
        Assert.Equal(30, vm.ReleaseQueued());
        Assert.Equal(baseline, vm.LiveHandleCount);
    }

    /// <summary>
    /// Kept out of line so that no reference to a handle lingers in the test's own stack frame,
    /// which could keep it from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropHandles(LuaVm vm, int n)
    {
        for (var i = 0; i < n; i++) _ = vm.GetFunction("F");
    }

    [Fact]
    public void A_state_cannot_be_disposed_from_inside_its_own_call()
    {
        using var vm = new LuaVm();
        // Exposes the VM's own Dispose to the script. Its exception crosses Lua and comes out as a
        // LuaScriptException with the text unchanged, and the VM keeps working.
        vm.Bind(r => r.Static("CloseState", vm.Dispose));
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("CloseState()"));
        Assert.Equal("a Lua state cannot be disposed from inside one of its calls", e.Message);
        Assert.False(vm.IsDisposed);
        Assert.Equal(2.0, vm.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Beats_fire_their_handlers_with_self_and_snapshot_order()
    {
        using var vm = new LuaVm();
        // The once handler removes itself while the beat is calling it, so it appears after the
        // first beat and not after the second. The object given to Add comes back as self, ahead
        // of the two times.
        vm.DoString("""
            Log = {}
            local obj = { name = 'o' }
            UpdateBeat:Add(function(self, dt, udt) Log[#Log + 1] = self.name .. dt .. '/' .. udt end, obj)
            local function once(dt) Log[#Log + 1] = 'once'; UpdateBeat:Remove(once) end
            UpdateBeat:Add(once)
            LateUpdateBeat:Add(function() Log[#Log + 1] = 'late' end)
            """);
        // 0.5 and 0.25 are exact as floats, so Lua prints them short; 0.1f would show its rounding
        // error in the log.
        vm.Beat("UpdateBeat", 0.5f, 0.25f);
        vm.Beat("UpdateBeat", 0.5f, 0.25f);
        vm.Beat("LateUpdateBeat");
        // No handler was added to this beat, so it leaves no entry in the log.
        vm.Beat("FixedUpdateBeat", 0.02f, 0);
        Assert.Equal("o0.5/0.25,once,o0.5/0.25,late", vm.DoString("return table.concat(Log, ',')")[0]);
    }
}
