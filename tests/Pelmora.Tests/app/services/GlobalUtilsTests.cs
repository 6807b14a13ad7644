/*
 * Exercises the static GlobalUtils helpers and the Locker class. The screen tests rely on an
 * order: a host is created, Init records its size, and SetRenderScale then computes from that
 * record, not from the current screen. The lookup tests build small object trees whose order and
 * active flags decide the answer. The asset tests put a ResourcesManager over a fake bridge into
 * the static loader, so lookups are answered from dictionaries filled by the test.
 */
using System.Numerics;
using Pelmora.Tests.resources.loading;
using Platform.Assets;
using Platform.Hosting;
using Platform.Scene;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.app.services;

/// <summary>The scripts' toolbox on a headless host: the recorded screen and the render scale, child lookup
/// over a small scene tree, UI sprites and textures through the asset manager. (Web pictures: the
/// end-to-end web-image tests.)</summary>
public sealed class GlobalUtilsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the scale test replaces it with a host of another size; Dispose then
    /// closes whichever is current.
    /// </summary>
    private HeadlessHost _host = new(1080, 2340);

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
    }

    [Theory]
    [InlineData(1080, 2340, 0.5f, 540, 1170)]
    [InlineData(1082, 2342, 0.5f, 540, 1172)] // 270.5 and 585.5 halves: to the even 270 and 586
    [InlineData(1080, 2340, 0.75f, 810, 1756)] // 405 and 877.5 → 878
    [InlineData(720, 1480, 2f, 1440, 2960)]
    public void A_render_scale_sets_twice_the_nearest_even_rounded_half_of_each_recorded_side(int width, int height, float scale, int newWidth, int newHeight)
    {
        _host.Dispose();
        _host = new HeadlessHost(width, height);
        // Init must follow the creation of the new host, as it records the screen size found at
        // that moment.
        GlobalUtils.Init();
        GlobalUtils.SetRenderScale(scale);
        Assert.Equal((newWidth, newHeight), (_host.Screen.Width, _host.Screen.Height));
        Assert.True(_host.Screen.FullScreen);
        Assert.Equal(new Vector2(width, height), GlobalUtils.GetScreenSize()); // the recorded size stays
    }

    [Fact]
    public void The_scale_is_relative_to_the_size_recorded_at_start_and_the_same_scale_again_changes_nothing()
    {
        GlobalUtils.Init();
        // FullScreen serves as a marker here: setting a resolution turns it on, so false shows
        // that no resolution was set.
        GlobalUtils.SetRenderScale(1f); // the start scale: nothing happens
        Assert.False(_host.Screen.FullScreen);
        GlobalUtils.SetRenderScale(0.5f);
        GlobalUtils.SetRenderScale(0.25f); // of 1080 × 2340, not of 540 × 1170
        // 2340 × 0.25 / 2 = 292.5 rounds to the even 292, giving 584. Scaling the current 540 ×
        // 1170 instead would have given 136 × 292.
        Assert.Equal((270, 584), (_host.Screen.Width, _host.Screen.Height));
        // The screen is changed behind the helper's back. Asking for 0.25 again leaves it at 100 ×
        // 100, so the comparison is with the last scale set, not with the actual screen.
        _host.Resize(100, 100);
        GlobalUtils.SetRenderScale(0.25f);
        Assert.Equal((100, 100), (_host.Screen.Width, _host.Screen.Height));
        GlobalUtils.SetRenderScale(1f);
        Assert.Equal((1080, 2340), (_host.Screen.Width, _host.Screen.Height));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(100f)]
    public void A_scale_that_gives_no_usable_resolution_is_refused_and_changes_nothing(float scale)
    {
        GlobalUtils.Init();
        // Zero, negative and NaN scales give no positive size, and 100 would ask for 108000 ×
        // 234000. The exception must come before anything is changed.
        Assert.Throws<ArgumentOutOfRangeException>(() => GlobalUtils.SetRenderScale(scale));
        Assert.Equal((1080, 2340), (_host.Screen.Width, _host.Screen.Height));
        // A refused scale must not be remembered, otherwise 1 would count as a change and set the
        // resolution.
        GlobalUtils.SetRenderScale(1f); // still the start scale
        Assert.False(_host.Screen.FullScreen);
    }

    [Fact]
    public void Before_Init_the_screen_is_720_by_1480()
    {
        Assert.Equal(new Vector2(720, 1480), GlobalUtils.GetScreenSize());
        GlobalUtils.SetRenderScale(0.5f);
        Assert.Equal((360, 740), (_host.Screen.Width, _host.Screen.Height));
    }

    /// <summary>
    /// Siblings keep the order in which they are added, and the depth-first search results below
    /// depend on it.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.SetActive(active);
        return o;
    }

    [Fact]
    public void Children_are_found_by_path_through_inactive_objects_and_by_name_among_active_ones_depth_first_parent_first()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(a, "b");
        var deep = Child(b, "c");
        var hidden = Child(root, "hidden", active: false);
        var hiddenC = Child(hidden, "c");
        var d = Child(root, "d");
        var dC = Child(d, "c");

        Assert.Same(deep, GlobalUtils.GetGameObjectInParentByPath("a/b/c", root));
        Assert.Same(hiddenC, GlobalUtils.GetGameObjectInParentByPath("hidden/c", root)); // a path looks at inactive ones too
        Assert.Same(deep, GlobalUtils.GetGameObjectInParentByPath("x/y/c", root)); // no such path: the last segment's name
        Assert.Same(dC, GlobalUtils.GetGameObjectInParentByPath("x/c", d));
        // The path does not exist, so the search falls back to the name "hidden", and that search
        // passes over inactive objects.
        Assert.Null(GlobalUtils.GetGameObjectInParentByPath("x/hidden", root));
        // Three objects are called c. The one under a comes first in depth-first order, and the
        // one under hidden does not take part.
        Assert.Same(deep, GlobalUtils.GetGameObjectInParentByName("c", root));
        // The search begins with the given parent itself, not with its children.
        Assert.Same(root, GlobalUtils.GetGameObjectInParentByName("root", root));
        Assert.Null(GlobalUtils.GetGameObjectInParentByName("c", hidden)); // an inactive parent: nothing
        Assert.Null(GlobalUtils.GetGameObjectInParentByName("c", null));
        Assert.Null(GlobalUtils.GetGameObjectInParentByPath("a", null));
        // b and its c are still switched on themselves, but an inactive ancestor rules them out,
        // so the next match is the one under d.
        a.SetActive(false);
        Assert.Same(dC, GlobalUtils.GetGameObjectInParentByName("c", root));
    }

    [Fact]
    public void A_ui_sprite_is_the_first_sub_asset_of_its_name_when_that_is_a_sprite_and_a_ui_texture_comes_from_its_folder()
    {
        var bridge = new FakeLoaderBridge();
        ResourceLoaderManager.AssetLoader = new ResourcesManager(bridge);
        var sheet = Texture.Solid("icons", 4, 4, Vector4.One);
        var star = new Sprite("star", sheet, new SpriteRect(0, 0, 2, 2), new Vector2(0.5f));
        // The order matters: the texture "icons" stands before the sprite of the same name. The
        // lookup stops at the first name match and does not go on to look for a sprite.
        bridge.AllAssets["Assets/Atlas/icons"] = [sheet, star, new Sprite("icons", sheet, new SpriteRect(2, 2, 2, 2), new Vector2(0.5f))];
        bridge.Assets[GlobalUtils.BASE_UI_TEXTURE_PATH + "bg/home"] = sheet;

        Assert.Same(star, GlobalUtils.GetUISprite("Assets/Atlas/icons", "star"));
        Assert.Null(GlobalUtils.GetUISprite("Assets/Atlas/icons", "icons")); // the texture of that name comes first
        Assert.Null(GlobalUtils.GetUISprite("Assets/Atlas/icons", "moon"));
        Assert.Same(sheet, GlobalUtils.GetUITexture("bg/home"));
        Assert.Null(GlobalUtils.GetUITexture("bg/none"));
    }

    [Fact]
    public void The_size_of_a_mesh_is_its_largest_extent()
    {
        // The extents are 3 across (-1 to 2), 0.5 up and 0.5 deep, so the size is 3.
        var mesh = new Mesh("m", [new Vector3(-1, 0, 2), new Vector3(2, 0.5f, 2.5f)], [0, 1, 0]);
        Assert.Equal(3f, GlobalUtils.GetSize(mesh));
    }

    [Fact]
    public void A_key_locked_twice_stays_locked_until_unlocked_twice()
    {
        // Locks are counted per key: two locks and one unlock leave a count of one, which still
        // reads as locked.
        var locker = new Locker<string>();
        locker.Lock("k");
        locker.Lock("k");
        locker.UnLock("k");
        Assert.True(locker.IsLock("k"));
        locker.UnLock("k");
        Assert.False(locker.IsLock("k"));
    }
}
