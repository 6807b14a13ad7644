/*
 * Runs whole levels without a display and checks their course over time: start, spawning, winning,
 * losing, restarting, pausing and refusing to start. The fixture drives the host frames, and Steps
 * advances the game by logic steps of 1/30 second, so 30 steps are one second of game time. Tests
 * start a level through GameDataTransferSystem, then read the state machine, the entity store and
 * the log. Saving is replaced by an empty action, except where a test makes it throw.
 */
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.State;
using Pelmora.Game.System;
using Pelmora.Game.Tag;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Timing;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Xunit;
using GameManager = Tebrin.Core.GameManager;

namespace Pelmora.Tests.game.play;

/// <summary>Whole levels run headless: 60 fps host frames, the 30 Hz looper, real physics.</summary>
public sealed class LevelSimulationTests : IDisposable
{
    private readonly LevelFixture _fx = new();

    /// <summary>
    /// The fixture field is built before this body runs, so its set-up cannot overwrite the
    /// replacement.
    /// </summary>
    public LevelSimulationTests() => Game.Game.SaveWorld = static _ => { };

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Four elements start in the corners of a 3 × 3 grid, one InitPos cell for each, and the other
    /// three entries wait in the queue. Each call builds a new level, so a test may change its
    /// copy.
    /// </summary>
    private static GameLevel Level() => new()
    {
        Level = 1, Width = 3, LimitTime = 60, InitialNumber = 4,
        Elements = [1, 1, 2, 2, 3, 3, 0], InitPos = [0, 2, 6, 8],
    };

    private Game.Game Running => _fx.Running;

    private static Fsm Machine => LevelFixture.Machine;

    private void Steps(int n) => _fx.Steps(n);

    [Fact]
    public void A_level_starts_its_elements_stay_inside_the_walls_and_the_clock_runs_on_game_time()
    {
        GameDataTransferSystem.StartGame(Level(), null);
        Steps(2);

        Assert.Equal(GameStateEnum.Running, Machine.GetState<GameState>().Value);
        Assert.Equal(4, Machine.GetState<ElementCreator>().CurrentIndex);
        Assert.True(Running.GetSystem<GameTimeSystem>()!.Enabled);
        // The lower wall is raised by a bottom bar of 200 out of 1920 canvas units, which gives
        // about -3.69.
        Assert.Equal(new Vector2(-2.4f, -4.7f + 9.7f * 200 / 1920), Running.MapMin, new Vec2Tolerance(1e-3f));

        // Ninety steps are three seconds, enough for the elements to fall and settle, and they
        // account for the 3 taken off the clock below.
        Steps(90);
        // Walls are entities too but have no rigidbody, so this filter leaves the elements.
        foreach (var e in WorldUtils.Entities.Where(e => WorldUtils.GetRigidbody(e) is not null))
        {
            var p = WorldUtils.GetGameObject(e)!.Transform.Position;
            // Inside the walls; one held outside the free box by the move-to-centre nudge may hover.
            Assert.True(p.Y > 0 && p.Y < 4.5f && MathF.Abs(p.X) < 2.4f && p.Z < 3.7f && p.Z > -3.7f, $"element at {p}");
        }
        var left = Machine.Store!.Get<GameTime>(Machine.GetEntity()).LeftTime;
        // The tolerance of 0.1 second also covers the two steps run before the ninety.
        Assert.Equal(60f - 3f, left, 0.1f);
    }

