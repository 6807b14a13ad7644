/*
 * Checks the save record in three stages: its exact bytes, the checks made on loading, and the
 * level that StartGame rebuilds from it. Sample supplies a small fixed record for the byte and
 * damage tests, while PlayAndPause plays a real level and lets Pause write the file. A save that
 * is unreadable or impossible loads as null with an error in the log, and one that does not fit
 * the level being started is passed over for a fresh start. Files are written to the fixture's
 * data folder under Game.Game.WorldName, so tests can plant or inspect them directly.
 */
using System.Drawing;
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.LevelData;
using Pelmora.Game.State;
using Pelmora.Game.System;
using Platform.Diagnostics;
using Tebrin.Core.Tools;
using Xunit;
using static Pelmora.Tests.game.LevelFixture;

namespace Pelmora.Tests.game.save;

/// <summary>The save file "Game_V3": its bytes, loading it, and rebuilding a level from it.</summary>
public sealed class LocalDataTests : IDisposable
{
    // One element, one pending spawn, a level with two sequence entries and two start cells.
    private const string Golden =
        "0100" + "03000000" + "0000803f" + "00000040" + "00004040" + "00000000" + "00000000" + "0000003f" + "0000403f" +
        "0100" + "0000003f" + "00000040" + "000080bf" + "0000f042" +
        "0700000000000000" + "01000000" + "03000000" + "0200" + "01000000" + "01000000" + "0200" + "00000000" + "02000000" +
        "3c000000" + "0100" + "0200" + "00000000" + "01000000" + "02000000" + "03000000" + "00009040" + "00002041" + "02000000" + "01" +
        "01000000" + "01000000" + "06000000" + "01000000" + "00002a42" + "0000803f" + "02000000";

    private readonly LevelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds a new record on each call, so a test may damage its copy freely. Golden, the debug
    /// text and the damage messages all depend on these values and must change with them.
    /// </summary>
    private static LocalData Sample() => new()
    {
        Elements = [new ElementData { Id = 3, Position = new Vector3(1, 2, 3), Rotation = new RectangleF(0, 0, 0.5f, 0.75f) }],
        ElementPendingCreates = [new ElementPendingCreate { Position = new Vector3(0.5f, 2, -1), DoFrame = 120 }],
        LevelData = new GameLevel
        {
            UId = 7, Level = 1, Width = 3, Elements = [1, 1], InitPos = [0, 2], LimitTime = 60, StartHard = 1, EndHard = 2,
            Magnet = 0, Clock = 1, Hint = 2, Snow = 3, AddTime = 4.5f, RealCostTime = 10, InitialNumber = 2, IsInitialVZero = true,
        },
        GameData = new GameData { Level = 1, GameState = GameStateEnum.Running, StarCount = 6, BaseAddStar = 1, LeftTime = 42.5f, FakeTimeScale = 1, CurrentIndex = 2 },
    };

    private string SavePath => Path.Combine(_fx.DataPath, Game.Game.WorldName);

    /// <summary>
    /// An element takes 32 bytes (id 4, position 12, rotation 16), a pending spawn 16 (position 12,
    /// frame 4), and each sequence entry and start cell 4. With the fixed 89 bytes the sample comes
    /// to 89 + 32 + 16 + 8 + 8 = 153.
    /// </summary>
    [Fact]
    public void The_record_is_written_member_by_member_with_sixteen_bytes_per_pending_spawn()
    {
        var bytes = SerializeTools.GetObjectBytes(Sample());

        // Saves already on disk depend on this layout, so a reordered or resized member shows up
        // here.
        Assert.Equal(Golden, Convert.ToHexStringLower(bytes));
        Assert.Equal(89 + 32 * 1 + 16 * 1 + 4 * 2 + 4 * 2, bytes.Length);
        var back = SerializeTools.GetObject<LocalData>(ByteBuffer.FromBytes(bytes));
        Assert.Equal(Sample().ToString(), back.ToString());
        Assert.Equal(new Vector3(0.5f, 2, -1), back.ElementPendingCreates[0].Position);
    }

