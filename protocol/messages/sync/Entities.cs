/*
 * Holds the payloads that describe how a repository's records changed: inserted records, changed
 * fields and deleted ids, each with a revision. UpdatedInfo carries a ChangeSet, which keeps one
 * map per value type and creates a map only when its property is first read. Each body is written
 * and read in the same fixed order, so a change to SerializeBody needs the same change in
 * DeserializeBody. ChangeSet's lock covers its encoding and decoding, while map creation works
 * without it.
 */
using System.Collections.Concurrent;
using Plix.Shared.Data.Replication;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Extensions;

namespace Talvex.Messages.General.Entity;

/// <summary>Base of the room records; each derived record writes <see cref="Index"/> in its own body.</summary>
public abstract class DataLightBase : EntityBase
{
    /// <summary>The record's key within its room.</summary>
    public int Index { get; set; }
}

/// <summary>Changed fields per record index, by value type. The lock is not on the wire.</summary>
public sealed class ChangeSet : EntityBase
{
    /// <summary>
    /// The property getters do not take this lock, and neither do changes to the maps themselves.
    /// Code that changes several maps which must go out together has to hold SyncRoot while doing
    /// so.
    /// </summary>
    private readonly Lock _gate = new();

    // Made when first asked for: a set decoded with empty maps holds none.
    private ConcurrentDictionary<int, FieldChanges<int>>? _intChanges;
    private ConcurrentDictionary<int, FieldChanges<int?>>? _nullableIntChanges;
    private ConcurrentDictionary<int, FieldChanges<byte>>? _byteChanges;
    private ConcurrentDictionary<int, FieldChanges<byte?>>? _nullableByteChanges;
    private ConcurrentDictionary<int, FieldChanges<float?>>? _nullableFloatChanges;

    /// <summary>
    /// Reading the property creates the map if it is absent. FieldChanges is a struct, so changing
    /// a record means taking its copy out, setting the field and storing the copy back under the
    /// index.
    /// </summary>
    public ConcurrentDictionary<int, FieldChanges<int>> IntChanges => Made(ref _intChanges);

    public ConcurrentDictionary<int, FieldChanges<int?>> NullableIntChanges => Made(ref _nullableIntChanges);

    public ConcurrentDictionary<int, FieldChanges<byte>> ByteChanges => Made(ref _byteChanges);

    public ConcurrentDictionary<int, FieldChanges<byte?>> NullableByteChanges => Made(ref _nullableByteChanges);

    public ConcurrentDictionary<int, FieldChanges<float?>> NullableFloatChanges => Made(ref _nullableFloatChanges);

    /// <summary>Held while the maps are written or read, so a writer sees a consistent set.</summary>
    public Lock SyncRoot => _gate;

    public override void SerializeBody(ITypeWriter writer)
    {
        lock (_gate)
        {
            // An absent map writes as an empty one.
            writer.Write(Volatile.Read(ref _intChanges));
            // Made publishes maps without the lock, so the fields are read with Volatile. Going
            // through the properties instead would create a map for every absent one.
            writer.Write(Volatile.Read(ref _nullableIntChanges));
            writer.Write(Volatile.Read(ref _byteChanges));
            writer.Write(Volatile.Read(ref _nullableByteChanges));
            writer.Write(Volatile.Read(ref _nullableFloatChanges));
        }
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        lock (_gate)
        {
            // Calls ReadFieldMap directly because it returns null for an empty map, which leaves
            // the field unset. Maps are replaced, not merged, so a reference taken earlier from a
            // property no longer belongs to this set. If a read throws, the maps before it are
            // already replaced and the later ones keep their old content.
            Volatile.Write(ref _intChanges, CollectionsSerializationExtensions.ReadFieldMap(reader, static r => r.ReadInt(), "int"));
            Volatile.Write(ref _nullableIntChanges, CollectionsSerializationExtensions.ReadFieldMap(reader, static r => r.ReadNullableInt(), "int?"));
            Volatile.Write(ref _byteChanges, CollectionsSerializationExtensions.ReadFieldMap(reader, static r => r.ReadByte(), "byte"));
            Volatile.Write(ref _nullableByteChanges, CollectionsSerializationExtensions.ReadFieldMap(reader, static r => r.ReadNullableByte(), "byte?"));
            Volatile.Write(ref _nullableFloatChanges, CollectionsSerializationExtensions.ReadFieldMap(reader, static r => r.ReadNullableFloat(), "float?"));
        }
    }

    /// <summary>
    /// If two threads find the field null, both build a map but CompareExchange stores only one.
    /// The winner gets null back and goes on to read the field; the loser gets the winner's map and
    /// drops its own, so both add to the same one.
    /// </summary>
    private static ConcurrentDictionary<int, FieldChanges<TValue>> Made<TValue>(ref ConcurrentDictionary<int, FieldChanges<TValue>>? map) =>
        Volatile.Read(ref map) ?? Interlocked.CompareExchange(ref map, new(), null) ?? map;
}

public sealed class InsertedInfo<T> : EntityBase
    where T : ISerializable, new()
{
    public List<T> InsertedItems { get; set; } = [];

    public int Revision { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.WriteList(InsertedItems);
        writer.Write(Revision);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        InsertedItems = reader.ReadList<T>();
        Revision = reader.ReadInt();
    }
}

public sealed class UpdatedInfo : EntityBase
{
    /// <summary>
    /// May be null; it goes to WriteEntity as it is, and the result of ReadEntity is stored
    /// unchecked, so users of a decoded message should test it.
    /// </summary>
    public ChangeSet? ChangeSet { get; set; }

    public int Revision { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.WriteEntity(ChangeSet);
        writer.Write(Revision);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        ChangeSet = reader.ReadEntity<ChangeSet>();
        Revision = reader.ReadInt();
    }
}

public sealed class DeletedInfo : EntityBase
{
    /// <summary>
    /// Null is written as an empty set, so after decoding this is a set, possibly empty, and not
    /// null.
    /// </summary>
    public HashSet<int>? DeletedItems { get; set; } = [];

    public int Revision { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(DeletedItems);
        writer.Write(Revision);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        DeletedItems = reader.ReadIntHashSet();
        Revision = reader.ReadInt();
    }
}
