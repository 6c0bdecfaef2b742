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
    private readonly Lock _gate = new();

    public ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, int>> IntChanges { get; private set; } = new();

    public ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, int?>> NullableIntChanges { get; private set; } = new();

    public ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, byte>> ByteChanges { get; private set; } = new();

    public ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, byte?>> NullableByteChanges { get; private set; } = new();

    public ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, float?>> NullableFloatChanges { get; private set; } = new();

    /// <summary>Held while the maps are written or read, so a writer sees a consistent set.</summary>
    public Lock SyncRoot => _gate;

    public override void SerializeBody(ITypeWriter writer)
    {
        lock (_gate)
        {
            writer.Write(IntChanges);
            writer.Write(NullableIntChanges);
            writer.Write(ByteChanges);
            writer.Write(NullableByteChanges);
            writer.Write(NullableFloatChanges);
        }
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        lock (_gate)
        {
            IntChanges = reader.ReadIntFieldDictionary();
            NullableIntChanges = reader.ReadNullableIntFieldDictionary();
            ByteChanges = reader.ReadByteFieldDictionary();
            NullableByteChanges = reader.ReadNullableByteFieldDictionary();
            NullableFloatChanges = reader.ReadNullableFloatFieldDictionary();
        }
    }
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
