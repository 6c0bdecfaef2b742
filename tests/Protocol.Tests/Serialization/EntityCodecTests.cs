/*
 * Fixes the byte layout of entities, record lists and EntityDictionary, and how they behave on
 * null, broken or concurrently changing input. An entity is its tagged id followed by its body;
 * the optional form puts a presence byte in front, while list elements and dictionary records have
 * none. Counts are tagged ints. Named is the sample entity, Failing makes its body write throw,
 * and DictionaryHolder wraps a dictionary with a trailing marker for the concurrency test.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Protocol.Tests.Serialization;

public class EntityCodecTests
{
    [Fact]
    public void Entity_IsTaggedIdThenBody() =>
        Assert.Equal("02 2C 01 02 68 69", Wire.Serialized(new Named { Id = 300, Name = "hi" }));

    [Fact]
    public void OptionalEntity_HasPresenceByte()
    {
        Assert.Equal("00", Wire.Written(w => w.WriteEntity<Named>(null)));
        Assert.Equal("01 01 04 01 61", Wire.Written(w => w.WriteEntity(new Named { Id = 4, Name = "a" })));
        Assert.Null(Wire.Reader("00").ReadEntity<Named>());
        var back = Wire.Reader("01 01 04 01 61").ReadEntity<Named>();
        Assert.Equal((4, "a"), (back!.Id, back.Name));
    }

    [Fact]
    public void OptionalEntity_Failure_NamesTheType()
    {
        // Present, id 4, then a string claiming 5 bytes with none left. The reader's own error
        // survives as the inner exception.
        var e = Assert.ThrowsAny<Exception>(() => Wire.Reader("01 01 04 05").ReadEntity<Named>());
        Assert.StartsWith($"Error serializing entity <{typeof(Named).FullName}>: ", e.Message);
        Assert.IsType<MalformedDataException>(e.InnerException);
    }

    /// <summary>
    /// Null and empty share one encoding, so a null list comes back as an empty one.
    /// </summary>
    [Fact]
    public void List_AbsentAndEmptyAreCountZero()
    {
        Assert.Equal("01 00", Wire.Written(w => w.WriteList((List<Sample>?)null)));
        Assert.Equal("01 00", Wire.Written(w => w.WriteList(new List<Sample>())));
        Assert.Empty(Wire.Reader("01 00").ReadList<Sample>());
    }

    [Fact]
    public void List_IsCountThenElementsInOrder()
    {
        var list = new List<Sample> { new() { Number = 1, Text = "a" }, new() { Number = 2 } };
        // Count 2, then 01 01 and 01 61 for number 1 and "a", then 01 02 and 00 for number 2 and
        // the empty string.
        const string hex = "01 02 01 01 01 61 01 02 00";
        Assert.Equal(hex, Wire.Written(w => w.WriteList(list)));
        Assert.Equal(hex, Wire.Written(w => w.WriteList((IReadOnlyCollection<Sample>)list)));
        Assert.Equal([1, 2], Wire.Reader(hex).ReadList<Sample>().Select(s => s.Number));
        Assert.Throws<ArgumentException>(() => Wire.Written(w => w.WriteList(new List<Sample> { null! })));
    }

    /// <summary>
    /// The first row claims int.MaxValue elements (tag 03 means four bytes follow) and holds none;
    /// the second claims three and holds one, number 1 with empty text.
    /// </summary>
    [Theory]
    [InlineData("03 FF FF FF 7F")] // a count the input cannot hold
    [InlineData("01 03 01 01 00")]
    public void List_CountBeyondInput_FailsWithEndOfData(string hex) =>
        Assert.Throws<MalformedDataException>(() => Wire.Reader(hex).ReadList<Sample>());

    /// <summary>
    /// 02 FF FF is a two-byte -1. Lists reject it, whereas EntityDictionary takes it as nothing to
    /// read.
    /// </summary>
    [Fact]
    public void List_NegativeCount_FailsAsMalformed() =>
        Assert.Throws<MalformedDataException>(() => Wire.Reader("02 FF FF").ReadList<Sample>());

    [Fact]
    public void EntityDictionary_WritesInInsertionOrder()
    {
        var dict = new EntityDictionary<Named>();
        dict.Add(new Named { Id = 9, Name = "z" });
        dict.Add(new Named { Id = 1, Name = "a" });
        // Id 9 is already present, so this add is ignored without an error and the written count
        // stays 2.
        dict.Add(new Named { Id = 9, Name = "dup" });
        const string hex = "01 02 01 09 01 7A 01 01 01 61";
        Assert.Equal(hex, Wire.Written(w => w.Write(dict)));
        Assert.Equal("01 00", Wire.Written(w => w.Write((EntityDictionary<Named>?)null)));

        var back = Wire.Reader(hex).ReadEntityDictionary<Named>();
        Assert.Equal(["z", "a"], back.Select(n => n.Name));
        Assert.Equal("z", back[9]!.Name);
        Assert.Null(back[5]);
    }

    [Fact]
    public void EntityDictionary_RepeatedIdKeepsFirst()
    {
        // Ids 1, 1 and 2: the reader has to consume the second record to reach the third, but
        // drops it, so Count is 2 although the wire says 3.
        var back = Wire.Reader("01 03 01 01 01 61 01 01 01 62 01 02 01 63").ReadEntityDictionary<Named>();
        Assert.Equal(2, back.Count);
        Assert.Equal("a", back[1]!.Name);
    }

    [Theory]
    [InlineData("01 00")]
    [InlineData("02 FF FF")] // 0 or less reads nothing
    public void EntityDictionary_NonPositiveCountReadsNothing(string hex) =>
        Assert.Empty(Wire.Reader(hex).ReadEntityDictionary<Named>());

    [Fact]
    public void EntityDictionary_AbsurdCount_FailsWithTypeNameBeforeAllocating()
    {
        // Claims int.MaxValue records with two bytes left. The inner type shows the count was
        // refused as bad data, not by a failed allocation.
        var e = Assert.ThrowsAny<Exception>(() => Wire.Reader("03 FF FF FF 7F 01 01").ReadEntityDictionary<Named>());
        Assert.StartsWith($"Error deserializing EntityDictionary<{typeof(Named).FullName}>: ", e.Message);
        Assert.IsType<MalformedDataException>(e.InnerException);
    }

    [Fact]
    public void EntityDictionary_WriteFailure_NamesTheType()
    {
        var dict = new EntityDictionary<Named>();
        dict.Add(new Failing());
        var e = Assert.ThrowsAny<Exception>(() => Wire.Written(w => w.Write(dict)));
        // The message names the dictionary's type argument, Named, not the runtime type Failing,
        // and ends with the inner message.
        Assert.Equal($"Error serializing EntityDictionary<{typeof(Named).FullName}>: boom", e.Message);
    }

    [Fact]
    public void EntityDictionary_EnumerationToleratesConcurrentAdds()
    {
        var dict = new EntityDictionary<Named>();
        for (var i = 0; i < 100; i++)
        {
            dict.Add(new Named { Id = i });
        }

        var seen = 0;
        foreach (var record in dict)
        {
            // The new ids, 1000 to 1099, collide with none of the first hundred, so these adds
            // really grow the dictionary; the loop must still end after the 100 records present
            // when it began.
            dict.Add(new Named { Id = 1000 + record.Id });
            seen++;
        }

        Assert.Equal(100, seen);
        Assert.Equal(200, dict.Count);
        Assert.Throws<NotSupportedException>(() => ((System.Collections.IEnumerator)dict.GetEnumerator()).Reset());
        Assert.Throws<ArgumentNullException>(() => dict.Add(null!));
    }

    [Fact]
    public async Task EntityDictionary_WrittenCountMatchesRecordsUnderConcurrentAdds()
    {
        var dict = new EntityDictionary<Named>();
        using var stop = new CancellationTokenSource();
        var adder = Task.Run(() =>
        {
            // The cap lets the task end by itself if a failed assertion skips the cancel below.
            for (var i = 0; !stop.IsCancellationRequested && i < 20_000; i++)
            {
                dict.Add(new Named { Id = i });
            }
        });
        for (var round = 0; round < 20; round++)
        {
            var bytes = new BinarySerializer().Serialize(new DictionaryHolder(dict));
            var back = new BinarySerializer().DeserializeAs<DictionaryHolder>(bytes);
            Assert.Equal(back.Dictionary!.Count, back.Dictionary.Count());
        }

        // Awaiting the adder after the cancel rethrows anything Add threw on its thread.
        await stop.CancelAsync();
        await adder;
    }

    public class Named : EntityBase
    {
        public string Name { get; set; } = string.Empty;

        public override void SerializeBody(ITypeWriter writer) => writer.Write(Name);

        public override void DeserializeBody(ITypeReader reader) => Name = reader.ReadString();
    }

    private sealed class Failing : Named
    {
        public override void SerializeBody(ITypeWriter writer) => throw new InvalidOperationException("boom");
    }

    private sealed class DictionaryHolder : ISerializable
    {
        public DictionaryHolder()
        {
        }

        public DictionaryHolder(EntityDictionary<Named> dictionary) => Dictionary = dictionary;

        public EntityDictionary<Named>? Dictionary { get; private set; }

        // Trailing marker: a count that disagrees with the records would misplace it.
        public void Serialize(ITypeWriter writer)
        {
            writer.Write(Dictionary);
            writer.Write((byte)0xEE);
        }

        /// <summary>
        /// These checks run inside DeserializeAs. A count one too low would leave record bytes
        /// where 0xEE is expected; one too high would make the reader take the marker for the start
        /// of another record.
        /// </summary>
        public void Deserialize(ITypeReader reader)
        {
            Dictionary = reader.ReadEntityDictionary<Named>();
            Assert.Equal(0xEE, reader.ReadByte());
            Assert.Equal(0, reader.Remaining);
        }
    }
}
