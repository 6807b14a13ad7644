/*
 * Calls merges, stars and time props directly on a running level and checks their effect on score,
 * clock and queue. Start brings a level to its running state, and MergeKind merges the first two
 * elements of a kind without any dragging. Results come from the game's static data, the state
 * machine's tags and the recorded script calls. Time passes only through the fixture's steps, 30
 * to the second, so values read straight after a call are exact.
 */
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.State;
using Pelmora.Game.System;
using Xunit;
using static Pelmora.Tests.game.LevelFixture;

namespace Pelmora.Tests.game.play;

/// <summary>Merges, combo stars and the time props of a running level, called on the game directly.</summary>
public sealed class MergeAndPropsTests : IDisposable
{
    private readonly LevelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private Game.Game Start(GameLevel? level = null)
    {
        // Sequences shorter than seven entries are replaced, so that three pairs and successors
        // for them are available.
        level ??= Level(6);
        level.Elements = level.Elements!.Length >= 7 ? level.Elements : [1, 1, 2, 2, 3, 3, 0];
        GameDataTransferSystem.StartGame(level, null);
        _fx.Steps(3);
        return _fx.Running;
    }

    private void MergeKind(int id, Vector2 at, PropEnum prop = PropEnum.None)
    {
        var pair = OfKind(id);
        _fx.Running.Merge(pair[0], pair[1], at, prop);
    }

    /// <summary>
    /// The arguments are, in order, kind, first object, second object, place, rotation and prop
    /// number.
    /// </summary>
    private List<object?[]> MergeCalls => _fx.Scripts!.Calls.Where(c => c.Path == "GameLogic.Merge").Select(c => c.Args).ToList();

    [Fact]
    public void Merges_two_seconds_apart_build_a_combo_whose_window_shrinks()
    {
        Start();
        var stars = new List<int>();
        var windows = new List<float>();
        foreach (var kind in new[] { 1, 2, 3 })
        {
            MergeKind(kind, Vector2.Zero);
            stars.Add(Stars);
            windows.Add(Game.Game.TempConfigHitDuration);
            _fx.Steps(60);
        }

        // The nth merge of a combo earns n stars, so the totals run 1, 1 + 2 and 1 + 2 + 3. Sixty
        // steps are two seconds, well inside each window.
        Assert.Equal([1, 3, 6], stars);
        Assert.Equal([8f, 7.642857f, 7.285714f], windows);
    }

    [Fact]
    public void A_merge_after_the_window_ran_out_starts_a_new_combo()
    {
        Start();
        MergeKind(1, Vector2.Zero);
        // 243 steps are 8.1 seconds, just past the first window of 8. Had the combo gone on, the
        // second merge would have made 3 stars and a window of 7.642857.
        _fx.Steps(243);
        Assert.Equal(1, Game.Game.DoubleHit);
        MergeKind(2, Vector2.Zero);

        Assert.Equal(2, Stars);
        Assert.Equal(8f, Game.Game.TempConfigHitDuration);
    }

    [Fact]
    public void A_long_combo_keeps_the_shortest_window_and_its_twentieth_step_earns_twenty()
    {
        var game = Start();
        // No steps run between the calls, so the combo cannot expire. The first 19 earn 190 stars
        // and the twentieth brings the total to 210.
        for (var i = 0; i < 19; i++) game.ChangeStar();
        var before = Stars;
        game.ChangeStar();

        Assert.Equal(20, Stars - before);
        Assert.Equal(210, Stars);
        Assert.Equal(3f, Game.Game.TempConfigHitDuration);
    }

