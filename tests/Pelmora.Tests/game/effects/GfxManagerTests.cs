/*
 * Checks how GfxManager creates, orders, tracks and destroys effects, using small inline templates
 * and then each template in the content folder. Effects are started through the manager, found
 * again through its Tracked map, and time passes only through RunFrames, at 0.05 s a frame.
 * Destruction takes effect in a later frame, so the tests run at least one before they ask
 * IsAlive.
 */
using System.Numerics;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.game.effects;

public sealed class GfxManagerTests : IDisposable
{
    /// <summary>
    /// Left without its closing brace, so that each use can add properties such as a sorting order
    /// before closing it.
    /// </summary>
    private const string OneShot = """{"type":"particleEmitter","loop":false,"duration":0.2,"rate":0,"bursts":[[0,3]],"startLifetime":0.3,"startSpeed":0""";

    private readonly EffectFixture _fx = new();

    public GfxManagerTests()
    {
        // Root order 3, "a" order 1, the rest 0; "plain" has no emitter of its own.
        _fx.Add("one_shot", $$"""
            {"name":"one_shot","components":[{{OneShot}},"sortingOrder":3}],
             "children":[{"name":"a","components":[{{OneShot}},"sortingOrder":1}],
                          "children":[{"name":"b","components":[{{OneShot}}}]}]},
                         {"name":"plain","children":[{"name":"c","components":[{{OneShot}}}]}]}]}
            """);
        // The root ends by itself but its child loops, which shows that the whole tree is searched
        // for a looping emitter.
        _fx.Add("loop_below", $$"""
            {"name":"loop_below","components":[{{OneShot}}}],
             "children":[{"name":"glow","components":[{"type":"particleEmitter","loop":true,"rate":5}]}]}
            """);
        // Does not play on creation, so the manager meets an emitter that is at rest.
        _fx.Add("idle", $$"""{"name":"idle","components":[{{OneShot}},"playOnCreate":false}]}""");
        _fx.Add("no_mover", $$"""{"name":"no_mover","components":[{{OneShot}}}]}""");
    }

    public void Dispose() => _fx.Dispose();

    private static GfxManager Gfx => GfxManager.Instance;

    /// <summary>
    /// Lists root, a, a/b and plain/c in this fixed order, which the expected arrays follow; it
    /// works only on the "one_shot" tree.
    /// </summary>
    private static int[] Orders(SceneObject root) =>
    [
        root.GetComponent<ParticleEmitter>()!.SortingOrder,
        root.Transform.Find("a")!.Owner.GetComponent<ParticleEmitter>()!.SortingOrder,
        root.Transform.Find("a/b")!.Owner.GetComponent<ParticleEmitter>()!.SortingOrder,
        root.Transform.Find("plain/c")!.Owner.GetComponent<ParticleEmitter>()!.SortingOrder,
    ];

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_one_shot_effect_plays_at_the_origin_at_unit_scale_keeps_its_orders_and_goes_when_done_only_if_asked(bool ui, bool destroyOnFinish)
    {
        if (ui) Gfx.PlayUIGfxByName("one_shot", destroyOnFinish: destroyOnFinish);
        else Gfx.Play3DUIGfxByName("one_shot", destroyOnFinish: destroyOnFinish);

        Assert.Equal([GfxManager.GfxDirPath + "one_shot"], _fx.Loaded);
        var gfx = Assert.Single(Gfx.Tracked.Keys);
        Assert.Equal("one_shot(Clone)", gfx.Name);
        Assert.Equal(Vector3.Zero, gfx.Transform.LocalPosition);
        Assert.Equal(Vector3.One, gfx.Transform.LocalScale);
        // With neither a parent nor an order given, the template's own orders stay as they were.
        Assert.Equal([3, 1, 0, 0], Orders(gfx));
        Assert.Same(gfx.GetComponent<ParticleEmitter>(), Gfx.Tracked[gfx]._particleSys);
        Assert.False(Gfx.Tracked[gfx].isLoop);

        _fx.Host.RunFrames(20); // the particles are gone after 0.35 s; the poll looks every 0.3 s

        Assert.Equal(destroyOnFinish, !gfx.IsAlive);
        Assert.Equal(destroyOnFinish, !Gfx.Tracked.ContainsKey(gfx));
    }

