/*
 * Checks BinaryHeap, a heap in an array whose order comes from a delegate that answers whether its
 * first argument goes before its second. The tests cover the growth of the array, the pop order,
 * the release of popped elements, the index reports made while elements move, and Update, which
 * puts an element back in order after its value has changed.
 */
using Tebrin.Core.Tools;
using Xunit;

namespace Pelmora.Tests.framework.core;

public class BinaryHeapTests
{
    /// <summary>
    /// With a &lt; b the smallest value is on top. The default capacity 0 makes the first push
    /// allocate.
    /// </summary>
    private static BinaryHeap<int> MinHeap(int capacity = 0) => new(capacity, static (a, b) => a < b);

    [Fact]
    public void The_array_grows_to_twice_the_count_plus_one_and_again_from_zero_after_clear()
    {
        var heap = MinHeap();
        var capacities = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            heap.Push(i);
            capacities.Add(heap.Capacity);
        }
        // A full array of n slots grows to 2n + 1, so 0 goes to 1, 3, 7 and 15, at the first,
        // second, fourth and eighth push.
        Assert.Equal([1, 3, 3, 7, 7, 7, 7, 15], capacities);
        heap.Clear();
        Assert.Equal(0, heap.Capacity);
        heap.Push(1);
        Assert.Equal(1, heap.Capacity);
    }

    [Fact]
    public void Pops_come_out_in_order_for_random_data_with_duplicates()
    {
        var random = new Random(7);
        for (var round = 0; round < 50; round++)
        {
            var heap = MinHeap();
            // Up to 59 values are drawn from just 20 numbers, so the larger rounds must contain
            // duplicates.
            var values = Enumerable.Range(0, random.Next(1, 60)).Select(_ => random.Next(0, 20)).ToList();
            foreach (var v in values) heap.Push(v);
            var popped = new List<int>();
            while (heap.Count > 0) popped.Add(heap.Pop());
            Assert.Equal(values.Order(), popped);
        }
        var small = MinHeap();
        foreach (var v in new[] { 5, 3, 8, 1 }) small.Push(v);
        Assert.Equal([1, 3, 5, 8], new[] { small.Pop(), small.Pop(), small.Pop(), small.Pop() });
    }

    [Fact]
    public void Popped_elements_are_not_kept_alive_by_the_heap()
    {
        var heap = new BinaryHeap<object>(static (a, b) => false);
        var weak = PushNew(heap);
        PopAndDrop(heap);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Without inlining, the strong reference lives in this method's own frame and is gone when it
    /// returns. Inlined, it could stay alive in the test and keep the object from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PushNew(BinaryHeap<object> heap)
    {
        var o = new object();
        heap.Push(o);
        return new WeakReference(o);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PopAndDrop(BinaryHeap<object> heap) => heap.Pop();

    [Fact]
    public void Index_changes_are_reported_per_swap_and_update_resifts_or_reports_absence()
    {
        var heap = MinHeap(8);
        foreach (var v in new[] { 1, 5, 9 }) heap.Push(v);
        var reports = new List<(int Value, int Index)>();
        // Set after the first three pushes, so just the moves of the fourth are recorded.
        heap.onIndexChange = (v, i) => reports.Add((v, i));
        var slot = heap.Push(0); // slot 3 → 1 → 0: two swaps
        Assert.Equal(0, slot);
        // Each swap moves two elements and reports both, so two swaps give four reports.
        Assert.Equal(4, reports.Count);
        Assert.Equal(-1, heap.Update(42, true));
        Assert.Equal(0, heap.Peek());
    }

    private sealed class Box(int value)
    {
        public int Value = value;
    }

    // The slot given with an update is only a hint: the right slot skips the search, a stale or
    // out-of-range one falls back to it, and an absent element is reported whatever the hint.
    [Theory]
    [InlineData("right")]
    [InlineData("stale")]
    [InlineData("out of range")]
    public void An_update_with_a_slot_hint_resifts_the_element_wherever_the_hint_points(string hint)
    {
        var heap = new BinaryHeap<Box>(static (a, b) => a.Value < b.Value);
        var boxes = Enumerable.Range(0, 15).Select(i => new Box(i)).ToArray();
        foreach (var box in boxes) heap.Push(box);
        var first = heap.Peek();
        // Changing the value in place breaks the heap order until Update is called, as the heap is
        // not told of the change.
        first.Value = 100;
        // Slot 5 exists but holds another box, and slot 99 is past the 15 elements.
        var slot = hint switch { "right" => 0, "stale" => 5, _ => 99 };

        var now = heap.Update(first, slot, false);

        // 100 is now the largest value, so the box sinks to a leaf, and the leaves of 15 elements
        // are slots 7 to 14.
        Assert.True(now >= 7, "a leaf of 15 elements is slot 7 or later");
        // Box has no equality of its own, so a new box with the value 3 is not the one already in
        // the heap.
        Assert.Equal(-1, heap.Update(new Box(3), 0, false));
        var popped = new List<int>();
        while (heap.Count > 0) popped.Add(heap.Pop().Value);
        Assert.Equal([.. Enumerable.Range(1, 14), 100], popped);
    }
}