    /// <summary>
    /// The area is the walls drawn in by 0.5: x ends at 2.4 - 0.5 = 1.9 and z at -3.6895833 + 0.5 =
    /// -3.1895833. A magnet ignores the given place and uses the centre.
    /// </summary>
    [Theory]
    [InlineData(PropEnum.None, 1f, 1f, 1f, 1f)]
    [InlineData(PropEnum.Magnet, 1f, 1f, 0f, 0f)]
    [InlineData(PropEnum.None, 5f, -9f, 1.9f, -3.1895833f)]
    public void The_merge_place_is_clamped_to_the_shrunk_area_and_a_magnet_reports_the_centre(PropEnum prop, float x, float z, float px, float pz)
    {
        Start();
        MergeKind(2, new Vector2(x, z), prop);

        var call = MergeCalls.Single();
        Assert.Equal(2, call[0]);
        Assert.NotNull(call[1]);
        Assert.Equal(new Vector3(10, 20, 30), call[4]);
        Assert.Equal((int)prop, call[5]);
        var place = (Vector2)call[3]!;
        Assert.Equal(px, place.X, 1e-4f);
        Assert.Equal(pz, place.Y, 1e-4f);
        var spawn = Pending().Single();
        // The successor drops from height 2 above the reported place, so clamping also keeps it
        // inside the walls.
        Assert.Equal(new Vector3(px, 2, pz), spawn.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(_fx.Looper.FrameCount + 20f, spawn.DoFrame);
    }

    [Fact]
    public void Without_a_script_to_take_them_the_merged_pair_is_destroyed()
    {
        Start();
        var pair = OfKind(1);
        var objects = pair.Select(e => WorldUtils.GetGameObject(e)!).ToArray();
        _fx.Running.Merge(pair[0], pair[1], Vector2.Zero, PropEnum.None);
        _fx.Steps(1);

        Assert.All(objects, o => Assert.False(o.IsAlive));
    }

    [Fact]
    public void The_move_to_centre_nudge_is_on_exactly_while_ten_or_fewer_elements_are_counted()
    {
        var level = new GameLevel
        {
            Level = 2, Width = 4, LimitTime = 60, InitialNumber = 12,
            Elements = [1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 0], InitPos = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11],
        };
        var game = Start(level);
        Assert.False(game.GetSystem<ElementMoveToCenterSystem>()!.Enabled);

        // Each merge takes two elements and counts one successor, so 12 becomes 11 and then 10.
        // The switch follows the count at once, without a step in between.
        MergeKind(1, Vector2.Zero);
        Assert.Equal(11, game.GameElementsDataHelper.GetLeftCount());
        Assert.False(game.GetSystem<ElementMoveToCenterSystem>()!.Enabled);
        MergeKind(2, Vector2.Zero);
        Assert.Equal(10, game.GameElementsDataHelper.GetLeftCount());
        Assert.True(game.GetSystem<ElementMoveToCenterSystem>()!.Enabled);
    }

    [Fact]
    public void Time_added_at_once_restarts_a_run_out_clock_from_the_bonus()
    {
        var game = Start();
        // A clock slightly below zero counts as zero when time is added, so the result is 10 and
        // not 9.6.
        Machine.SetTag(new GameTime { LeftTime = -0.4f });
        game.AddTime(10, 0);

        Assert.Equal(10f, LeftTime);
        game.AddTime(2.5f, 0);
        Assert.Equal(12.5f, LeftTime);
        Assert.Equal(12.5f, Game.Game.LeveData!.AddTime);
        // Time added without a delay goes into the AddTime total but not into the Clock count.
        Assert.Equal(0, Game.Game.LeveData.Clock);
    }

    [Fact]
    public void A_second_delayed_bonus_adds_to_the_pending_one()
    {
        var game = Start();
        game.AddTime(5, 1);
        _fx.Steps(10);
        // The second call folds into the pending bonus and starts the one second delay afresh. The
        // clock stands still meanwhile: 25 steps later, 35 after the first call, nothing has been
        // added yet.
        game.AddTime(3, 1);
        var standing = LeftTime;

        Assert.Equal(8f, Machine.Store!.Get<GameTimeAdd>(Machine.GetEntity()).AddTime);
        _fx.Steps(25);
        Assert.Equal(standing, LeftTime);
        _fx.Steps(10);
        Assert.False(Machine.Store.Has<GameTimeAdd>(Machine.GetEntity()));
        // The bonus lands about 30 steps after the second call, and the clock then runs for the
        // few steps left, hence the margin of 0.4. Both calls together count as one Clock.
        Assert.InRange(LeftTime, standing + 8 - 0.4f, standing + 8);
        Assert.Equal(8f, Game.Game.LeveData!.AddTime);
        Assert.Equal(1, Game.Game.LeveData.Clock);
    }

    [Fact]
    public void A_freeze_holds_the_clock_through_its_delay_and_its_length_then_it_runs_again()
    {
        var game = Start();
        var before = LeftTime;
        game.SnowTime(2, 1);
        Assert.Equal(1, Game.Game.LeveData!.Snow);

        // One second of delay and two of freeze make 90 steps, so at 85 the clock still holds. At
        // 115 it has run for about 25 steps, or 0.83 seconds.
        _fx.Steps(85);
        Assert.Equal(before, LeftTime);
        _fx.Steps(30);
        Assert.False(Machine.Store!.Has<GameTimeSnow>(Machine.GetEntity()));
        Assert.InRange(LeftTime, before - 1f, before - 0.6f);
    }

    [Fact]
    public void The_clock_runs_at_the_fake_time_scale()
    {
        var game = Start();
        var before = LeftTime;
        game.SetTimeScale(0.5f);
        _fx.Steps(60);

        // Two seconds of steps at half scale take one second off the clock.
        Assert.Equal(before - 1f, LeftTime, 0.05f);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        /// <summary>
        /// A constant keeps the hash consistent with equality by distance.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
