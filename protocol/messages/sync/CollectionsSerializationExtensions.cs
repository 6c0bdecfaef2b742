using System.Collections.Concurrent;
using Plix.Shared.Data.Replication;

namespace Talvex.Serialization.Messages.Extensions;

/// <summary>Id sets and the per-record field-change maps of repository sync.</summary>
public static class CollectionsSerializationExtensions
{
    private const int MinIdSize = 2;

    // Record index (tagged) and its field count (tagged).
    private const int MinRecordSize = 4;

    // Field index byte and the shortest value form.
    private const int MinFieldSize = 2;

    // A field index is one byte, so no record holds more distinct fields.
    private const int MaxPresizedFields = 256;

    /// <summary>Tagged count, then each id tagged, in the set's order; null goes as an empty set.</summary>
    public static void Write(this ITypeWriter writer, HashSet<int>? set)
    {
        try
        {
            if (set is null)
            {
                writer.Write(0);
                return;
            }

            writer.Write(set.Count);
            foreach (var id in set)
            {
                writer.Write(id);
            }
        }
        catch (Exception e)
        {
            throw new Exception($"Error serializing HashSet<int>: {e.Message}", e);
        }
    }

    public static HashSet<int> ReadIntHashSet(this ITypeReader reader)
    {
        try
        {
            var set = new HashSet<int>();
            var count = reader.ReadInt();
            if (count <= 0)
            {
                return set;
            }

            WireErrors.EnsureFits(reader, count, MinIdSize);
            for (var i = 0; i < count; i++)
            {
                set.Add(reader.ReadInt());
            }

            return set;
        }
        catch (Exception e)
        {
            throw new MalformedDataException($"Error deserializing HashSet<int>: {e.Message}", e);
        }
    }

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, int>>? map) =>
        WriteFieldMap(writer, map, static (w, v) => w.Write(v));

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, int?>>? map) =>
        WriteFieldMap(writer, map, static (w, v) => Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.Write(w, v));

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, byte>>? map) =>
        WriteFieldMap(writer, map, static (w, v) => w.Write(v));

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, byte?>>? map) =>
        WriteFieldMap(writer, map, static (w, v) => Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.Write(w, v));

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, float?>>? map) =>
        WriteFieldMap(writer, map, static (w, v) => Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.Write(w, v));

    public static ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, int>> ReadIntFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => r.ReadInt(), "int");

    public static ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, int?>> ReadNullableIntFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.ReadNullableInt(r), "int?");

    public static ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, byte>> ReadByteFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => r.ReadByte(), "byte");

    public static ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, byte?>> ReadNullableByteFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.ReadNullableByte(r), "byte?");

    public static ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, float?>> ReadNullableFloatFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.ReadNullableFloat(r), "float?");

    private static void WriteFieldMap<T>(
        ITypeWriter writer,
        ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, T>>? map,
        Action<ITypeWriter, T> writeValue)
    {
        if (map is null)
        {
            writer.Write(0);
            return;
        }

        // Snapshots keep each count equal to the entries written even while other threads change the maps.
        var records = map.ToArray();
        writer.Write(records.Length);
        foreach (var (index, fields) in records)
        {
            writer.Write(index);
            var entries = fields.ToArray();
            writer.Write(entries.Length);
            foreach (var (field, value) in entries)
            {
                writer.Write((byte)field);
                writeValue(writer, value);
            }
        }
    }

    private static ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, T>> ReadFieldMap<T>(
        ITypeReader reader,
        Func<ITypeReader, T> readValue,
        string valueType)
    {
        try
        {
            var map = new ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, T>>();
            var records = reader.ReadInt();
            for (var i = 0; i < records; i++)
            {
                // Every record still to come needs its own bytes; charged before this one reads its fields.
                WireErrors.EnsureFits(reader, records - i, MinRecordSize);
                var index = reader.ReadInt();
                var count = Math.Max(reader.ReadInt(), 0);
                var later = (long)(records - i - 1) * MinRecordSize;
                if ((long)count * MinFieldSize > reader.Remaining - later)
                {
                    throw WireErrors.EndOfData();
                }

                // Sized to what the record carries: a record without fields gets the smallest map (about 200 bytes, not 1 KB).
                var fields = new ConcurrentDictionary<ChangeFieldIndexes, T>(1, Math.Min(count, MaxPresizedFields));
                for (var j = 0; j < count; j++)
                {
                    var field = (ChangeFieldIndexes)reader.ReadByte();
                    fields.TryAdd(field, readValue(reader));
                }

                // A repeated record index keeps the first one read.
                map.TryAdd(index, fields);
            }

            return map;
        }
        catch (Exception e)
        {
            throw new MalformedDataException(
                $"Error serializing ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, {valueType}>>: {e.Message}", e);
        }
    }
}
