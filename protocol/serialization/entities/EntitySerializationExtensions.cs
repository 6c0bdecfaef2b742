namespace Talvex.Serialization.Messages;

/// <summary>Optional entities and entity dictionaries.</summary>
public static class EntitySerializationExtensions
{
    // Smallest record on the wire: the tagged id alone.
    private const int MinEntitySize = 2;

    /// <summary>Presence byte, then the entity's id and body.</summary>
    public static void WriteEntity<T>(this ITypeWriter writer, T? entity)
        where T : EntityBase
    {
        try
        {
            writer.Write(entity is not null);
            entity?.Serialize(writer);
        }
        catch (Exception e)
        {
            throw EntityError<T>(e);
        }
    }

    public static T? ReadEntity<T>(this ITypeReader reader)
        where T : EntityBase, new() => reader.ReadEntityInto<T>(null);

    /// <summary>Like <see cref="ReadEntity{T}"/>, decoding into <paramref name="existing"/> when there is one.</summary>
    public static T? ReadEntityInto<T>(this ITypeReader reader, T? existing)
        where T : EntityBase, new()
    {
        try
        {
            if (!reader.ReadBool())
            {
                return null;
            }

            var entity = existing ?? new T();
            entity.Deserialize(reader);
            return entity;
        }
        catch (Exception e)
        {
            throw new MalformedDataException(EntityErrorText<T>(e), e);
        }
    }

    /// <summary>Tagged count, then each record; null goes as an empty container.</summary>
    public static void Write<T>(this ITypeWriter writer, EntityDictionary<T>? dictionary)
        where T : EntityBase
    {
        try
        {
            if (dictionary is null)
            {
                writer.Write(0);
                return;
            }

            // One snapshot for both the count and the records, so they agree under concurrent adds.
            var records = dictionary.SnapshotSpan();
            writer.Write(records.Length);
            foreach (var record in records)
            {
                record.Serialize(writer);
            }
        }
        catch (Exception e)
        {
            throw new Exception($"Error serializing EntityDictionary<{typeof(T).FullName}>: {e.Message}", e);
        }
    }

    public static EntityDictionary<T> ReadEntityDictionary<T>(this ITypeReader reader)
        where T : EntityBase, new() => reader.ReadEntityDictionary<T>(int.MaxValue);

    /// <summary>As the plain reader, but a count above <paramref name="maxCount"/> fails before any record is made.</summary>
    public static EntityDictionary<T> ReadEntityDictionary<T>(this ITypeReader reader, int maxCount)
        where T : EntityBase, new()
    {
        try
        {
            var dictionary = new EntityDictionary<T>();
            var count = reader.ReadInt();
            if (count <= 0)
            {
                return dictionary;
            }

            if (count > maxCount)
            {
                throw WireErrors.TooMany(typeof(T).Name, count, maxCount);
            }

            WireErrors.EnsureFits(reader, count, MinEntitySize);
            for (var i = 0; i < count; i++)
            {
                var record = new T();
                record.Deserialize(reader);

                // Not yet visible to anyone else, so no lock is needed.
                dictionary.AddUnshared(record);
            }

            return dictionary;
        }
        catch (Exception e)
        {
            throw new MalformedDataException($"Error deserializing EntityDictionary<{typeof(T).FullName}>: {e.Message}", e);
        }
    }

    internal static Exception EntityError<T>(Exception e) => new(EntityErrorText<T>(e), e);

    // The reading side uses the same text; only the type tells the directions apart.
    private static string EntityErrorText<T>(Exception e) => $"Error serializing entity <{typeof(T).FullName}>: {e.Message}";
}
