/*
 * Checks the parts of a level that need no running game: the element counts, the debug text, the
 * enum numbers and the combo window. GameElementsDataHelper keeps its counts and mirrors them into
 * a script table, so the tests read both sides. Level data and the combo count are static, so the
 * constructor clears the first and ComboWindow restores the second.
 */
using Pelmora.Game;
using Pelmora.Game.System;
using Platform.Diagnostics;
using Xunit;

namespace Pelmora.Tests.game.play;

public sealed class GameLevelTests : IDisposable
{
    private readonly FakeScripts _scripts = new();

    public GameLevelTests() => Game.Game.LeveData = null;

    public void Dispose()
    {
        SystemStatics.Reset();
    }

    /// <summary>
    /// A kind adds its pair once and its odd one separately: three 7s give 3 left and 1 pair, four
    /// 7s give 2 left and 1 pair. Removing a pair of a kind held only once, as with 5, changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 7, 9 }, -1, 3, 1)]
    [InlineData(new[] { 7, 7, 9 }, 7, 1, 0)]
    [InlineData(new[] { 7, 7, 7 }, -1, 3, 1)]
    [InlineData(new[] { 7, 7, 7, 7 }, -1, 2, 1)]
    [InlineData(new[] { 5, 9 }, 5, 2, 0)]
    public void Kinds_in_play_are_counted_by_singles_and_pairs_and_mirrored_to_the_scripts(int[] added, int removedPair, int left, int pairs)
    {
        _scripts["GameRunTimeDataManager.GameData"].Set("untouched", 1);
        var helper = new GameElementsDataHelper();
        foreach (var id in added) helper.AddElement(id);
        if (removedPair >= 0) helper.RemovePair(removedPair);

        Assert.Equal(left, helper.GetLeftCount());
        var data = _scripts["GameRunTimeDataManager.GameData"].Values;
        Assert.Equal(left, data["leftElementsNumber"]);
        Assert.Equal(pairs, data["leftPairsNumber"]);
    }

    [Fact]
    public void Queued_slots_count_from_the_sequence_and_a_slot_past_its_end_counts_nothing()
    {
        // FakeAddElement takes its kinds from this static level, so it must be set before the
        // slots are counted. The three slots give a pair of 3s and a single 8.
        Game.Game.LeveData = new GameLevel { Elements = [3, 3, 8] };
        var helper = new GameElementsDataHelper();

        Assert.True(helper.FakeAddElement());
        Assert.True(helper.FakeAddElement());
        Assert.True(helper.FakeAddElement());
        Assert.Equal(3, helper.GetLeftCount());

        using var capture = new LogCapture();
        Assert.False(helper.FakeAddElement());
        Assert.Equal(3, helper.GetLeftCount());
        Assert.Contains(capture.Lines, l => l.Contains("nothing to spawn", StringComparison.Ordinal));
    }

    [Fact]
    public void The_debug_text_lists_the_sequences_without_a_separator_before_them()
    {
        var level = new GameLevel { UId = 12, Level = 3, Width = 4, LimitTime = 120, StartHard = 1, EndHard = 5, InitialNumber = 2, Elements = [3, 5] };

        // The expected text has no space before Elements, a space after each listed value, and the
        // word null for a missing array.
        Assert.Equal("{UId:12 Level:3 Width:4 LimitTime:120 StartHard:1 EndHard:5 InitialNumber:2Elements:{3 5 }InitPos:null}", level.ToString());
    }

    [Fact]
    public void The_enumerations_keep_their_numbers()
    {
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<GameStateEnum>().Select(v => (int)v));
        Assert.Equal([0, 1, 2, 3, 4, 5], Enum.GetValues<PropEnum>().Select(v => (int)v));
        Assert.Equal([1, 2], Enum.GetValues<GameType>().Select(v => (int)v));
        Assert.Equal([0, 1], Enum.GetValues<TryMergeOperation>().Select(v => (int)v));
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(TryMergeOperation)));
    }

    /// <summary>
    /// The window is 8 - 5 × (combo - 1) / 14 seconds, held at 3 from combo 15 on. Combo 2 gives 8
    /// - 0.357143 = 7.642857.
    /// </summary>
    [Theory]
    [InlineData(1, 8f)]
    [InlineData(2, 7.642857f)]
    [InlineData(3, 7.285714f)]
    [InlineData(14, 3.357143f)]
    [InlineData(15, 3f)]
    [InlineData(20, 3f)]
    public void The_combo_window_shrinks_from_eight_to_three_seconds(int combo, float window)
    {
        Assert.Equal(window, ComboWindow(combo), 1e-5f);
    }

    private static float ComboWindow(int n)
    {
        // The window is computed from a private static count, so reflection sets it; the finally
        // block puts the old value back so that later tests do not inherit it.
        var field = typeof(Game.Game).GetField("_doubleHit", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var old = field.GetValue(null);
        try
        {
            field.SetValue(null, n);
            return Game.Game.TempConfigHitDuration;
        }
        finally { field.SetValue(null, old); }
    }
}