    [Fact]
    public void A_merge_queues_the_next_element_twenty_steps_later_and_the_last_merge_wins_one_step_after_the_check()
    {
        // The game type is static and would leak into other tests, so the finally block sets it
        // back. With no new elements, merging the only pair empties the field, which is what wins.
        Game.Game.GameType = GameType.NoNewElement;
        try
        {
            var level = Level();
            level.InitialNumber = 2;
            level.InitPos = [0, 8];
            GameDataTransferSystem.StartGame(level, null);
            Steps(3);
            var pair = Machine.Store!.Query().All<Element>().ToArray();
            using var capture = new LogCapture();
            Running.Merge(pair[0], pair[1], Vector2.Zero, PropEnum.None);
            Steps(1);
            // Winning takes two steps: the first only changes the state while updates still run,
            // the second stops them and logs the result.
            Assert.Equal(GameStateEnum.WaitForSettlementWin, Machine.GetState<GameState>().Value);
            Assert.True(Running.UpdatesEnabled);
            Steps(1);
            Assert.False(Running.UpdatesEnabled);
            Assert.Contains("win the game!", capture.Lines);
        }
        finally
        {
            Game.Game.GameType = GameType.HasNewElement;
        }
    }

    /// <summary>
    /// The delay is counted in logic steps from the merge and depends on the prop: 20 without one,
    /// 70 for a hint.
    /// </summary>
    [Theory]
    [InlineData(PropEnum.None, 20)]
    [InlineData(PropEnum.Hint, 70)]
    public void A_spawn_falls_due_after_its_delay_in_logic_steps(PropEnum prop, int delay)
    {
        GameDataTransferSystem.StartGame(Level(), null);
        Steps(3);
        var ones = Machine.Store!.Query().Where(new Element { Id = 1 }).ToArray();
        var mergeStep = _fx.Looper.FrameCount;
        Running.Merge(ones[0], ones[1], new Vector2(1, 1), prop);
        // The count includes the successor as soon as it is queued, 4 - 2 + 1 = 3, while only two
        // elements are on the field until it falls due.
        Assert.Equal(3, Running.GameElementsDataHelper.GetLeftCount());

        Steps(delay - 1);
        Assert.Equal(2, Machine.Store.Query().All<Element>().Count);
        Steps(1);
        Assert.Equal(mergeStep + (uint)delay, _fx.Looper.FrameCount);
        Assert.Equal(3, Machine.Store.Query().All<Element>().Count);
        Assert.Equal(1, Machine.Store.Query().Where(new Element { Id = 3 }).Count);
    }

    [Fact]
    public void Time_running_out_loses_the_level_and_the_same_seed_gives_the_same_trace()
    {
        var first = Trace();
        Game.Game.EndGame();
        // The first run has used up random numbers, so the generator is seeded again to let the
        // second draw the same ones.
        GameRandom.Seed(5);
        var second = Trace();

        Assert.Equal(first, second);
        Assert.Equal(GameStateEnum.WaitForSettlementLose, Machine.GetState<GameState>().Value);
    }

