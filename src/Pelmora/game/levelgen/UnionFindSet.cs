// Disjoint sets over the indices 0 .. n − 1, with path compression in Find. Union is not balanced: the
// first set always goes under the second, which the colour clustering relies on.
namespace Pelmora.Common;

public class UnionFindSet
{
    private readonly int[] _root;

    public UnionFindSet(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        _root = new int[n];
        for (var i = 0; i < n; i++) _root[i] = i;
    }

    /// <summary>The representative of <paramref name="index"/>'s set; every index on the way to it gets
    /// the representative as its direct parent.</summary>
    public int Find(int index)
    {
        var root = index;
        while (_root[root] != root) root = _root[root];
        while (_root[index] != root)
        {
            var next = _root[index];
            _root[index] = root;
            index = next;
        }
        return root;
    }

    /// <summary>The representative of <paramref name="index0"/>'s set gets the representative of
    /// <paramref name="index1"/>'s set as its parent.</summary>
    public void Union(int index0, int index1)
    {
        var a = Find(index0);
        var b = Find(index1);
        if (a != b) _root[a] = b;
    }

    /// <summary>The sets: indices grouped by representative, groups ordered by their smallest index, each
    /// group ascending.</summary>
    public List<List<int>> GetSplitSets()
    {
        var groups = new List<List<int>>();
        var groupOf = new Dictionary<int, List<int>>();
        for (var i = 0; i < _root.Length; i++)
        {
            var root = Find(i);
            if (!groupOf.TryGetValue(root, out var group))
            {
                group = [];
                groupOf[root] = group;
                groups.Add(group);
            }
            group.Add(i);
        }
        return groups;
    }
}
