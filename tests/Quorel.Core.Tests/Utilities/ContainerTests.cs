/*
 * Pins the ordering and edge cases of PriorityQueue, Pair with its comparer, and CircularBuffer.
 * The queue serves the highest priority first and the latest entry among equals, unlike the .NET
 * queue of the same name, which serves the lowest first. The circular buffer indexes from its
 * oldest entry and overwrites that entry when full. Each test builds its own containers, so no
 * state passes between them.
 */
namespace Quorel.Core.Tests.Utilities;

public class ContainerTests
{
    [Fact]
    public void PriorityQueueHighestFirstLatestAmongEquals()
    {
        var q = new PriorityQueue<string>();
        q.Enqueue("a", 1);
        q.Enqueue("b", 5);
        q.Enqueue("c", 5);
        q.Enqueue("d", 3);
        // Peeking twice shows that it leaves the entry in place.
        Assert.Equal("c", q.Peek());
        Assert.Equal("c", q.Peek());
        Assert.Equal(new[] { "c", "b", "d", "a" }, new[] { q.Dequeue(), q.Dequeue(), q.Dequeue(), q.Dequeue() });
        Assert.Throws<ArgumentOutOfRangeException>(() => q.Peek());
        Assert.Throws<ArgumentOutOfRangeException>(() => q.Dequeue());
    }

    [Fact]
    public void PriorityQueueNegativePrioritiesSortAfterZero()
    {
        var q = new PriorityQueue<int>();
        q.Enqueue(1, -2);
        q.Enqueue(2, 0);
        q.Enqueue(3, -1);
        Assert.Equal(2, q.Dequeue());
        Assert.Equal(3, q.Dequeue());
        Assert.Equal(1, q.Dequeue());
    }

    [Fact]
    public void PriorityQueueCounterKeepsRisingAfterRemovals()
    {
        var q = new PriorityQueue<string>();
        q.Enqueue("old", 2);
        q.Dequeue();
        q.Enqueue("x", 2);
        q.Enqueue("y", 2);
        q.Dequeue("y");
        q.Enqueue("z", 2);
        // z was queued after x, so it wins the tie at priority 2 even though y was removed in
        // between.
        Assert.Equal("z", q.Dequeue());
        Assert.Equal("x", q.Dequeue());
    }

    [Fact]
    public void PriorityQueueDequeueItemRemovesOnlyTheEntryNearestTheHead()
    {
        var a = new object();
        var b = new object();
        var q = new PriorityQueue<object>();
        q.Enqueue(a, 1);
        q.Enqueue(b, 2);
        q.Enqueue(a, 3);
        // a is queued at priorities 1 and 3. Only the entry at 3 goes, so b at 2 comes next and
        // the other a follows.
        q.Dequeue(a);
        Assert.Same(b, q.Dequeue());
        Assert.Same(a, q.Dequeue());
        q.Dequeue(new object()); // not queued: nothing happens
    }

    /// <summary>
    /// The first component decides and the second breaks ties, larger values first: (5, 0) sorts
    /// before (3, 9), giving -1, while (3, 1) sorts after (3, 2), giving 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 3, 9, -1)]
    [InlineData(3, 1, 3, 2, 1)]
    [InlineData(3, 2, 3, 2, 0)]
    [InlineData(3, 9, 5, 0, 1)]
    public void PairComparerOrdersDescending(int x1, int x2, int y1, int y2, int expected) =>
        Assert.Equal(expected, new PairComparer<int>().Compare(new Pair<int>(x1, x2), new Pair<int>(y1, y2)));

    [Fact]
    public void PairEqualityAndXorHash()
    {
        var p = new Pair<int>(3, 5);
        Assert.Equal(new Pair<int>(3, 5), p);
        Assert.NotEqual(new Pair<int>(5, 3), p);
        // 3 xor 5 is 6 in either order, so swapped pairs share a hash code although they are not
        // equal.
        Assert.Equal(6, p.GetHashCode());
        Assert.Equal(6, new Pair<int>(5, 3).GetHashCode());
        Assert.False(p.Equals(null));
    }

    [Fact]
    public void CircularBufferOverwritesTheOldest()
    {
        var buf = new CircularBuffer<int>(3);
        foreach (int i in new[] { 1, 2, 3, 4 })
            buf.Add(i);
        Assert.Equal(3, buf.Count);
        Assert.Equal(3, buf.Capacity);
        // The fourth add overwrote 1, so First and index 0 have moved on to 2.
        Assert.Equal(2, buf.First);
        Assert.Equal(4, buf.Last);
        Assert.Equal(2, buf[0]);
        Assert.Equal(4, buf[2]);
        Assert.Equal(new[] { 2, 3, 4 }, buf);
    }

    [Fact]
    public void CircularBufferLastWrapsToTheFinalSlot()
    {
        var buf = new CircularBuffer<int>(3);
        buf.Add(1);
        Assert.Equal(1, buf.First);
        Assert.Equal(1, buf.Last);
        buf.Add(2);
        buf.Add(3);
        // The buffer is now exactly full, so the newest entry sits in the last slot and nothing
        // has been overwritten yet.
        Assert.Equal(3, buf.Last);
        Assert.Equal(1, buf.First);
    }

    [Fact]
    public void CircularBufferClearKeepsTheSlots()
    {
        var buf = new CircularBuffer<string>(3);
        buf.Add("a");
        buf.Add("b");
        buf.Clear();
        Assert.Equal(0, buf.Count);
        Assert.Empty(buf);
        buf.Add("c");
        Assert.Equal("c", buf[0]);
        // Clear resets the count but leaves the slots filled, and the indexer does not check
        // against Count: with one entry added, index 1 still reads the old b.
        Assert.Equal("b", buf[1]);
    }

    [Fact]
    public void CircularBufferCapacityOneKeepsTheNewest()
    {
        var buf = new CircularBuffer<int>(1);
        for (int i = 1; i <= 5; i++)
            buf.Add(i);
        Assert.Equal(1, buf.Count);
        Assert.Equal(5, buf.First);
        Assert.Equal(5, buf.Last);
    }

    [Fact]
    public void CircularBufferSetReplacesInPlace()
    {
        var buf = new CircularBuffer<int>(3);
        foreach (int i in new[] { 1, 2, 3, 4 })
            buf.Add(i);
        // Index 0 is the oldest entry, here 2. Replacing it changes neither the count nor the
        // order.
        buf[0] = 9;
        Assert.Equal(3, buf.Count);
        Assert.Equal(new[] { 9, 3, 4 }, buf);
    }

    [Fact]
    public void CircularBufferEnumerationSeesEntriesAddedMeanwhile()
    {
        var buf = new CircularBuffer<int>(4);
        buf.Add(1);
        var seen = new List<int>();
        foreach (int v in buf)
        {
            seen.Add(v);
            // Seeing 1 adds 2, seeing 2 adds 3, and 3 ends the chain. A List would throw here
            // because it was changed during enumeration. Capacity 4 keeps these adds from
            // overwriting anything.
            if (v < 3)
                buf.Add(v + 1);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        using var e = buf.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void CircularBufferBadCapacities()
    {
        Assert.Throws<OverflowException>(() => new CircularBuffer<int>(-1));
        // Capacity zero can be constructed and fails only at the first Add, whereas a negative
        // capacity already fails in the constructor.
        var empty = new CircularBuffer<int>(0);
        Assert.Throws<IndexOutOfRangeException>(() => empty.Add(1));
        Assert.Throws<IndexOutOfRangeException>(() => new CircularBuffer<int>(2)[4]);
    }
}