    /// <summary>
    /// The text is compared character by character, including the missing space before "Elements:"
    /// in the level part. It prints neither the prop counters, AddTime, RealCostTime and
    /// IsInitialVZero nor FakeTimeScale, so a comparison of two texts says nothing about those.
    /// </summary>
    [Fact]
    public void The_debug_text_lists_every_part()
    {
        Assert.Equal(
            "{Elements:{ {Id:3 Position:<1, 2, 3> Rotation:{X=0,Y=0,Width=0.5,Height=0.75}}} ElementPendingCreates:{ {Position:<0.5, 2, -1> DoFrame:120}}" +
            " LevelData:{UId:7 Level:1 Width:3 LimitTime:60 StartHard:1 EndHard:2 InitialNumber:2Elements:{1 1 }InitPos:{0 2 }} GameData:{Level:1 GameState:Running StarCount:6 BaseAddStar:1 LeftTime:42.5 CurrentIndex:2}",
            Sample().ToString());
    }

    [Fact]
    public void A_truncated_or_missing_file_loads_as_nothing_and_the_damage_is_logged()
    {
        Assert.Null(LocalData.LoadGame(Game.Game.WorldName));
        // The first 100 of 153 bytes end inside the record, so decoding runs out of data. The load
        // returns null and logs an error, but leaves the file where it is.
        File.WriteAllBytes(SavePath, SerializeTools.GetObjectBytes(Sample())[..100]);
        using var capture = new LogCapture();

        Assert.Null(LocalData.LoadGame(Game.Game.WorldName));
        Assert.NotEmpty(capture.LinesAt(LogLevel.Error));
        Assert.True(File.Exists(SavePath));
    }

