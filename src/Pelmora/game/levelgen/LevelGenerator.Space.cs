// Spatial layout: cells of a W × W grid (W the smallest width with W² ≥ n) for n elements, partners
// first, at distances that approach 7 × hard cells.
//
// Contract:
// - Every cell pair (i < j) is queued by how close its distance is to the target; pairs of unused cells
//   are taken in queue order until n div 2 pairs are laid out, then for an odd n one more cell: the
//   first unused cell of the next queued pair, or, once the queue has run out (always for n = 1, whose
//   one-cell grid has no pairs), the lowest unused cell.
// - No randomness: the same arguments give the same layout.
using Tebrin.Core.Tools;

namespace Pelmora.Game;

public static partial class LevelGenerator
{
    /// <summary>How much the target distance grows per unit of difficulty, in cells.</summary>
    private const float CellsPerHard = 7f;

    public static SpaceData GetSpaceDiffcult(int number, float hard)
    {
        var cells = GenerateSpaceDifficult(hard, number, out var width);
        return new SpaceData { Number = number, Hard = hard, Width = width, SpacePos = cells };
    }

    public static int[] GenerateSpaceDifficult(float hard, int number, out int width)
    {
        width = 0;
        if (number <= 0) return [];
        var w = (int)MathF.Sqrt(number);
        if (w * w < number) w++;
        width = w;
        var target = hard * CellsPerHard;
        var queue = new BinaryHeap<Edge>(w * w * w / 2, (a, b) => MathF.Abs(a.Value - target) < MathF.Abs(b.Value - target));
        var cellCount = w * w;
        for (var i = 0; i < cellCount; i++)
        {
            for (var j = i + 1; j < cellCount; j++)
            {
                var dx = j % w - i % w;
                var dy = j / w - i / w;
                queue.Push(new Edge(i, j, MathF.Sqrt(dx * dx + dy * dy)));
            }
        }

        var used = new bool[cellCount];
        var result = new List<int>(number);
        if (number > 1)
        {
            var pairs = 0;
            while (pairs < number / 2 && queue.Count > 0)
            {
                var edge = queue.Pop();
                if (used[edge.A] || used[edge.B]) continue;
                used[edge.A] = used[edge.B] = true;
                result.Add(edge.A);
                result.Add(edge.B);
                pairs++;
            }
        }
        if (number % 2 == 1) result.Add(SingleCell(queue, used));
        return [.. result];
    }

    private static int SingleCell(BinaryHeap<Edge> queue, bool[] used)
    {
        while (queue.Count > 0)
        {
            var edge = queue.Pop();
            if (!used[edge.A]) return edge.A;
            if (!used[edge.B]) return edge.B;
        }
        return Array.IndexOf(used, false);
    }
}
