// The level-design tools: element sequences made of partner pairs (here), spatial layouts of pairs
// (LevelGenerator.Space.cs) and the colour tools (LevelGenerator.Colors.cs). Nothing in a running level
// calls them; the scripts and the level tool do. Main thread.
//
// Contract of the sequences:
// - Ids 2k and 2k + 1 are partners. A sequence for n elements has GetAllCounts(n) slots; in the
//   HasNewElement game type that is 2n − 2 and every opened pair is closed by the end.
// - Randomness comes from GameRandom, so a seeded generator gives the same sequence again.
// - Pair sequences draw their ids from a pool of GetAllCounts(n) ids, which outside HasNewElement holds
//   only n: for more than two elements they are refused up front (InvalidOperationException) instead of
//   failing half-way on an empty pool.
// - The generator keeps no state between calls.
using System.Globalization;
using Platform.Rendering.Particles;
using Platform.Timing;

namespace Pelmora.Game;

public static partial class LevelGenerator
{
    /// <summary>The number of sequence slots for <paramref name="number"/> elements in the current game type.</summary>
    internal static int GetAllCounts(int number) =>
        Game.GameType == GameType.HasNewElement ? 2 * number - 2 : number;

    /// <summary>Removes and returns a uniformly chosen member (the k-th smallest for a uniform k).</summary>
    internal static int GetRandomElementFromSet(SortedSet<int> set)
    {
        if (set.Count == 0) throw new InvalidOperationException("no member to draw: the set is empty");
        var value = set.ElementAt(GameRandom.Range(0, set.Count));
        set.Remove(value);
        return value;
    }

    public static SequenceData GetSequenceLevel(int number, float startHard, float endHard)
    {
        var data = new SequenceData { Number = number, StartHard = startHard, EndHard = endHard };
        if (Game.GameType != GameType.HasNewElement)
        {
            data.Sequence = GenerateSequenceDiffcultSimple(number);
            return data;
        }
        // Flat keys: the start value up to t 0, a smooth blend to the end value at t 0.5, the end value after.
        var curve = new KeyedCurve(new CurveKey(0f, startHard), new CurveKey(0.5f, endHard), new CurveKey(0.5f, endHard));
        data.Sequence = GenerateSequenceDiffcult(number, curve);
        return data;
    }

    /// <summary>A pair sequence whose share of waiting pairs follows <paramref name="hardCurve"/> over the
    /// level (t 0 while at least <paramref name="number"/> slots remain, rising towards 1 at the end).</summary>
    public static int[] GenerateSequenceDiffcult(int number, KeyedCurve hardCurve)
    {
        ArgumentNullException.ThrowIfNull(hardCurve);
        return GeneratePairs(number, (c, m) =>
        {
            var t = Math.Clamp(1f - (float)m / number, 0f, 1f);
            var f = hardCurve.Evaluate(t);
            var factor = c == 0 ? 1f : c < m - 4 ? f : 0f;
            return factor * m > c;
        });
    }

    /// <summary>A random order of the ids 0 .. <paramref name="number"/> − 1 (empty for none).</summary>
    public static int[] GenerateSequenceDiffcultSimple(int number)
    {
        if (number <= 0) return [];
        var pool = new SortedSet<int>(Enumerable.Range(0, number));
        var result = new int[number];
        for (var i = 0; i < number; i++) result[i] = GetRandomElementFromSet(pool);
        return result;
    }

    public static SequenceData GetSequenceLevelBySingleNumber(int number, int singleCountNumber)
    {
        var hard = (float)((double)singleCountNumber / number);
        return new SequenceData
        {
            Number = number,
            StartHard = hard,
            EndHard = hard,
            Sequence = GenerateSequenceDiffcultBySingleNumber(number, singleCountNumber),
        };
    }

    /// <summary>A pair sequence that keeps the number of waiting pairs near <paramref name="singleCountNumber"/>.</summary>
    public static int[] GenerateSequenceDiffcultBySingleNumber(int number, int singleCountNumber) =>
        GeneratePairs(number, (c, m) =>
        {
            var want = c < singleCountNumber || (c == singleCountNumber && GameRandom.Value < 0.5f);
            if (c >= m - 4) want = false;
            var factor = c == 0 || want ? 1 : 0;
            return c < factor * m;
        });

    /// <summary>The steps i = 2n down to 3: each either opens a pair (a fresh id from the pool enters, its
    /// partner waits) or closes one (a waiting partner enters), as <paramref name="open"/> decides from the
    /// number of waiting partners c and m = min(i, n).</summary>
    private static int[] GeneratePairs(int number, Func<int, int, bool> open)
    {
        if (Game.GameType != GameType.HasNewElement && number > 2)
        {
            throw new InvalidOperationException("a pair sequence of " + number.ToString(CultureInfo.InvariantCulture) +
                " elements needs the HasNewElement game type: the pool of " + Game.GameType + " holds too few ids");
        }
        var pool = new SortedSet<int>(Enumerable.Range(0, Math.Max(GetAllCounts(number), 0)));
        var waiting = new SortedSet<int>();
        var result = new List<int>(Math.Max(2 * number - 2, 0));
        for (var i = 2 * number; i >= 3; i--)
        {
            var m = Math.Min(i, number);
            if (open(waiting.Count, m))
            {
                var id = GetRandomElementFromSet(pool);
                result.Add(id);
                waiting.Add(id ^ 1);
                pool.Remove(id ^ 1);
            }
            else
            {
                result.Add(GetRandomElementFromSet(waiting));
            }
        }
        return [.. result];
    }
}