    [Theory]
    [InlineData("../Game_V3")]
    [InlineData("..")]
    [InlineData("sub/Game_V3")]
    [InlineData("")]
    public void Only_plain_file_names_of_the_data_folder_are_loaded_or_cleared(string name)
    {
        // This is the file that "../Game_V3" would reach from the data folder. Its presence is
        // recorded rather than assumed, because the parent folder is not the test's own.
        var outside = Path.Combine(Path.GetDirectoryName(_fx.DataPath)!, "Game_V3");
        var existed = File.Exists(outside);
        using var capture = new LogCapture();
        LocalData.ClearGame(name);

        Assert.Null(LocalData.LoadGame(name));
        Assert.Equal(existed, File.Exists(outside));
        Assert.Contains("not a save name: " + name, capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Clearing_removes_the_save_and_clearing_a_missing_one_does_nothing()
    {
        // Two bytes are no valid record, which shows that clearing does not need to read the file.
        // The second call passes by not throwing.
        File.WriteAllBytes(SavePath, [1, 2]);
        LocalData.ClearGame(Game.Game.WorldName);
        Assert.False(File.Exists(SavePath));
        LocalData.ClearGame(Game.Game.WorldName);
    }

    /// <summary>A level with two elements on the board and two pending spawns, saved by a pause.</summary>
    private (LocalData Save, (int Id, Vector3 Position, Quaternion Rotation)[] Board) PlayAndPause()
    {
        // The first six entries fill the board and the next two are left for the merges to bring
        // in.
        var level = Level(6);
        level.Elements = [1, 1, 2, 2, 3, 3, 1, 1, 0];
        GameDataTransferSystem.StartGame(level, null);
        _fx.Steps(40);
        // Merging the pairs of kinds 1 and 2 leaves the two elements of kind 3 on the board and
        // queues one spawn for each merge. Five steps later neither spawn is due, so the pause
        // catches both still waiting.
        _fx.Running.Merge(OfKind(1)[0], OfKind(1)[1], new Vector2(1, -1), PropEnum.None);
        _fx.Running.Merge(OfKind(2)[0], OfKind(2)[1], new Vector2(-1, 1), PropEnum.None);
        _fx.Steps(5);
        GameDataTransferSystem.Pause(true);
        // Taken after the pause, so it shows the same moment as the file.
        var board = Elements().Select(e => (Machine.Store!.Get<Pelmora.Game.Tag.Element>(e).Id, PositionOf(e), WorldUtils.GetGameObject(e)!.Transform.Rotation)).ToArray();
        var save = LocalData.LoadGame(Game.Game.WorldName)!;
        Assert.NotNull(save);
        return (save, board);
    }

    [Fact]
    public void A_save_at_pause_rebuilds_the_same_board_with_its_pending_spawns_at_their_places()
    {
        var (save, board) = PlayAndPause();
        // Read before EndGame, which resets the level's state.
        var stars = Stars;
        var clock = LeftTime;
        Assert.Equal(2, save.ElementPendingCreates.Length);
        GameDataTransferSystem.EndGame();

        GameDataTransferSystem.StartGame(save.LevelData, save);
        // Taken before any step runs, since the restored spawns are timed from this frame.
        var restoreStep = _fx.Looper.FrameCount;
        Assert.Equal(board.Select(b => b.Id), Kinds());
        foreach (var (e, saved) in Elements().Zip(board))
        {
            Assert.True(Vector3.Distance(saved.Position, PositionOf(e)) < 1e-4f);
            // A quaternion and its negative describe the same rotation, so only the size of the
            // dot product counts.
            Assert.True(MathF.Abs(Quaternion.Dot(saved.Rotation, WorldUtils.GetGameObject(e)!.Transform.Rotation)) > 0.9999f);
            var scale = saved.Id == 3 ? 0.8f : 1f;
            Assert.Equal(scale, WorldUtils.GetGameObject(e)!.Transform.LocalScale.X, 1e-5f);
            Assert.Equal(Vector3.Zero, WorldUtils.GetRigidbody(e)!.Velocity);
        }
        var pending = Pending();
        Assert.Equal([new Vector3(1, 2, -1), new Vector3(-1, 2, 1)], pending.Select(p => p.Position));
        // The saved frame numbers belong to the earlier run, so the spawns are timed anew: the
        // first comes 5 steps after the restore and the second one step later, in their saved
        // order.
        Assert.Equal([restoreStep + 5f, restoreStep + 6f], pending.Select(p => p.DoFrame));
        // Two elements on the board and two waiting spawns make four.
        Assert.Equal(4, _fx.Running.GameElementsDataHelper.GetLeftCount());
        Assert.Equal(stars, Stars);
        Assert.Equal(clock, LeftTime);

        // Seven steps pass both due frames, 5 and 6, so the board grows from two to four and the
        // clock runs again.
        _fx.Steps(7);
        Assert.Equal(GameStateEnum.Running, Phase);
        Assert.Equal(4, Elements().Length);
        Assert.Contains(Elements(), e => Vector2.Distance(new Vector2(PositionOf(e).X, PositionOf(e).Z), new Vector2(1, -1)) < 0.2f);
        Assert.True(LeftTime < clock);
    }

    /// <summary>
    /// PlayAndPause leaves a file with a board in it, so the empty one read here was written by
    /// EndGame.
    /// </summary>
    [Fact]
    public void Ending_a_level_leaves_a_save_with_no_board_to_resume()
    {
        PlayAndPause();
        GameDataTransferSystem.EndGame();

        var save = LocalData.LoadGame(Game.Game.WorldName)!;
        Assert.Empty(save.Elements);
        Assert.Empty(save.ElementPendingCreates);
        Assert.Equal(GameStateEnum.None, save.GameData.GameState);
        Assert.False(save.Continues(1));
    }

    /// <summary>
    /// The first two rows have the right level in a phase that is not play, and the third is in
    /// play but belongs to level 2. Either mismatch is enough to start afresh with six elements, no
    /// waiting spawns and no stars.
    /// </summary>
    [Theory]
    [InlineData(GameStateEnum.None, 1)]
    [InlineData(GameStateEnum.WaitForSettlementLose, 1)]
    [InlineData(GameStateEnum.Running, 2)]
    public void A_save_that_is_not_this_level_in_play_is_not_rebuilt(GameStateEnum phase, int savedLevel)
    {
        var (save, _) = PlayAndPause();
        GameDataTransferSystem.EndGame();
        save.GameData.GameState = phase;
        save.GameData.Level = savedLevel;

        using var capture = new LogCapture();
        GameDataTransferSystem.StartGame(Level(6), save);
        _fx.Steps(3);

        Assert.Equal(6, Elements().Length);
        Assert.Empty(Pending());
        Assert.Equal(6, _fx.Running.GameElementsDataHelper.GetLeftCount());
        Assert.Equal(0, Stars);
        Assert.Contains(capture.Lines, l => l.StartsWith("save not continued", StringComparison.Ordinal));
    }

    /// <summary>
    /// The single byte 9 marks the file, and any write by the pause would replace it.
    /// </summary>
    [Fact]
    public void A_pause_before_the_first_step_of_a_level_writes_nothing()
    {
        File.WriteAllBytes(SavePath, [9]);
        GameDataTransferSystem.StartGame(Level(), null);
        GameDataTransferSystem.Pause(true);

        Assert.Equal([9], File.ReadAllBytes(SavePath));
    }

    /// <summary>A well-formed save of this level in play, damaged in one way.</summary>
    public static TheoryData<string, string> DamagedSaves => new()
    {
        { "nan", "element 0 (kind 3) lies at <NaN, 2, 3>" },
        { "+inf", "element 0 (kind 3) lies at <1, Infinity, 3>" },
        { "-inf", "element 0 (kind 3) lies at <1, 2, -Infinity>" },
        { "far", "element 0 (kind 3) lies at <1E+30, 2, 3>" },
        { "rotation", "element 0 (kind 3) has the rotation {X=0,Y=NaN,Width=0.5,Height=0.75}" },
        { "pending", "waiting spawn 0 lies at <0.5, NaN, -1>" },
        { "clock", "its clock is not a number (left time NaN, time scale 1)" },
        { "huge", "it holds 65535 elements and 1 waiting spawns, more than the 2 of its level's sequence" },
        { "index", "its sequence index 3 lies outside its level's 2 entries" },
        { "long level", "its level has 65535 sequence entries, more than the 1024 a level may have" },
    };

    private static LocalData Damaged(string damage)
    {
        var save = Sample();
        // The cases below assign through this reference, so the change lands in the record that is
        // returned. A damage name without a case would return the sample intact, so a new row in
        // DamagedSaves needs a case here too.
        var e = save.Elements[0];
        switch (damage)
        {
            case "nan": e.Position = e.Position with { X = float.NaN }; break;
            case "+inf": e.Position = e.Position with { Y = float.PositiveInfinity }; break;
            case "-inf": e.Position = e.Position with { Z = float.NegativeInfinity }; break;
            // A finite number, so a check for NaN and infinity alone would let it through.
            case "far": e.Position = e.Position with { X = 1e30f }; break;
            case "rotation": e.Rotation = e.Rotation with { Y = float.NaN }; break;
            case "pending": save.ElementPendingCreates[0].Position = save.ElementPendingCreates[0].Position with { Y = float.NaN }; break;
            case "clock": save.GameData.LeftTime = float.NaN; break;
            // The sample's one waiting spawn stays, which is why the message counts 65535 elements
            // and 1 spawn against a sequence of 2.
            case "huge": save.Elements = Enumerable.Range(0, 65535).Select(_ => new ElementData { Id = 1, Position = Vector3.One }).ToArray(); break;
            // The sample's own index of 2, one past the last entry, is accepted, so 3 is the first
            // value refused.
            case "index": save.GameData.CurrentIndex = 3; break;
            case "long level":
                save.LevelData.Elements = Enumerable.Repeat(1, 65535).ToArray();
                break;
        }
        return save;
    }

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_save_that_decodes_but_describes_an_impossible_level_is_refused_as_corrupt(string damage, string problem)
    {
        File.WriteAllBytes(SavePath, SerializeTools.GetObjectBytes(Damaged(damage)));
        using var capture = new LogCapture();

        Assert.Null(LocalData.LoadGame(Game.Game.WorldName));

        // The whole list is compared, so one damage must give exactly one error line.
        Assert.Equal(["save file Game_V3 is corrupt: " + problem + "; the level starts afresh"], capture.LinesAt(LogLevel.Error));
        // The undamaged sample loads from the same path, so the refusal came from the damage alone
        // and does not outlast the file.
        File.WriteAllBytes(SavePath, SerializeTools.GetObjectBytes(Sample()));
        Assert.NotNull(LocalData.LoadGame(Game.Game.WorldName));
    }

    /// <summary>
    /// The save reaches StartGame without passing through LoadGame again, so StartGame has to check
    /// it itself. It still returns true, and the six elements come from the level's own start
    /// cells.
    /// </summary>
    [Fact]
    public void A_corrupt_save_handed_straight_to_the_start_is_dropped_and_the_level_starts_afresh()
    {
        var (save, _) = PlayAndPause();
        GameDataTransferSystem.EndGame();
        save.Elements[0].Position = new Vector3(float.NaN, 0, 0);
        using var capture = new LogCapture();

        Assert.True(GameDataTransferSystem.StartGame(save.LevelData, save));
        _fx.Steps(3);

        Assert.Equal(6, Elements().Length);
        Assert.All(Elements(), e => Assert.True(float.IsFinite(PositionOf(e).X)));
        Assert.Equal(0, Stars);
        Assert.Contains(capture.LinesAt(LogLevel.Error), l => l.StartsWith("save file Game_V3 is corrupt: element 0", StringComparison.Ordinal));
    }
}
