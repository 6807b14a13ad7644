/*
 * Checks how LevelGenerator lays elements out on a square grid: its size, that cells are distinct
 * and repeatable, and how far apart partners lie. The cells come back as one flat array in which
 * entries 2p and 2p + 1 form pair p, and Distance turns such indices back into columns and rows to
 * measure them.
 */
using Pelmora.Game;
using Xunit;

namespace Pelmora.Tests.game.levelgen;

public class SpaceLayoutTests
{
    /// <summary>
    /// Cells are numbered row by row, so cell 7 at width 3 is column 1, row 2. The integer division
    /// must happen before MathF.Pow sees the value.
    /// </summary>
    private static float Distance(int a, int b, int width) =>
        MathF.Sqrt(MathF.Pow(a % width - b % width, 2) + MathF.Pow(a / width - b / width, 2));

    /// <summary>
    /// The width is the square root of the number, rounded up: 9 fits 3 × 3 exactly, while 10
    /// already needs 4 × 4.
    /// </summary>
    [Theory]
    [InlineData(10, 0.3f, 4)]
    [InlineData(9, 0.5f, 3)]
    [InlineData(16, 0f, 4)]
    [InlineData(17, 1f, 5)]
    [InlineData(2, 0.2f, 2)]
    [InlineData(36, 0.6f, 6)]
    public void A_layout_gives_distinct_cells_of_the_smallest_square_grid(int number, float hard, int width)
    {
        var cells = LevelGenerator.GenerateSpaceDifficult(hard, number, out var w);

        Assert.Equal(width, w);
        Assert.Equal(number, cells.Length);
        Assert.Equal(number, cells.Distinct().Count());
        Assert.All(cells, c => Assert.InRange(c, 0, width * width - 1));
        Assert.Equal(cells, LevelGenerator.GenerateSpaceDifficult(hard, number, out _));
    }

    [Fact]
    public void Partners_sit_at_the_distance_nearest_seven_cells_times_the_difficulty()
    {
        // Pairs come in queue order: each no nearer the target than the one before.
        foreach (var (hard, number) in new[] { (0f, 16), (0.4f, 25), (1f, 50) })
        {
            var cells = LevelGenerator.GenerateSpaceDifficult(hard, number, out var w);
            // Integer division leaves out the unpaired last cell of an odd number, so 25 cells
            // give 12 pairs.
            var misses = Enumerable.Range(0, number / 2).Select(p => MathF.Abs(Distance(cells[2 * p], cells[2 * p + 1], w) - 7 * hard)).ToArray();
            Assert.Equal(misses.Order(), misses);
        }

        var near = LevelGenerator.GenerateSpaceDifficult(0f, 16, out var width);
        // Distinct cells cannot reach the target of 0, so direct neighbours at distance 1 are the
        // nearest.
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal(1f, Distance(near[2 * p], near[2 * p + 1], width)));

        // On a 4 × 4 grid the farthest cells (corners, √18) are the nearest to 7.
        var far = LevelGenerator.GenerateSpaceDifficult(1f, 16, out _);
        Assert.Equal(MathF.Sqrt(18), Distance(far[0], far[1], width), 5);
        Assert.Equal(15, far[0] + far[1]); // 0 and 15, or 3 and 12

        var middle = LevelGenerator.GenerateSpaceDifficult(2f / 7f, 36, out var w6);
        Assert.Equal(2f, Distance(middle[0], middle[1], w6), 5);
    }

    [Fact]
    public void One_element_gets_the_one_cell_of_a_one_cell_grid_and_none_get_nothing()
    {
        var space = LevelGenerator.GetSpaceDiffcult(1, 0.5f);
        Assert.Equal((1, 0.5f, 1f), (space.Number, space.Hard, space.Width));
        Assert.Equal([0], space.SpacePos!);

        Assert.Empty(LevelGenerator.GenerateSpaceDifficult(0.5f, 0, out var width));
        Assert.Equal(0, width);
    }
}
