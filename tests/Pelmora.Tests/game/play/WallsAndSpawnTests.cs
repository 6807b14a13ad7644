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

    private static Vector3 WallAt(int i) =>
        WorldUtils.Entities.Where(e => Machine.Store!.Has<WallTag>(e)).Select(e => WorldUtils.GetGameObject(e)!.Transform.Position).ElementAt(i + 1);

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
        Assert.Equal(new Vector3(0, 2.5f, minZ - 5), WallAt(0), new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(0, 2.5f, maxZ + 5), WallAt(1), new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(-halfWidth - 5, 2.5f, 0), WallAt(2), new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(halfWidth + 5, 2.5f, 0), WallAt(3), new Vec3Tolerance(1e-4f));
        Assert.Equal((game.MapMin, game.MapMax), (game.GetSystem<DragElementSystem>()!.MapMin, game.GetSystem<DragElementSystem>()!.MapMax));
    }

    [Theory]
    [InlineData("1920", "300", -3.184375f)]
    [InlineData("1920.0", "300.0", -3.184375f)]
    [InlineData(0.0, 300.0, -4.7f)]
    [InlineData("high", 300.0, -4.7f)]
    public void The_bar_heights_are_read_as_invariant_numbers_and_an_unusable_canvas_keeps_the_default_bounds(object canvas, object bar, float minZ)
    {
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

    [Fact]
    public void Initial_elements_start_on_the_grid_with_a_spread_of_start_velocities()
    {
        var level = Level(3);
        level.InitPos = [0, 4, 8];
        GameDataTransferSystem.StartGame(level, null);
        _fx.Running.ReUse();

        var created = Elements();
        Assert.Equal([1, 1, 2], Kinds());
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

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
