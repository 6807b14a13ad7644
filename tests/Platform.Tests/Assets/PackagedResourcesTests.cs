/*
 * Exercises loading of packaged resources from a temporary folder that the constructor fills and
 * sets as the root. The tests cover how a file name becomes a resource path, how the requested
 * type chooses between files, when two loads share one object, and how asynchronous loads finish.
 * The host has to exist before the root is set, because the root is host state; field initialisers
 * run before the constructor body and see to that.
 */
using Platform.Hosting;
using System.Text;
using Platform.Assets;
using Platform.Scene.Templates;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class PackagedResourcesTests : IDisposable
{
    // What the tests change belongs to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _root = new();

    public PackagedResourcesTests()
    {
        _root.Write("Lua/Main.lua.txt", "\uFEFFprint('hi')");
        _root.Write("Internal/Prefab/UIHotfixPanel.template", """{"name":"UIHotfixPanel"}""");
        // Twelve bytes: the RIFF and WAVE marks around a four-byte size, with no sound data behind
        // them. The type test needs no more to get an AudioClip.
        _root.Write("Internal/Audio/click.wav", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8]);
        _root.Write("UI/atlas.png", AssetFixtures.Png4x2());
        // The sheet is named after the whole picture file, extension included. Its two 2x2
        // rectangles split the 4x2 picture into a left and a right half.
        _root.Write("UI/atlas.png.json", """{"sprites":[{"name":"left","rect":[0,0,2,2]},{"name":"right","rect":[2,0,2,2]}]}""");
        _root.Write("UI/icon.png", AssetFixtures.Png4x2());
        _root.Write("UI/icon.txt", "icon text");
        _root.Write("UI/readme.md", "not a resource");
        _root.Write("Render/Glass.rendertexture", """{"width": 64, "height": 32}""");
        PackagedResources.Root = _root.Path;
    }

    public void Dispose()
    {
        _host.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// A null type means the load must give nothing. "Main.lua.txt" is known as "Main.lua": the
    /// full file name misses because its extension is still there, "Main" because one extension too
    /// many is gone. "UI/readme" misses although the file exists, since .md is no resource type.
    /// </summary>
    [Theory]
    [InlineData("Lua/Main.lua", typeof(TextAsset))]
    [InlineData("Internal/Prefab/UIHotfixPanel", typeof(ObjectTemplate))]
    [InlineData("Internal/Audio/click", typeof(AudioClip))]
    [InlineData("UI/atlas", typeof(Texture))]
    [InlineData("Render/Glass", typeof(RenderTexture))]
    [InlineData("lua/Main.lua", null)]
    [InlineData("Lua/Main.lua.txt", null)]
    [InlineData("Lua/Main", null)]
    [InlineData("UI/readme", null)]
    public void A_resource_is_its_path_without_the_last_extension_case_sensitive(string path, Type? expected)
    {
        Assert.Equal(expected, PackagedResources.Load(path)?.GetType());
    }

    [Fact]
    public void Text_keeps_its_byte_order_mark_and_loads_hand_out_the_same_object_until_released()
    {
        var main = PackagedResources.Load<TextAsset>("Lua/Main.lua")!;
        Assert.Equal("\uFEFFprint('hi')", main.Text);
        Assert.Same(main, PackagedResources.Load<TextAsset>("Lua/Main.lua"));
        // Release ends the object's life and also makes the loader forget it; otherwise the next
        // load would hand out a dead asset.
        PackagedResources.Release(main);
        Assert.False(main.IsAlive);
        var again = PackagedResources.Load<TextAsset>("Lua/Main.lua")!;
        Assert.NotSame(main, again);
        Assert.True(again.IsAlive);
    }

    [Fact]
    public void An_asset_someone_holds_is_handed_out_again_after_a_collection_even_a_sprite_cut_from_its_file()
    {
        var glass = PackagedResources.Load<RenderTexture>("Render/Glass")!;
        // Should the path of a single sprite give nothing, the last sprite of the sheet stands in,
        // which is "right" as well.
        var sprite = PackagedResources.Load<Sprite>("UI/atlas/right") ?? PackagedResources.LoadAll<Sprite>("UI/atlas").Last();
        // The second collection takes what the finalizers of the first have let go. Both assets
        // stay reachable because the assertions below still use the locals.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Same(glass, PackagedResources.Load<RenderTexture>("Render/Glass"));
        // The test holds the sprite but not its texture, so loading the atlas anew must still find
        // the sprite handed out before.
        Assert.Same(sprite, PackagedResources.LoadAll<Sprite>("UI/atlas").Single(s => s.Name == sprite.Name));
        Assert.Equal((64, 32), (glass.Width, glass.Height));
    }

    /// <summary>
    /// icon.png and icon.txt share the path "UI/icon", and the type argument picks the file. In the
    /// untyped folder load "icon" therefore comes three times: the texture, its whole sprite and
    /// the text.
    /// </summary>
    [Fact]
    public void Two_files_of_one_path_are_told_apart_by_type_and_load_all_gives_sprites_and_folders()
    {
        Assert.Equal("icon text", PackagedResources.Load<TextAsset>("UI/icon")!.Text);
        Assert.IsType<Texture>(PackagedResources.Load<Texture>("UI/icon"));
        Assert.Equal(["left", "right"], PackagedResources.LoadAll<Sprite>("UI/atlas").Select(s => s.Name));
        Assert.Equal(["atlas", "left", "right"], PackagedResources.LoadAll("UI/atlas").Select(a => a.Name));
        Assert.Same(PackagedResources.Load<Sprite>("UI/atlas"), PackagedResources.LoadAll<Sprite>("UI/atlas")[0]);
        // A folder: every asset below it in path order; the icon without a sheet has one whole sprite.
        Assert.Equal(["atlas", "left", "right", "icon", "icon", "icon"], PackagedResources.LoadAll("UI").Select(a => a.Name));
        Assert.Empty(PackagedResources.LoadAll("Nothing/here"));
    }

    [Fact]
    public void An_asynchronous_load_completes_on_the_main_thread_also_for_a_missing_path()
    {
        var host = _host;
        // Makes the test's own thread the main thread, so its thread id is the one the callback
        // must report.
        using var scope = host.EnterMainThread();
        var hit = PackagedResources.LoadAsync("Internal/Prefab/UIHotfixPanel");
        var miss = PackagedResources.LoadAsync("Internal/Prefab/None");
        var fired = new List<int>();
        miss.Completed += _ => fired.Add(Environment.CurrentManagedThreadId);
        host.PumpUntil(() => hit.IsDone && miss.IsDone);
        Assert.IsType<ObjectTemplate>(hit.Asset);
        Assert.Null(miss.Asset);
        // A missing path is a normal result: the operation completes with neither asset nor error.
        Assert.Null(miss.Error);
        Assert.Equal([Environment.CurrentManagedThreadId], fired);
        var unload = PackagedResources.UnloadUnusedAssets();
        host.PumpUntil(() => unload.IsDone);
    }
}
