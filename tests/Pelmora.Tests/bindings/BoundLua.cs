using Platform.Hosting;
using Platform.Lua;
using Platform.Testing;
using Xunit;

namespace Pelmora.Tests.bindings;

/// <summary>A script state with the game's whole script surface (<see cref="Open"/>) and, as a fixture, one
/// in a headless host of 540 x 960 with a fresh data folder.</summary>
internal sealed class BoundLua : IDisposable
{
    public HeadlessHost Host { get; } = new(540, 960);

    public DataFolder Data { get; } = new();

    public LuaVm Vm { get; } = Open();

    /// <summary>A state bound as the script host binds it: the base types while the state is made, then the
    /// classes, then the delegate constructors.</summary>
    public static LuaVm Open()
    {
        var vm = new LuaVm(LuaBinderCustom.BindBase);
        try
        {
            vm.Bind(LuaBinderCustom.Bind);
            LuaBinderCustom.RegisterDelegates(vm);
            return vm;
        }
        catch
        {
            vm.Dispose();
            throw;
        }
    }

    public object?[] Run(string code) => Vm.DoString(code);

    /// <summary>The message of the script error <paramref name="code"/> raises.</summary>
    public string Error(string code) => Assert.Throws<LuaScriptException>(() => Vm.DoString(code)).Message;

    public void Dispose()
    {
        Vm.Dispose();
        Host.Dispose();
        Data.Dispose();
    }
}
