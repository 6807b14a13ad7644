/*
 * Drives the drag system as a player would: the fixture moves and presses a scripted pointer,
 * steps run the game, and the tests read which element is held, merged or thrown. Start lays out a
 * known board, and the entities it returns match the order of the kinds passed in. Merges are also
 * set off by the hint and magnet props and limited by the tutorial pair, which all meet in
 * DragElementSystem. DragHeight, TryMergeOperation and GameType are static settings, so a test
 * sets them before it starts its level.
 */
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.System;
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Scene;
using Platform.Ui;
using Xunit;
using static Pelmora.Tests.game.LevelFixture;

namespace Pelmora.Tests.game.systems;

/// <summary>The pointer plays through the input manager: the scripted mouse, the top-down camera, real physics.</summary>
public sealed class DragElementSystemTests : IDisposable
{
    private readonly LevelFixture _fx = new();

    public DragElementSystemTests() => Game.Game.DragHeight = 6f; // lifts held elements clear of the others

    public void Dispose()
    {
        _fx.Dispose();
    }

    /// <summary>
    /// Looked up on every use, so it belongs to the level that is running now.
    /// </summary>
    private DragElementSystem Drag => _fx.Running.GetSystem<DragElementSystem>()!;

    /// <summary>Starts a level whose first elements are <paramref name="kinds"/>, lets them land and lays
    /// them out at rest at <paramref name="places"/> (x, z pairs).</summary>
    private EntityId[] Start(int[] kinds, params float[] places)
    {
        var level = Level(kinds.Length);
        // The trailing entries keep the sequence from running out when a merge asks for a new
        // element.
        level.Elements = [.. kinds, 3, 3, 0];
        // Corners come first, then the centre, then the edges, which spreads small boards widely.
        // The list has eight cells, so more than eight kinds would throw.
        level.InitPos = new[] { 0, 2, 6, 8, 4, 1, 3, 5 }[..kinds.Length];
        GameDataTransferSystem.StartGame(level, null);
        _fx.Steps(20);
        var elements = Elements();
        // Reads two values per element, so places needs at least twice as many entries as there
        // are kinds.
        for (var i = 0; i < elements.Length; i++) Place(elements[i], places[2 * i], places[2 * i + 1]);
        _fx.Steps(2);
        return elements;
    }

    private void Hold(int steps)
    {
        for (var i = 0; i < steps; i++) _fx.Steps(1);
    }

