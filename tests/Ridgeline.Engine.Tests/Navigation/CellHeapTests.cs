using Ridgeline.Engine.Navigation;

namespace Ridgeline.Engine.Tests.Navigation;

/// <summary>The search's open list must hand out cells in the framework queue's order, ties included, or paths change.</summary>
public class CellHeapTests
{
    [Theory]
    // seed, distinct priorities (few = many ties), operations, either sign (zero as -0 and +0, a tie)
    [InlineData(1, 3, 5000, false)]
    [InlineData(2, 16, 20000, false)]
    [InlineData(3, 1000, 20000, false)]
    [InlineData(4, 2, 300, false)]
    [InlineData(5, 16, 20000, true)]
    [InlineData(6, 1000, 20000, true)]
    public void Pops_in_the_frameworks_order_with_ties(int seed, int distinct, int operations, bool signed)
    {
        var random = new Random(seed);
        var heap = new CellHeap();
        var reference = new PriorityQueue<int, float>();
        for (int n = 0; n < operations; n++)
        {
            // Mostly pushes in bursts (a cell's neighbours), then pops, as a search does.
            if (random.Next(3) != 0)
            {
                float priority = random.Next(distinct) * 0.5f + (distinct > 100 ? (float)random.NextDouble() : 0f);
                if (signed && random.Next(2) == 0) priority = -priority;
                heap.Enqueue(n, priority);
                reference.Enqueue(n, priority);
            }
            else
            {
                bool expected = reference.TryDequeue(out int want, out _);
                Assert.Equal(expected, heap.TryDequeue(out int got));
                if (expected) Assert.Equal(want, got);
            }
            Assert.Equal(reference.Count, heap.Count);
        }
        while (reference.TryDequeue(out int want, out _))
        {
            Assert.True(heap.TryDequeue(out int got));
            Assert.Equal(want, got);
        }
        Assert.False(heap.TryDequeue(out _));
    }

    [Fact]
    public void A_cleared_heap_starts_empty_and_keeps_working()
    {
        var heap = new CellHeap();
        for (int i = 0; i < 600; i++) heap.Enqueue(i, 600 - i);
        heap.Clear();
        Assert.False(heap.TryDequeue(out _));
        heap.Enqueue(7, 2f);
        heap.Enqueue(8, 1f);
        Assert.True(heap.TryDequeue(out int first));
        Assert.Equal(8, first);
    }
}
