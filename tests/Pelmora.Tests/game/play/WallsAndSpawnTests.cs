/*
 * Checks how a level's play area follows the screen and the interface bars, and where its elements
 * appear and come to rest. Tests that need a certain screen size or script value set it on the
 * fixture first, then call GameDataTransferSystem.StartGame and read the walls and elements back
 * through WorldUtils and the running game. Play lies in the x/z plane with y up, so a Vector2 such
 * as MapMin carries z in its Y. xUnit builds a new instance of the class for every test case,
 * which gives each case its own LevelFixture.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.System;
using Pelmora.Game.Tag;
using Platform.Diagnostics;
using Platform.Physics;
using Xunit;
using static Pelmora.Tests.game.LevelFixture;

namespace Pelmora.Tests.game.play;

/// <summary>The walled play area fitted to the screen and UI bars, and where elements come into the level.</summary>
public sealed class WallsAndSpawnTests : IDisposable
{
    private readonly LevelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Skips the first wall-tagged entity, so indexes 0 to 3 give the walls at low z, high z, low x
    /// and high x. This rests on the order in which WorldUtils.Entities lists them, and a level
    /// must have been started.
    /// </summary>
    private static Vector3 WallAt(int i) =>
        WorldUtils.Entities.Where(e => Machine.Store!.Has<WallTag>(e)).Select(e => WorldUtils.GetGameObject(e)!.Transform.Position).ElementAt(i + 1);

    /// <summary>
    /// Without bars the rows fit a half width of 3.9 * w / h + 0.20625: 1080 / 1920 = 0.5625 gives
    /// 2.4. In the last row the bottom bar of 300 lifts the low z by 1.515625 and the top bar of
    /// 200 lowers the high z by 1.010417, the same amount per unit of bar height, while the width
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.0, 0.0, 2.4f, -4.7f, 4.7f)]
    [InlineData(1080, 2340, 0.0, 0.0, 2.00625f, -4.7f, 4.7f)]
    [InlineData(1536, 2048, 0.0, 0.0, 3.13125f, -4.7f, 4.7f)]
    [InlineData(1080, 1920, 300.0, 200.0, 2.4f, -3.184375f, 3.689583f)]
    public void The_walls_fit_the_screen_aspect_and_the_bars(int w, int h, double bottomBar, double topBar, float halfWidth, float minZ, float maxZ)
    {
        _fx.Host.Resize(w, h);
        _fx.Scripts!["GameRunTimeDataManager.FitData"].Set("BottomUIHeight", bottomBar);
        _fx.Scripts["GameRunTimeDataManager.FitData"].Set("UpUIHeight", topBar);
        GameDataTransferSystem.StartGame(Level(), null);
        var game = _fx.Running;

        Assert.Equal(-halfWidth, game.MapMin.X, 1e-4f);
        Assert.Equal(halfWidth, game.MapMax.X, 1e-4f);
        Assert.Equal(minZ, game.MapMin.Y, 1e-4f);
        Assert.Equal(maxZ, game.MapMax.Y, 1e-4f);
        // Each wall is centred 5 beyond the bound it closes, so a half width of 2.4 puts the side
        // walls at x = -7.4 and 7.4. They stay centred on 0 along the other axis even when the
        // bars make the z range uneven.
        Assert.Equal(new Vector3(0, 2.5f, minZ - 5), WallAt(0), new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(0, 2.5f, maxZ + 5), WallAt(1), new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(-halfWidth - 5, 2.5f, 0), WallAt(2), new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(halfWidth + 5, 2.5f, 0), WallAt(3), new Vec3Tolerance(1e-4f));
        // The drag system holds elements to bounds of its own, so these must equal the game's
        // exactly.
        Assert.Equal((game.MapMin, game.MapMax), (game.GetSystem<DragElementSystem>()!.MapMin, game.GetSystem<DragElementSystem>()!.MapMax));
    }

    /// <summary>
    /// In German format the point groups digits, so a culture-bound read of "300.0" would not give
    /// 300. A canvas height of zero or of plain text gives no usable scale, and the bar of 300 then
    /// leaves the low z at -4.7.
    /// </summary>
    [Theory]
    [InlineData("1920", "300", -3.184375f)]
    [InlineData("1920.0", "300.0", -3.184375f)]
    [InlineData(0.0, 300.0, -4.7f)]
    [InlineData("high", 300.0, -4.7f)]
    public void The_bar_heights_are_read_as_invariant_numbers_and_an_unusable_canvas_keeps_the_default_bounds(object canvas, object bar, float minZ)
    {
        // Restored in the finally block, because a failed assert would otherwise leave the German
        // format set for whatever runs next in this context.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _fx.Scripts!["UIManager"].Set("CanvasHeight", canvas);
            _fx.Scripts["GameRunTimeDataManager.FitData"].Set("BottomUIHeight", bar);
            using var capture = new LogCapture();
            GameDataTransferSystem.StartGame(Level(), null);

            Assert.Equal(minZ, _fx.Running.MapMin.Y, 1e-4f);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Cells 0, 4 and 8 are one corner, the centre and the opposite corner of the grid. The start
    /// velocity points from the corner back towards the centre: x = -2.5 gets 0.01 and x = 2.5 gets
    /// -0.01, and the centre element only gets the upward 0.1.
    /// </summary>
    [Fact]
    public void Initial_elements_start_on_the_grid_with_a_spread_of_start_velocities()
    {
        _fx.Host.Resize(2048, 2048); // a play area wide enough for the grid's outer columns
        var level = Level(3);
        level.InitPos = [0, 4, 8];
        GameDataTransferSystem.StartGame(level, null);
        // No fixture step runs between this call and the asserts, so positions and velocities are
        // compared as they were set.
        _fx.Running.ReUse();

        var created = Elements();
        Assert.Equal([1, 1, 2], Kinds());
        // Each tuple holds x, z, x velocity and z velocity.
        var expected = new[] { (-2.5f, -2.5f, 0.01f, 0.05f), (0f, 0f, 0f, 0f), (2.5f, 2.5f, -0.01f, -0.05f) };
        for (var i = 0; i < 3; i++)
        {
            var p = PositionOf(created[i]);
            var v = WorldUtils.GetRigidbody(created[i])!.Velocity;
            Assert.Equal(expected[i].Item1, p.X, 1e-5f);
            Assert.Equal(expected[i].Item2, p.Z, 1e-5f);
            Assert.InRange(p.Y, 1f, 4f);
            Assert.Equal(new Vector3(expected[i].Item3, 0.1f, expected[i].Item4), v, new Vec3Tolerance(1e-5f));
        }
    }

    [Fact]
    public void On_a_narrow_screen_the_outer_grid_columns_come_in_so_no_element_starts_in_a_wall()
    {
        _fx.Host.Resize(1080, 2340); // the side walls' inner faces at x = ±2.00625
        // The cell order puts the two elements of kind 1 in opposite corners and the third in the
        // centre. The wall at 2.00625 less the radius 0.5 and the gap 0.05 gives 1.45625.
        var level = Level(3);
        level.InitPos = [0, 8, 4];
        GameDataTransferSystem.StartGame(level, null);
        _fx.Running.ReUse();

        var created = Elements();
        // The two spheres (radius 0.5) keep their edges 0.05 off the walls; z (±2.5) fits and stays.
        Assert.Equal(new Vector2(-1.45625f, -2.5f), Flat(PositionOf(created[0])), new Vec2Tolerance(1e-4f));
        Assert.Equal(new Vector2(1.45625f, 2.5f), Flat(PositionOf(created[1])), new Vec2Tolerance(1e-4f));
        Assert.Equal(Vector2.Zero, Flat(PositionOf(created[2])), new Vec2Tolerance(1e-4f));
    }

    [Fact]
    public void A_full_board_and_the_spawns_of_a_magnet_settle_with_no_element_inside_another_or_a_wall_or_on_top_of_one()
    {
        var level = new GameLevel
        {
            UId = 1, Level = 1, Width = 4, LimitTime = 600, InitialNumber = 16,
            Elements = [1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 1, 1, 2, 2, 3, 3, 4, 4, 0],
            InitPos = [.. Enumerable.Range(0, 16)],
        };
        GameDataTransferSystem.StartGame(level, null);
        _fx.Steps(300);
        AssertSeparated("the starting board");

        // Three merges 6 steps apart, each spawning at the centre 20 steps later.
        Assert.True(_fx.Running.Magnet(3, 0.2f));
        _fx.StepUntil(() => Pending().Length == 0 && Elements().Length == 16, 200);
        // While spawns push their way in, every tenth step is checked with the looser 0.1 and
        // without the floor rule. Only after these 300 steps must the board meet the strict
        // defaults again.
        for (var i = 0; i < 30; i++)
        {
            _fx.Steps(10);
            AssertSeparated("step " + (10 * i + 10) + " after the last spawn", tolerance: 0.1f, onFloor: false);
        }
        AssertSeparated("the board after the spawns");
    }

    // Every pair of elements, and every element and wall, overlap at most by the solver's resting tolerance;
    // with onFloor, every element rests on the floor (a board with room has nothing piled on top of another).
    private void AssertSeparated(string when, float tolerance = 0.02f, bool onFloor = true)
    {
        var physics = _fx.Running.Physics!;
        var elements = Elements().Select(e => WorldUtils.GetGameObject(e)!.GetComponent<Collider>()!).ToArray();
        var walls = WorldUtils.Entities.Where(e => Machine.Store!.Has<WallTag>(e))
            .Select(e => WorldUtils.GetGameObject(e)!.GetComponent<Collider>()!).ToArray();
        for (var i = 0; i < elements.Length; i++)
        {
            // Starting after i tests each pair of elements once, while the walls are tested
            // against each element.
            foreach (var other in elements.Skip(i + 1).Concat(walls))
            {
                var depth = physics.PenetrationDepth(elements[i], other);
                Assert.True(depth <= tolerance, $"{when}: {Describe(elements[i])} is {depth:F3} inside {Describe(other)}");
            }
            // The floor lies near y = 0, so an element lying on another has its lowest point well
            // above 0.05.
            Assert.True(elements[i].TryGetBounds(out var min, out _));
            if (onFloor) Assert.True(min.Y < 0.05f, $"{when}: {Describe(elements[i])} rests on another element");
        }
    }

    private static string Describe(Collider c) => c.Owner.Name + " at " + c.Owner.Transform.Position.ToString("F2", CultureInfo.InvariantCulture);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Level(6) puts six elements on the board, so the merge of the pair of kind 3 takes the
    /// seventh slot of the sequence, which yields kind 301 and leaves CurrentIndex at 7.
    /// </summary>
    [Fact]
    public void A_queued_spawn_comes_at_its_place_at_rest_and_the_last_slot_brings_the_final_element()
    {
        var level = Level(6);
        GameDataTransferSystem.StartGame(level, null);
        _fx.Steps(3);
        var pair = OfKind(3);
        _fx.Running.Merge(pair[0], pair[1], new Vector2(1, -1), PropEnum.None);
        _fx.Steps(20);

        var last = OfKind(301).Single();
        var p = PositionOf(last);
        Assert.Equal(1f, p.X, 0.01f);
        Assert.Equal(-1f, p.Z, 0.01f);
        // The spawn starts at height 2 and has barely begun to fall when it is measured.
        Assert.InRange(p.Y, 1.9f, 2f);
        Assert.InRange(WorldUtils.GetRigidbody(last)!.Velocity.Length(), 0f, 0.3f);
        Assert.Equal(1.2f, WorldUtils.GetGameObject(last)!.Transform.LocalScale.X, 1e-5f);
        Assert.Equal(7, Machine.GetState<Pelmora.Game.State.ElementCreator>().CurrentIndex);
    }

    [Fact]
    public void Walls_are_static_colliders_on_the_wall_layer_without_a_rigid_body()
    {
        GameDataTransferSystem.StartGame(Level(), null);
        var walls = WorldUtils.Entities.Where(e => Machine.Store!.Has<WallTag>(e)).ToArray();

        Assert.Equal(5, walls.Length);
        Assert.All(walls, w => Assert.Null(WorldUtils.GetRigidbody(w)));
        Assert.All(walls, w => Assert.NotNull(WorldUtils.GetGameObject(w)!.GetComponent<Collider>()));
        Assert.All(walls, w => Assert.Equal(8, WorldUtils.GetGameObject(w)!.Layer));
    }

    /// <summary>
    /// Closeness within a distance is not transitive, so no hash of the coordinates could agree
    /// with Equals. The constant hash keeps the comparer's contract; Vec3Tolerance does the same.
    /// </summary>
    private sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
