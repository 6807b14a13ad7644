using Platform.Lua;
using Xunit;

namespace Platform.Tests.Lua.State;

/// <summary>The counts of live Lua states and bound functions are the process's (the native states live in
/// it), so the test that reads them runs alone, with no other test making states meanwhile.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaStateCountTests
{
    [Fact]
    public void A_state_rebuilt_a_hundred_times_leaks_no_handles()
    {
        using (new LuaVm()) { }
        var states = LuaVm.LiveStates;
        var functions = LuaVm.LiveBoundFunctions;
        for (var i = 0; i < 100; i++)
        {
            var vm = new LuaVm();
            vm.Bind(r =>
            {
                r.BeginClass<List<int>>("IntList");
                r.Constructor(() => new List<int>());
                r.MethodFunc<List<int>, int>("Count", l => l.Count);
                r.EndClass();
            });
            vm.DoString("local l = IntList.New(); Keep = { l, l:Count() }; function F() return Keep end");
            _ = vm.GetFunction("F");
            Assert.True(vm.LiveObjectCount > 0);
            vm.Dispose();
            Assert.Equal(0, vm.LiveObjectCount);
            Assert.Equal(0, vm.LiveHandleCount);
        }
        Assert.Equal(states, LuaVm.LiveStates);
        Assert.Equal(functions, LuaVm.LiveBoundFunctions);
    }
}