    /// <summary>
    /// A value of -1 stands for "none". Canvas order 5 wins over a passed 9 and also serves when
    /// nothing is passed; without a canvas the passed 2 is used. Each level adds one: from 5, "a"
    /// gets 6 and "b" gets 7, and "c" gets 7 too, because "plain" counts as a level though it has
    /// no emitter.
    /// </summary>
    [Theory]
    [InlineData(5, 9, new[] { 5, 6, 7, 7 })]
    [InlineData(5, -1, new[] { 5, 6, 7, 7 })]
    [InlineData(-1, 2, new[] { 2, 3, 4, 4 })]
    public void Under_a_panel_the_orders_come_from_its_canvas_else_from_the_call_one_more_per_level(int canvasOrder, int passed, int[] expected)
    {
        var panel = new SceneObject("Panel");
        if (canvasOrder >= 0) panel.AddComponent<Canvas>().SortingOrder = canvasOrder;
        else panel.AddComponent<RectTransform>();

        Gfx.PlayUIGfxByName("one_shot", new Vector3(10, 20, 0), new Vector3(2, 2, 2), panel.Transform, passed >= 0 ? passed : null);

        var gfx = Assert.Single(Gfx.Tracked.Keys);
        Assert.Same(panel, gfx.Parent);
        Assert.Equal(new Vector3(10, 20, 0), gfx.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), gfx.Transform.LocalScale);
        Assert.Equal(expected, Orders(gfx));
    }

    [Fact]
    public void A_looping_effect_stays_until_destroyed_and_objects_the_manager_did_not_make_are_left_alone()
    {
        Gfx.PlayUIGfxByName("loop_below", destroyOnFinish: true);
        var gfx = Assert.Single(Gfx.Tracked.Keys);
        Assert.True(Gfx.Tracked[gfx].isLoop);
        // Three seconds, far beyond the 0.5 s the root emitter can last, so only the looping child
        // can be what keeps the effect.
        _fx.Host.RunFrames(60);
        Assert.True(gfx.IsAlive);

        var foreign = new SceneObject("foreign");
        Gfx.DestroyGfx(foreign);
        Gfx.DestroyGfx(null);
        // Destruction waits for a frame, so without this one the two checks below would pass even
        // if an object had been marked.
        _fx.Host.RunFrames(1);
        Assert.True(foreign.IsAlive);
        Assert.True(gfx.IsAlive);

        Gfx.DestroyGfx(gfx);
        _fx.Host.RunFrames(1);
        Assert.False(gfx.IsAlive);
        Assert.Empty(Gfx.Tracked);
    }

    [Fact]
    public void An_effect_that_is_not_playing_when_made_is_never_auto_destroyed()
    {
        Gfx.Play3DUIGfxByName("idle", destroyOnFinish: true);
        var gfx = Assert.Single(Gfx.Tracked.Keys);
        // The effect is played only after these frames, so the manager has already seen it at rest
        // and started no poll for it.
        _fx.Host.RunFrames(2);

        gfx.GetComponent<ParticleEmitter>()!.Play();
        _fx.Host.RunFrames(40);

        Assert.True(gfx.IsAlive);
        Assert.True(Gfx.Tracked.ContainsKey(gfx));
        // Shows that the effect has really run out in those two seconds, so its survival is not
        // due to particles still in the air.
        Assert.False(gfx.GetComponent<ParticleEmitter>()!.IsRunning());
    }

    [Fact]
    public void A_poll_whose_effect_was_destroyed_meanwhile_ends_quietly_and_destroy_all_empties_the_map()
    {
        using var capture = new LogCapture();
        // This effect leaves a poll waiting when everything is destroyed; the looping one adds a
        // second entry for the map to lose.
        Gfx.PlayUIGfxByName("one_shot", destroyOnFinish: true);
        Gfx.Play3DUIGfxByName("loop_below");
        var made = Gfx.Tracked.Keys.ToArray();

        Gfx.DestroyAllGfx();
        Assert.Empty(Gfx.Tracked);
        // 1.5 s covers several poll intervals of 0.3 s, so a poll that touched the dead object
        // would show up in the log.
        _fx.Host.RunFrames(30);

        Assert.All(made, o => Assert.False(o.IsAlive));
        Assert.DoesNotContain(capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Particles_move_without_a_mover_is_an_error_line_and_nothing_is_tracked()
    {
        using var capture = new LogCapture();

        // The template has an emitter but no ParticleMove. The callback fails the test if it is
        // called, so the error line is the only outcome allowed.
        Gfx.DoParticlesMove("no_mover", Vector3.Zero, Vector3.One, 10, _ => Assert.Fail("no callback expected"));

        Assert.Equal(["not ParticleMove "], capture.LinesAt(LogLevel.Error));
        Assert.Empty(Gfx.Tracked);
    }

    [Fact]
    public void Play_particle_gives_every_active_emitter_the_order_and_plays_the_root()
    {
        var root = new SceneObject("root");
        var own = root.AddComponent<ParticleEmitter>();
        var active = new SceneObject("active").AddComponent<ParticleEmitter>();
        var hidden = new SceneObject("hidden").AddComponent<ParticleEmitter>();
        active.Transform.SetParent(root.Transform);
        hidden.Transform.SetParent(root.Transform);
        // Being inactive takes this emitter out of the search, so its order of 1, set below, must
        // survive.
        hidden.Owner.SetActive(false);
        // Stopped first, so that IsPlaying at the end can only come from PlayParticle.
        own.Stop();
        hidden.SortingOrder = 1;

        GfxManager.PlayParticle(root, 8);
        // A null root must pass without an exception and leave the orders just set untouched.
        GfxManager.PlayParticle(null, 3);

        Assert.Equal((8, 8, 1), (own.SortingOrder, active.SortingOrder, hidden.SortingOrder));
        Assert.True(own.IsPlaying);
    }

    /// <summary>
    /// Makes one test case per template file, so a new effect is covered once its file is in the
    /// folder; sorting keeps the cases in a stable order.
    /// </summary>
    public static TheoryData<string> ShippedEffects()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(EffectFixture.EffectFolder, "*.template").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedEffects))]
    public void Every_shipped_effect_builds_cleanly_with_an_emitter_and_runs_out_when_it_does_not_loop(string name)
    {
        using var capture = new LogCapture();

        Gfx.Play3DUIGfxByName(name, destroyOnFinish: true);

        Assert.DoesNotContain(capture.Entries, e => e.Level != LogLevel.Info);
        var gfx = Assert.Single(Gfx.Tracked.Keys);
        Assert.NotNull(gfx.GetComponentInChildren<ParticleEmitter>());
        // Only effects whose tracked emitter is playing are run on: 240 frames are 12 s, by which
        // time they must be gone. The others are checked for a clean build and an emitter only.
        if (Gfx.Tracked[gfx]._particleSys is { IsPlaying: true })
        {
            _fx.Host.RunFrames(20 * 12);
            Assert.False(gfx.IsAlive);
        }
    }
}