    [Fact]
    public void Starting_again_while_a_level_runs_leaves_one_set_of_walls()
    {
        GameDataTransferSystem.StartGame(Level(), null);
        Steps(2);
        GameDataTransferSystem.StartGame(Level(), null);
        // One host frame lets the removal of the first level's objects take effect before the
        // scene is counted.
        _fx.Host.RunFrames(1);

        Assert.Equal(5, WorldUtils.Entities.Count(e => WorldUtils.GetRigidbody(e) is null));
        Assert.Equal(5, _fx.Host.Scene.Objects.Count(o => o.Name.StartsWith("pre_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ending_a_level_forgets_the_data_transfer_start()
    {
        GameDataTransferSystem.StartGame(Level(), null);
        Steps(2);
        Game.Game.EndGame();

        // These are static and outlive the game, so a leftover value would make the next start
        // believe a level is still running.
        Assert.False(GameDataTransferSystem._startGame);
        Assert.Null(GameDataTransferSystem._fsm);
        Assert.Null(Fsm.GetWorld(Game.Game.WorldName));
    }

    [Fact]
    public void A_save_that_throws_inside_the_pause_is_logged_and_the_pause_goes_on()
    {
        GameDataTransferSystem.StartGame(Level(), null);
        Steps(2);
        Game.Game.SaveWorld = static _ => throw new InvalidOperationException("broken record");
        using var capture = new LogCapture();

        // The exception must be caught inside the pause: updates still stop and the closing log
        // line still appears after the failure.
        Running.OnPause();

        Assert.False(Running.UpdatesEnabled);
        Assert.Contains(capture.Lines, l => l.Contains("broken record", StringComparison.Ordinal));
        Assert.Contains("=================>Save Game End", capture.Lines);
    }

    private List<string> Trace()
    {
        var level = Level();
        // Eighty steps outlast the two second limit, which is reached after about 60, so the trace
        // covers the loss as well.
        level.LimitTime = 2;
        GameDataTransferSystem.StartGame(level, null);
        var trace = new List<string>();
        for (var i = 0; i < 80; i++)
        {
            Steps(1);
            var state = Machine.GetState<GameState>().Value;
            // The R format writes floats so that they read back exactly, so even a tiny difference
            // in physics between two runs shows up in the text.
            var poses = string.Join(";", WorldUtils.Entities.Select(e => WorldUtils.GetGameObject(e)!.Transform.Position.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
            trace.Add(state + " " + poses);
        }
        return trace;
    }

    private sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, and a constant is
        /// the simplest hash that guarantees it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    private const string ElementHeader = "ID,Prefabs,Scale\nint,string,float\n-\n";

    /// <summary>Element tables as they arrive broken: each leaves level 1 without rows for its kinds.</summary>
    public static TheoryData<string, string, string> BrokenElementTables => new()
    {
        { "double byte-order mark", "\uFEFF\uFEFF" + ElementHeader + "1,e/sphere,1\n2,e/box,1\n3,e/sphere,1\n301,e/sphere,1\n", "the element table has no usable row for 1, 2, 3, 301" },
        { "UTF-16", System.Text.Encoding.UTF8.GetString(System.Text.Encoding.Unicode.GetBytes("\uFEFF" + ElementHeader + "1,e/sphere,1\n")), "the element table has no usable row for 1, 2, 3, 301" },
        { "tab separated", ElementHeader.Replace(',', '\t') + "1\te/sphere\t1\n", "the element table has no usable row for 1, 2, 3, 301" },
        { "no rows", ElementHeader, "the element table has no rows" },
        { "no file", "", "the element table has no rows" },
        { "no template", ElementHeader + "1,e/sphere,1\n2,,1\n3,e/sphere,1\n301,e/sphere,1\n", "the element table has no usable row for 2" },
    };

    /// <summary>
    /// Each row holds a label, the table text and the expected message. UTF-16 bytes read as UTF-8
    /// leave a NUL after each plain letter, so the column names no longer match. Where only kind 2
    /// lacks a template, only 2 is named. Kind 301 is reported too, because the sequence ends in 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenElementTables))]
    public void A_level_whose_element_rows_could_not_be_loaded_does_not_start_and_so_is_never_won(string broken, string table, string problem)
    {
        // The fixture's table must go first, or its good rows would still serve. An empty text
        // stands for a missing file, so nothing is imported.
        CsvLoader<int>.CsvMap.Remove(typeof(CsvElement));
        if (table.Length > 0) CsvLoader<int>.Import<CsvElement>(table, true);
        Assert.False(string.IsNullOrEmpty(broken));
        using var capture = new LogCapture();

        Assert.False(GameDataTransferSystem.StartGame(Level(), null));
        // A level started without elements would have nothing left to merge and so could count as
        // won; two seconds of steps give that a chance to show.
        Steps(60);

        Assert.Equal(["level 1 cannot start: " + problem], capture.LinesAt(LogLevel.Error));
        Assert.Null(GameManager.Instance.GetManager<Game.Game>());
        Assert.Null(Fsm.GetFsm(Game.Game.FsmKey));
        Assert.DoesNotContain(capture.Lines, l => l.Contains("win", StringComparison.Ordinal));
    }
}
