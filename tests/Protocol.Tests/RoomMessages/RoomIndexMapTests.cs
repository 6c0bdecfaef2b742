/*
 * Checks RoomIndexMap, a dictionary-like map from int indexes to records. Indexes in a slot range
 * are enumerated first in ascending order, and the others, here -1 and 5000, follow. The second
 * test checks that refilling, walking and clearing a grown map allocates no memory.
 */
using Plix.Shared.Data.RoomMessages;

namespace Talvex.Protocol.Tests.RoomMessages;

public class RoomIndexMapTests
{
    [Fact]
    public void Enumerates_slot_indexes_ascending_then_the_others_and_counts_both()
    {
        var map = new RoomIndexMap<string>();
        foreach (var index in new[] { 40, 3, -1, 0, 5000, 17 })
        {
            Assert.True(map.TryAdd(index, $"r{index}"));
        }

        Assert.False(map.TryAdd(3, "again"));
        Assert.Equal("r3", map.GetOrAdd(3, _ => "made"));
        Assert.Equal(6, map.Count);
        var keys = map.Select(p => p.Key).ToList();
        Assert.Equal([0, 3, 17, 40], keys.Take(4));
        // Sorted before comparing, as the order among the non-slot indexes is not relied on.
        Assert.Equal([-1, 5000], keys.Skip(4).Order());

        Assert.True(map.TryRemove(17, out var removed));
        Assert.Equal("r17", removed);
        Assert.False(map.TryRemove(17, out _));
        Assert.False(map.ContainsKey(17));
        map[3] = "changed";
        Assert.Equal("changed", map[3]);
        // Six entries less the removed 17; assigning to the existing index 3 does not raise the
        // count.
        Assert.Equal(5, map.Count);

        map.Clear();
        Assert.True(map.IsEmpty);
        Assert.Empty(map);
        Assert.Throws<KeyNotFoundException>(() => map[3]);
    }

    [Fact]
    public void Adding_walking_and_clearing_slot_indexes_allocates_nothing_once_grown()
    {
        var map = new RoomIndexMap<object>();
        var records = Enumerable.Range(0, 64).Select(_ => new object()).ToArray();

        // Fills, walks and clears the map, returning the sum of the indexes visited. The records
        // exist beforehand, so their creation is not measured.
        long Round()
        {
            for (var i = 0; i < records.Length; i++)
            {
                map[i] = records[i];
            }

            var sum = 0L;
            foreach (var (index, _) in map)
            {
                sum += index;
            }

            map.Clear();
            return sum;
        }

        // The first round lets the map grow. Clear must keep that storage, or the measured rounds
        // would allocate again.
        Round();
        var sum = 0L;
        // This counter covers only the current thread, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            sum += Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round adds 0 to 63, which is 2016, so ten rounds give 20160; a walk that skipped
        // entries would fail here.
        Assert.Equal(10 * 63 * 64 / 2, sum);
    }
}