    /// <summary>
    /// The squared gaps are 0.49 and 0.5041, which lie on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0.71f, false)]
    public void A_release_merges_when_the_partner_is_within_the_squared_distance_of_the_pointer(float gap, bool merged)
    {
        var e = Start([1, 1, 2, 2], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        _fx.Press(-1.5f, -2);
        Assert.Equal(e[0], Drag.PressedEntity);
        Hold(4);
        // Read after the hold, so the gap is measured from where the partner really lies.
        var partner = PositionOf(e[1]);
        _fx.PointAt(partner.X - gap, partner.Z);
        Hold(3);
        _fx.Release();

        Assert.Equal(merged, !Machine.Store!.Exists(e[1]));
        // A merge removes both elements at once while its replacement arrives only later, so 4
        // drops to 2.
        Assert.Equal(merged ? 2 : 4, Elements().Length);
        Assert.True(Drag.PressedEntity.IsNull);
    }

    [Fact]
    public void Of_two_partners_in_reach_the_first_in_query_order_merges_even_when_farther()
    {
        var e = Start([1, 1, 1, 2], 0, -1.5f, 0.9f, -1f, -1.5f, 2, 1.5f, 2);
        _fx.Press(-1.5f, 2);
        Assert.Equal(e[2], Drag.PressedEntity);
        Hold(4);
        // From here the squared distance to e[0] is 0.36 + 0.09 = 0.45 and to e[1] 0.09 + 0.04 =
        // 0.13. Both are in reach, and e[0] wins because it comes first, not because it is nearer.
        _fx.PointAt(0.6f, -1.2f);
        Hold(3);
        _fx.Release();

        Assert.False(Machine.Store!.Exists(e[0]));
        Assert.True(Machine.Store.Exists(e[1]));
    }

    [Fact]
    public void A_throw_takes_a_fifth_of_the_pointer_speed_over_the_last_step()
    {
        var e = Start([1, 1, 2, 2], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        _fx.Press(-1.5f, 2);
        Hold(4);
        // The move and the raw release are set with no step between them, so the last step sees a
        // pointer travel of 0.1. That is a speed of 0.1 / DELTA_TIME, of which the throw keeps a
        // fifth.
        _fx.PointAt(-1.4f, 2);
        _fx.Pointer.Release();
        // Stops at the step that ends the drag, before friction or a collision can change the
        // velocity much.
        _fx.StepUntil(() => Drag.PressedEntity.IsNull, 4);

        var v = WorldUtils.GetRigidbody(e[2])!.Velocity;
        Assert.Equal(0.1f / GameLogicLooper.DELTA_TIME / 5, v.X, 0.02f);
        Assert.Equal(0f, v.Z, 0.02f);
        Assert.True(Machine.Store!.Exists(e[2]));
    }

    [Fact]
    public void A_dragged_element_stays_inside_the_play_area_while_the_pointer_goes_on()
    {
        var e = Start([1, 1, 2, 2], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        _fx.Press(-1.5f, 2);
        _fx.PointAt(3.5f, 2);
        Hold(6);

        // The clamp applies to the element's centre, which stops at the bound itself, and the
        // height shows that it is still held.
        Assert.Equal(_fx.Running.MapMax.X, PositionOf(e[2]).X, 0.05f);
        Assert.True(PositionOf(e[2]).Y > 1f);
    }

    [Fact]
    public void In_stay_over_mode_a_held_element_merges_in_the_eleventh_held_step()
    {
        DragElementSystem.TryMergeOperation = TryMergeOperation.StayOver;
        var e = Start([1, 1, 2, 2], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        _fx.PointAt(-1.5f, -2);
        // The raw press and StepUntil stop at the very step that picks the element up, so the
        // count of 11 starts from there. The pointer is not released, so the merge comes from
        // staying over the partner.
        _fx.Pointer.Press();
        _fx.StepUntil(() => !Drag.PressedEntity.IsNull, 4);
        _fx.PointAt(1.5f, -2);
        Assert.Equal(11, _fx.StepUntil(() => !Machine.Store!.Exists(e[1]), 30));
    }

    [Fact]
    public void During_a_tutorial_only_the_pair_can_be_picked_and_its_merge_lifts_the_restriction()
    {
        var e = Start([1, 1, 2, 2], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        GameDataTransferSystem.SetTutorial();
        // e[2] is the last element that still has a partner of its kind after it. The press on
        // e[0] is therefore ignored until e[2] and e[3] have merged and cleared TutorialEntity.
        Assert.Equal(e[2], Drag.TutorialEntity);

        _fx.Press(-1.5f, -2);
        Assert.True(Drag.PressedEntity.IsNull);
        _fx.Release();

        _fx.Press(-1.5f, 2);
        Assert.Equal(e[2], Drag.PressedEntity);
        Hold(4);
        _fx.PointAt(1.5f, 2);
        Hold(3);
        _fx.Release();
        Assert.True(Drag.TutorialEntity.IsNull);

        _fx.Press(-1.5f, -2);
        Assert.Equal(e[0], Drag.PressedEntity);
    }

    /// <summary>
    /// The kinds 1, 2, 1, 2 form the pairs e[0] with e[2] and e[1] with e[3]. Both are reported
    /// before SetTutorial, and only the second afterwards, because e[1] is the last element with a
    /// later partner.
    /// </summary>
    [Fact]
    public void The_tutorial_pair_is_the_last_element_with_a_later_partner_and_without_one_every_pair_is_shown()
    {
        var e = Start([1, 2, 1, 2], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        using var capture = new LogCapture();
        GameDataTransferSystem.GetTutorialPair();
        // Copied to a list, because later calls add to the recorded ones.
        var calls = _fx.Scripts!.Calls.Where(c => c.Path == "GameLogic.TutorialPair").ToList();
        Assert.Equal(2, calls.Count);
        Assert.Equal(PositionOf(e[0]), (Vector3)calls[0].Args[0]!);
        Assert.Equal(PositionOf(e[2]), (Vector3)calls[0].Args[1]!);
        Assert.Equal(PositionOf(e[3]), (Vector3)calls[1].Args[1]!);

        GameDataTransferSystem.SetTutorial();
        GameDataTransferSystem.GetTutorialPair();
        Assert.Equal(3, _fx.Scripts.Calls.Count(c => c.Path == "GameLogic.TutorialPair"));
        Assert.Equal(PositionOf(e[1]), (Vector3)_fx.Scripts.Calls[^1].Args[0]!);
        Assert.Contains("pair " + e[1] + ":" + e[3], capture.Lines);
    }

    /// <summary>
    /// The pair of kind 1 comes first on the board, so the merge of e[2] and e[3] can only follow
    /// from the throw of e[2]. That release merges nothing, since its partner is 3 units away.
    /// </summary>
    [Fact]
    public void The_hint_prefers_the_kind_of_the_last_thrown_element()
    {
        var e = Start([1, 1, 3, 3], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        _fx.Press(-1.5f, 2);
        Hold(2);
        _fx.Release();
        _fx.Steps(20);

        Assert.True(GameDataTransferSystem.UseProp(PropEnum.Hint, 0, 0));
        Assert.False(Machine.Store!.Exists(e[2]));
        Assert.False(Machine.Store.Exists(e[3]));
        Assert.True(Machine.Store.Exists(e[0]));
        Assert.Equal(1, Game.Game.LeveData!.Hint);
    }

    /// <summary>
    /// Three different kinds give no pair. The call returns false, the level's hint counter stays
    /// at 0 and the logged entity is the null one.
    /// </summary>
    [Fact]
    public void A_hint_without_a_pair_fails_and_counts_nothing()
    {
        Start([1, 2, 3], -1.5f, -2, 1.5f, -2, 0, 2);
        using var capture = new LogCapture();

        Assert.False(GameDataTransferSystem.UseProp(PropEnum.Hint, 0, 0));
        Assert.Equal(0, Game.Game.LeveData!.Hint);
        Assert.Contains("try hint failed " + EntityId.Null, capture.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// The held entity is destroyed by the hint while the button is still down, so the steps that
    /// follow must not act on it.
    /// </summary>
    [Fact]
    public void A_hint_that_merges_the_held_element_ends_the_drag_and_the_level_goes_on()
    {
        var e = Start([1, 1, 2, 2], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        _fx.Press(-1.5f, -2);
        Assert.Equal(e[0], Drag.PressedEntity);
        using var capture = new LogCapture();

        Assert.True(GameDataTransferSystem.UseProp(PropEnum.Hint, 0, 0));
        var clock = LeftTime;
        Hold(10);
        _fx.Release();

        Assert.True(Drag.PressedEntity.IsNull);
        Assert.Empty(capture.LinesAt(LogLevel.Error));
        Assert.True(LeftTime < clock);
        Assert.Equal(2, Elements().Length);
    }

    /// <summary>
    /// Only the kind 1 pair exists, so either prop must take the tutorial element. If
    /// TutorialEntity then kept a destroyed entity, nothing else could be picked up.
    /// </summary>
    [Theory]
    [InlineData(PropEnum.Hint)]
    [InlineData(PropEnum.Magnet)]
    public void A_tutorial_pair_merged_by_a_prop_lifts_the_restriction(PropEnum prop)
    {
        var e = Start([1, 1, 2, 3], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        GameDataTransferSystem.SetTutorial();
        Assert.Equal(e[0], Drag.TutorialEntity);

        GameDataTransferSystem.UseProp(prop, 1, 0.1f);
        Hold(6);
        Assert.False(Machine.Store!.Exists(e[0]));

        _fx.Press(-1.5f, 2);
        Assert.Equal(e[2], Drag.PressedEntity);
        Assert.True(Drag.TutorialEntity.IsNull);
    }

    [Fact]
    public void A_magnet_merges_one_pair_per_interval_of_game_time_and_freezes_the_clock_for_the_run()
    {
        // With this type merges bring in nothing new, so the counts below fall by exactly two per
        // merge.
        Game.Game.GameType = GameType.NoNewElement;
        Start([1, 1, 2, 2, 3, 3], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2, -1.5f, 0, 1.5f, 0);
        var before = Game.Game.LeveData!.Snow;

        // The count is cut to a whole number: 3.9 gives three merges, and 3 * 0.5 gives the 1.5
        // seconds for which the clock is frozen.
        Assert.True(GameDataTransferSystem.UseProp(PropEnum.Magnet, 3.9f, 0.5f));
        Assert.Equal(1.5f, Machine.Store!.Get<Pelmora.Game.State.GameTimeSnow>(Machine.GetEntity()).LeftTime);
        Assert.Equal(before + 1, Game.Game.LeveData.Snow);
        // The first merge waits a full interval: none has come after 14 steps, one after 17, two
        // after 37 and all three after 57.
        Hold(14);
        Assert.Equal(6, Elements().Length);
        Hold(3);
        Assert.Equal(4, Elements().Length);
        Hold(20);
        Assert.Equal(2, Elements().Length);
        Hold(20);
        Assert.Empty(Elements());
        Assert.False(Drag.IsUsingMagnet);
        // The fourth argument of each merge call is a zero vector, so magnet merges are reported
        // at the centre.
        Assert.All(_fx.Scripts!.Calls.Where(c => c.Path == "GameLogic.Merge"), c => Assert.Equal(Vector2.Zero, (Vector2)c.Args[3]!));
    }

    [Fact]
    public void A_press_over_a_selected_screen_control_skips_the_whole_step()
    {
        var e = Start([1, 1, 2, 2], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        var canvas = new SceneObject("Canvas2D");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        // Anchored at the lower left and as large as the screen, the panel lies under every
        // pointer position used here.
        rect.SizeDelta = new Vector2(1080, 1920);
        panel.AddComponent<Image>();
        panel.AddComponent<Button>();
        var events = EventSystem.Create();
        _fx.Steps(1);
        // The interval is shorter than the hold that follows, so a magnet still unused after it
        // shows that the system's whole step was skipped, not just the press.
        GameDataTransferSystem.UseProp(PropEnum.Magnet, 1, 0.05f);

        _fx.Press(-1.5f, -2);
        Hold(4);
        Assert.True(events.IsPointerOverUi());
        Assert.Same(panel, events.Selected);
        Assert.True(Drag.PressedEntity.IsNull);
        Assert.True(Drag.IsUsingMagnet);
        Assert.Equal(4, Elements().Length);

        _fx.Release();
        Assert.False(Drag.IsUsingMagnet);
        Assert.Equal(2, Elements().Length);
        // With the panel and the event system gone, the next press reaches the board again.
        SceneObject.DestroyImmediate(canvas);
        SceneObject.DestroyImmediate(events.Owner);
        _fx.Press(-1.5f, 2);
        Assert.Equal(e[2], Drag.PressedEntity);
    }

    /// <summary>
    /// Kind 3 has the table size 0.8, and a held element grows by a quarter to 0.8 * 1.25 = 1. The
    /// collider is measured along with the transform, since contacts depend on the collider's size.
    /// </summary>
    [Fact]
    public void A_drag_grows_the_element_and_its_collider_from_its_table_size_and_the_throw_brings_both_back()
    {
        var e = Start([3, 3, 1, 1], -1.5f, -2, 1.5f, -2, -1.5f, 2, 1.5f, 2);
        var obj = WorldUtils.GetGameObject(e[0])!;
        Assert.Equal(0.8f, obj.Transform.LocalScale.X, 1e-4f);
        Assert.Equal(0.8f, ColliderWidth(obj), 1e-3f);
        _fx.Press(-1.5f, -2);
        // The size changes over several steps, so 30 are run before each comparison.
        Hold(30);
        Assert.Equal(0.8f * 1.25f, obj.Transform.LocalScale.X, 0.01f);
        Assert.Equal(0.8f * 1.25f, ColliderWidth(obj), 0.01f);
        _fx.Release();
        Hold(30);
        Assert.Equal(0.8f, obj.Transform.LocalScale.X, 0.01f);
        Assert.Equal(0.8f, ColliderWidth(obj), 0.01f);
    }

    // The x extent of the sphere collider as the physics world holds it (the template's radius is 0.5).
    private static float ColliderWidth(SceneObject obj)
    {
        // A radius of 0.5 makes the width equal to the object's scale, and a sphere has the same
        // extent however it has rolled.
        Assert.True(obj.GetComponent<Platform.Physics.Collider>()!.TryGetBounds(out var min, out var max));
        return max.X - min.X;
    }
}
