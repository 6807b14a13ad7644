/*
 * Tests the generators that decide in which order pair slots enter a level. Slots 2k and 2k + 1
 * are partners, and a pair waits from the arrival of one until the other follows; MostWaiting
 * replays a sequence to find the peak, the measure of difficulty used here. GameRandom and the
 * game type are static: the constructor seeds the generator before each test, a test sets the type
 * if it needs one, and Dispose resets the statics. Permutation checks sort the sequence and
 * compare it with the full range of ids.
 */
using Pelmora.Game;
using Platform.Rendering.Particles;
using Platform.Timing;
using Xunit;

namespace Pelmora.Tests.game.levelgen;

/// <summary>Pair sequences: the ids of every pair, how many pairs wait at once, and the same sequence for the
/// same seed.</summary>
public sealed class SequenceGeneratorTests : IDisposable
{
    public SequenceGeneratorTests() => GameRandom.Seed(11);

    public void Dispose() => SystemStatics.Reset();

    /// <summary>
    /// A curve with one key stands for the same difficulty over the whole sequence.
    /// </summary>
    private static KeyedCurve Flat(float value) => new(new CurveKey(0f, value));

    /// <summary>The most partners waiting at once while the sequence is played in order.</summary>
    private static int MostWaiting(int[] sequence)
    {
        var waiting = new HashSet<int>();
        var most = 0;
        foreach (var id in sequence)
        {
            // Remove succeeds when the partner is already waiting, which closes the pair;
            // otherwise the id starts to wait. For 0, 2, 1, 3 the count goes 1, 2, 1, 0, so the
            // result is 2.
            if (!waiting.Remove(id ^ 1)) waiting.Add(id);
            most = Math.Max(most, waiting.Count);
        }
        return most;
    }

