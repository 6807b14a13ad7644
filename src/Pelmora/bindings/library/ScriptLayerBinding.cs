// The binding layer's own kinds: the out-parameter holder and the event object (module "Lua", bound with
// the base types), its profiler (module "Lua") and its debugger log, the global "ScriptLog" the scripts and
// the binder log through.
using Platform.Diagnostics;
using Platform.Lua;

/// <summary>
/// Binds the helper objects that belong to the script layer itself. RegisterBase adds the out
/// holder and the event, RegisterProfiler adds the timing functions under the same module name, and
/// RegisterLog adds the log without opening a module. Event handlers arrive as disposable
/// references, so Handler and the functions it calls decide who releases them. The log functions
/// turn their argument into text through Text, which releases a reference once it is read.
/// </summary>
internal static class ScriptLayerBinding
{
    public const string Module = "Lua";

    public static void RegisterBase(LuaRegistrar r)
    {
        r.BeginModule(Module);
        r.BeginClass<ScriptOut>("Out");
        r.Constructor(() => new ScriptOut());
        r.Variable("value", c => c.Push(c.CheckTarget<ScriptOut>("value").Value), c =>
        {
            // In the setter the assigned value is argument 2, after the holder itself.
            c.CheckTarget<ScriptOut>("value").Value = c.ToObject(2);
            return 0;
        });
        r.EndClass();

        r.BeginClass<ScriptEvent>("Event");
        r.Constructor(() => new ScriptEvent());
        // The event takes over both references and disposes them when the handler is removed or
        // cleared, so they must not be disposed here.
        r.Function("Add", c => Handler(c, (e, f, self) => e.Add(f, self)), LuaResults.None);
        r.Function("Remove", c => Handler(c, (e, f, self) =>
        {
            // The references of this call serve only for comparison. ScriptEvent.Remove disposes
            // the stored pair if it finds a match, and this call's own pair is disposed next
            // either way. An unknown handler is ignored silently.
            e.Remove(f, self);
            f.Dispose();
            self?.Dispose();
        }), LuaResults.None);
        r.Method<ScriptEvent>("Clear", e => e.Clear());
        r.Function("Invoke", c =>
        {
            var e = c.CheckSelf<ScriptEvent>();
            // Argument 1 is the event, so e:Invoke(10, 20) has a count of 3 and fills two slots
            // from arguments 2 and 3.
            var args = new object?[c.Count - 1];
            for (var i = 0; i < args.Length; i++) args[i] = c.ToObject(i + 2);
            e.Invoke(args);
            return 0;
        }, LuaResults.None);
        r.Variable("Count", c => c.Push(c.CheckTarget<ScriptEvent>("Count").Count));
        r.EndClass();
        r.EndModule();
    }

    // e:Add(f [, self]), e:Remove(f [, self])
    private static int Handler(LuaCall c, Action<ScriptEvent, LuaFunctionRef, LuaTableRef?> act)
    {
        if (c.Count is < 2 or > 3) throw c.NoOverload();
        var e = c.CheckSelf<ScriptEvent>();
        var f = c.CheckFunction(2) ?? throw c.ArgumentError(2, "function");
        // Without a third argument self is null, and the function is later called with the event's
        // arguments alone.
        act(e, f, c.Count == 3 ? c.CheckTable(3) : null);
        return 0;
    }

    /// <summary>The debugger log in the global table.</summary>
    public static void RegisterLog(LuaRegistrar r)
    {
        r.BeginStaticLibrary("ScriptLog");
        r.Static<object?>("Info", m => Log.Info(Text(m)));
        r.Static<object?>("Warning", m => Log.Warning(Text(m)));
        r.Static<object?>("Error", m => Log.Error(Text(m)));
        r.EndStaticLibrary();
    }

    public static void RegisterProfiler(LuaRegistrar r)
    {
        r.BeginModule(Module);
        r.BeginStaticLibrary("Profiler");
        r.Function("Begin", c =>
        {
            c.CheckCount(1);
            // Of keeps one profiler per script state, so sections of different states do not mix.
            ScriptProfiler.Of(c.Vm).Begin(c.CheckString(1) ?? throw c.ArgumentError(1, "string"));
            return 0;
        }, LuaResults.None);
        r.Function("End", c =>
        {
            c.CheckCount(0);
            // Closes the innermost open section, so nested calls end in reverse order and an outer
            // section's time includes the inner ones. With no open section it raises a script
            // error.
            return c.Push(ScriptProfiler.Of(c.Vm).End());
        }, LuaResults.One);
        r.Function("Total", c =>
        {
            c.CheckCount(1);
            return c.Push(ScriptProfiler.Of(c.Vm).Total(c.CheckString(1) ?? ""));
        }, LuaResults.One);
        r.EndStaticLibrary();
        r.EndModule();
    }

    /// <summary>
    /// The order of the cases matters: the disposable case must come before the general one, or a
    /// reference passed to the log would not be released.
    /// </summary>
    private static string Text(object? message) => message switch
    {
        null => "nil",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        IDisposable handle => Dispose(handle),
        _ => message.ToString() ?? "",
    };

    /// <summary>
    /// The text is read before the handle is released.
    /// </summary>
    private static string Dispose(IDisposable handle)
    {
        var text = handle.ToString() ?? "";
        handle.Dispose();
        return text;
    }
}
