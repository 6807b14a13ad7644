/*
 * Boots a LuaHostComponent inside a headless host and follows it from AddComponent to destruction.
 * TestClient replaces the script loader with one that serves text from a static dictionary, so no
 * script files are needed. The binder hooks and that dictionary are static, so a test must set
 * them before AddComponent, which runs the whole boot before it returns.
 */
using Platform.Hosting;
using Platform.Lua;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Lua.Host;

public sealed class LuaHostComponentTests : IDisposable
{
    private sealed class MemoryLoader(Dictionary<string, string> files) : LuaScriptLoader
    {
        public override byte[]? ReadFile(string fileName) =>
            files.TryGetValue(fileName, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
    }

    private sealed class TestClient : LuaHostComponent
    {
        /// <summary>
        /// Static because AddComponent creates the component and boots it in the same call, leaving
        /// no moment to hand an instance its scripts.
        /// </summary>
        public static Dictionary<string, string> Files = [];

        protected override LuaScriptLoader InitLoader() => new MemoryLoader(Files);
    }

    // The binder hooks belong to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void SetHooks()
    {
        // Hooks that bind nothing are enough here, since Main.lua uses only plain Lua and the beat
        // tables.
        LuaBindingHooks.BindBase = _ => { };
        LuaBindingHooks.Bind = _ => { };
        LuaBindingHooks.RegisterDelegates = _ => { };
    }

    [Fact]
    public void A_client_without_its_binder_hooks_refuses_to_start()
    {
        LuaBindingHooks.Bind = null;
        var client = new SceneObject("client").AddComponent<TestClient>();
        // The failure is kept in BootError and not thrown, so AddComponent still returns a
        // component, one whose State is null.
        Assert.Equal("Please generate CustomLuaBinder files first!", client.BootError?.Message);
        Assert.Null(client.State);
    }

    [Fact]
    public void The_client_boots_inside_AddComponent_and_follows_scene_loads_late_and_fixed_beats()
    {
        SetHooks();
        TestClient.Files = new()
        {
            ["Main.lua"] = """
                Log = {}
                function Main() Log[#Log + 1] = 'main' end
                function OnLevelWasLoaded() Log[#Log + 1] = 'loaded' end
                LateUpdateBeat:Add(function() Late = (Late or 0) + 1 end)
                FixedUpdateBeat:Add(function(step) Step = step end)
                """,
        };
        var owner = new SceneObject("client");
        // Without this the scene load below would take the owner with it, and the client could not
        // hear of the load.
        owner.KeepAcrossLoads();
        var client = owner.AddComponent<TestClient>();
        Assert.Null(client.BootError);
        Assert.Same(client, LuaHostComponent.Current);
        // No frame has run yet, so Main was called by the boot itself.
        Assert.Equal("main", client.State!.DoString("return Log[1]")[0]);
        _host.Scene.LoadNew();
        Assert.Equal("loaded", client.State.DoString("return Log[2]")[0]);
        _host.RunFrames(2);
        // Late starts as nil and gains one per frame, so two frames give 2.
        Assert.Equal(2.0, client.State["Late"]);
        Assert.NotNull(client.State["Step"]);
        // Held in a local so that its disposal can still be checked once the owner is destroyed.
        var state = client.State;
        SceneObject.DestroyImmediate(owner);
        Assert.True(state.IsDisposed);
        Assert.Null(LuaHostComponent.Current);
    }
}
