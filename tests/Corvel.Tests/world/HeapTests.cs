/*
 * Pins down the order in which the heap keeps items of equal f, not just that the smallest comes
 * out first. One test traces small heaps by hand; the other runs random pushes and pops against a
 * plain list driven by PlainPush and PlainPop. Both compare the items slot by slot, so a heap that
 * is valid but breaks ties differently fails.
 */
using Corvel;

namespace Corvel.Tests.World;

[Collection(nameof(HeapTests))]
public class HeapTests
{
    [Fact]
    public void Ties_keep_the_earlier_item_above_and_the_left_child_first()
    {
        var heap = new Heap<OpenItem>(2);
        heap.Push(new OpenItem(1, 1));
        heap.Push(new OpenItem(2, 5));
        heap.Push(new OpenItem(3, 5));
        heap.Push(new OpenItem(4, 5)); // equal to its parent (2): stays below it
        Assert.Equal(new[] { 1, 2, 3, 4 }, Enumerable.Range(0, 4).Select(i => heap[i].index));
        Assert.Equal(4, heap.Capacity); // doubled once

        heap.PopFront(); // 4 moves to the root; equal children are not smaller, so it stays
        Assert.Equal(new[] { 4, 2, 3 }, Enumerable.Range(0, 3).Select(i => heap[i].index));

        var ties = new Heap<OpenItem>(8);
        foreach (var (id, f) in new[] { (1, 1L), (2, 5L), (3, 5L), (4, 9L) }) ties.Push(new OpenItem(id, f));
        ties.PopFront(); // 4 sinks; of the two equal children the left one (2) rises
        Assert.Equal(new[] { 2, 4, 3 }, Enumerable.Range(0, 3).Select(i => ties[i].index));
    }

    [Fact]
    public void Matches_the_plain_sift_rules_on_random_operations_with_many_ties()
    {
        var random = new Random(99);
        // Starting at capacity 1 makes the heap grow during the run.
        var heap = new Heap<OpenItem>(1);
        var plain = new List<OpenItem>();
        for (int step = 0; step < 5000; step++)
        {
            // Two steps in three push, so the heap tends to grow; an empty one has to push, since
            // there is nothing to pop.
            if (plain.Count == 0 || random.Next(3) != 0)
            {
                // The step number identifies the item, and only six f values exist, so ties are
                // frequent and visible.
                var item = new OpenItem(step, random.Next(6));
                heap.Push(item);
                PlainPush(plain, item);
            }
            else
            {
                Assert.True(heap.Front(out var front));
                Assert.Equal(plain[0].index, front.index);
                heap.PopFront();
                PlainPop(plain);
            }
            Assert.Equal(plain.Count, heap.Count);
            for (int i = 0; i < plain.Count; i++) Assert.Equal(plain[i].index, heap[i].index);
        }
    }

    private static void PlainPush(List<OpenItem> h, OpenItem v)
    {
        h.Add(v);
        int i = h.Count - 1;
        // Strictly smaller: an equal parent stays above the newcomer.
        while (i > 0 && v.f < h[(i - 1) / 2].f)
        {
            h[i] = h[(i - 1) / 2];
            i = (i - 1) / 2;
        }
        h[i] = v;
    }

    private static void PlainPop(List<OpenItem> h)
    {
        var last = h[^1];
        h.RemoveAt(h.Count - 1);
        // The removed item was the only one, so no slot is left to refill.
        if (h.Count == 0) return;
        int a = 0;
        while (true)
        {
            int child = 2 * a + 1;
            if (child >= h.Count) break;
            if (child + 1 < h.Count && h[child + 1].f < h[child].f) child++;
            if (!(h[child].f < last.f)) break;
            h[a] = h[child];
            a = child;
            if (a >= h.Count / 2) break;
        }
        h[a] = last;
    }
}
