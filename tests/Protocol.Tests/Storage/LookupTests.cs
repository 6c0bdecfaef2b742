/*
 * Tests two small lookup extensions: TryGetValue on an entity dictionary, and TryFirstOrDefault on
 * a plain sequence. The second is run against Probe, a sequence that records how many items were
 * taken and whether its enumerator was finished off.
 */
using System.Collections;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Extensions;
using Talvex.Serialization.Messages;

namespace Protocol.Tests.Storage;

public class LookupTests
{
    [Fact]
    public void TryGetValue_reports_presence_without_failing()
    {
        var boxes = new EntityDictionary<LootBox>();
        boxes.Add(new LootBox { Id = 3 });
        // Called in static form so that the extension itself runs; an instance method of the same
        // name would win over it in a normal call.
        Assert.True(EntityDictionaryExtensions.TryGetValue(boxes, 3, out var found));
        Assert.Equal(3, found!.Id);
        Assert.False(EntityDictionaryExtensions.TryGetValue(boxes, 4, out var missing));
        Assert.Null(missing);
    }

    /// <summary>
    /// The empty row must give false and the default 0. The three-item row must give 7 after a
    /// single step, leaving 8 and 9 untouched.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, 0, 0)]
    [InlineData(new[] { 7, 8, 9 }, true, 7, 1)]
    public void TryFirstOrDefault_looks_at_one_element_and_releases_the_enumerator(int[] items, bool expected, int value, int moves)
    {
        var sequence = new Probe(items);
        Assert.Equal(expected, sequence.TryFirstOrDefault(out var first));
        Assert.Equal(value, first);
        Assert.Equal((Math.Min(moves, items.Length), true), (sequence.Yielded, sequence.Disposed));
    }

    private sealed class Probe(int[] items) : IEnumerable<int>
    {
        public int Yielded { get; private set; }

        public bool Disposed { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                foreach (var item in items)
                {
                    Yielded++;
                    yield return item;
                }
            }
            finally
            {
                // Runs when the loop ends or when the caller disposes the enumerator early; with
                // three items and one taken, only disposal gets here.
                Disposed = true;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