    [Theory]
    [InlineData(GameType.HasNewElement, 5, 8)]
    [InlineData(GameType.NoNewElement, 5, 5)]
    [InlineData(GameType.HasNewElement, 1, 0)]
    public void The_slot_count_follows_the_game_type(GameType type, int number, int slots)
    {
        // With new elements a level of n has 2n - 2 slots, so 5 gives 8 and 1 gives 0; without
        // them it has n.
        Game.Game.GameType = type;
        Assert.Equal(slots, LevelGenerator.GetAllCounts(number));
    }

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(5, 0.5f)]
    [InlineData(12, 0f)]
    [InlineData(12, 1f)]
    [InlineData(40, 0.7f)]
    public void A_pair_sequence_holds_every_slot_once_and_closes_every_pair(int number, float hard)
    {
        var sequence = LevelGenerator.GenerateSequenceDiffcult(number, Flat(hard));

        Assert.Equal(Enumerable.Range(0, 2 * number - 2), sequence.Order());
        // The peak may reach number - 4 but is at least 1, since a pair has to open before it
        // closes. For 2 and 5 elements the limit is therefore 1, for 12 it is 8.
        Assert.InRange(MostWaiting(sequence), 1, Math.Max(number - 4, 1));
    }

    [Fact]
    public void A_higher_difficulty_keeps_more_pairs_waiting_and_an_easy_one_closes_each_pair_at_once()
    {
        var easy = LevelGenerator.GenerateSequenceDiffcult(20, Flat(0f));
        var hard = LevelGenerator.GenerateSequenceDiffcult(20, Flat(1f));

        Assert.Equal(1, MostWaiting(easy));
        // With one pair waiting at a time, partners stand next to each other, so the check goes in
        // steps of two.
        for (var i = 0; i < easy.Length; i += 2) Assert.Equal(easy[i] ^ 1, easy[i + 1]);
        // Open pairs close once m − 4 of them wait: with m = 20 at most 16 wait.
        Assert.Equal(16, MostWaiting(hard));
    }

    [Fact]
    public void A_level_follows_its_start_difficulty_while_the_first_n_slots_enter()
    {
        var calm = LevelGenerator.GetSequenceLevel(20, 0f, 1f);
        var busy = LevelGenerator.GetSequenceLevel(20, 1f, 0f);

        Assert.Equal((20, 0f, 1f), (calm.Number, calm.StartHard, calm.EndHard));
        Assert.Equal(Enumerable.Range(0, 38), calm.Sequence!.Order());
        // The first 20 of the 38 slots are examined, where the start difficulty rules; the
        // opposite end difficulty would show up here if it set in too early.
        Assert.Equal(1, MostWaiting(calm.Sequence![..20]));
        Assert.Equal(16, MostWaiting(busy.Sequence![..20]));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequences_and_another_seed_others()
    {
        int[][] Make(int seed)
        {
            // The three sequences draw on one shared random stream, so their order matters: moving
            // a call changes what the later ones receive.
            GameRandom.Seed(seed);
            return
            [
                LevelGenerator.GetSequenceLevel(16, 0.3f, 0.9f).Sequence!,
                LevelGenerator.GetSequenceLevelBySingleNumber(16, 3).Sequence!,
                LevelGenerator.GenerateSequenceDiffcultSimple(16),
            ];
        }

        Assert.Equal(Make(4), Make(4));
        Assert.NotEqual(Make(4), Make(5));
    }

    [Fact]
    public void A_target_of_waiting_pairs_holds_the_open_count_near_it()
    {
        var level = LevelGenerator.GetSequenceLevelBySingleNumber(10, 2);
        // Both difficulties match the target divided by the element count, 2 / 10.
        Assert.Equal((0.2f, 0.2f), (level.StartHard, level.EndHard));
        Assert.Equal(Enumerable.Range(0, 18), level.Sequence!.Order());

        var sequence = LevelGenerator.GenerateSequenceDiffcultBySingleNumber(30, 4);
        // The peak may pass the target by one. A target of 0 still gives 1, because the first slot
        // of a pair has to wait for the second.
        Assert.InRange(MostWaiting(sequence), 4, 5);
        Assert.Equal(1, MostWaiting(LevelGenerator.GenerateSequenceDiffcultBySingleNumber(30, 0)));
    }

    [Fact]
    public void The_simple_sequence_is_a_permutation_and_empty_for_no_elements()
    {
        Assert.Equal([0, 1, 2, 3], LevelGenerator.GenerateSequenceDiffcultSimple(4).Order());
        // Zero and negative counts give an empty sequence, not an error.
        Assert.Empty(LevelGenerator.GenerateSequenceDiffcultSimple(0));
        Assert.Empty(LevelGenerator.GenerateSequenceDiffcultSimple(-3));
    }

    [Fact]
    public void Without_new_elements_a_level_gets_a_permutation_and_pair_sequences_are_refused_before_drawing()
    {
        Game.Game.GameType = GameType.NoNewElement;

        Assert.Equal(Enumerable.Range(0, 6), LevelGenerator.GetSequenceLevel(6, 0.5f, 0.5f).Sequence!.Order());
        // A pair sequence for 4 needs 6 ids, but this game type has 4 slots, so it is refused with
        // a message naming the type required. For 2 both counts are 2, which is why the last call
        // succeeds.
        var e = Assert.Throws<InvalidOperationException>(() => LevelGenerator.GenerateSequenceDiffcult(4, Flat(0.5f)));
        Assert.Contains("HasNewElement", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => LevelGenerator.GenerateSequenceDiffcultBySingleNumber(3, 1));
        Assert.Equal([0, 1], LevelGenerator.GenerateSequenceDiffcult(2, Flat(0.5f)).Order());
    }

    [Fact]
    public void Drawing_from_an_empty_set_is_an_error()
    {
        var set = new SortedSet<int> { 7 };
        // Drawing removes the element from the set, so the second draw finds it empty and throws.
        Assert.Equal(7, LevelGenerator.GetRandomElementFromSet(set));
        Assert.Throws<InvalidOperationException>(() => LevelGenerator.GetRandomElementFromSet(set));
    }
}
