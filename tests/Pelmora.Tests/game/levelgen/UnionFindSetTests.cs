/*
 * Checks which index represents a set after unions and in what order GetSplitSets lists the sets
 * and their members.
 */
using Pelmora.Common;
using Xunit;

namespace Pelmora.Tests.game.levelgen;

public class UnionFindSetTests
{
    [Fact]
    public void The_first_set_goes_under_the_second_and_sets_list_by_their_smallest_index()
    {
        // Index 1 represents {0, 1, 2} and 3 represents {3, 5}; the untouched 4 stays a set of its
        // own.
        var sets = new UnionFindSet(6);
        sets.Union(0, 1);
        sets.Union(2, 1);
        sets.Union(5, 3);

        Assert.Equal(1, sets.Find(0));
        Assert.Equal(3, sets.Find(5));
        Assert.Equal([[0, 1, 2], [3, 5], [4]], sets.GetSplitSets());
    }

    [Fact]
    public void A_chain_of_unions_is_one_set_whose_representative_every_member_finds()
    {
        var sets = new UnionFindSet(5);
        for (var i = 0; i < 4; i++) sets.Union(i, i + 1);
        // Joining an index with itself must change nothing, so 4 remains the representative.
        sets.Union(4, 4);

        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(4, sets.Find(i)));
        Assert.Equal([[0, 1, 2, 3, 4]], sets.GetSplitSets());
        Assert.Empty(new UnionFindSet(0).GetSplitSets());
    }
}
