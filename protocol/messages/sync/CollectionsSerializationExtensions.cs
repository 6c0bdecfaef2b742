/*
 * Converts id sets and two-level change maps (record index, then field index, then value) to and
 * from the wire. The public Write overloads differ only in value type and map kind and all lead to
 * WriteFieldMap, while the public map readers lead to ReadFieldMap, which ChangeSet also calls
 * directly. Counts come before their entries, and the readers check them against the remaining
 * input before reserving memory or looping. Null and empty collections look the same on the wire.
 * Failures while reading surface as MalformedDataException with the cause inside.
 */
using System.Collections.Concurrent;
using Plix.Shared.Data.Replication;
using Talvex.Messages.General.Entity;
using Talvex.Serialization.Extensions;

namespace Talvex.Serialization.Messages.Extensions;

/// <summary>Id sets and the per-record field-change maps of repository sync.</summary>
public static class CollectionsSerializationExtensions
{
    /// <summary>
    /// A tagged id takes at least two bytes, so a set claiming 100 ids needs at least 200 bytes of
    /// input.
    /// </summary>
    private const int MinIdSize = 2;

    // Record index (tagged) and its field count (tagged).
    private const int MinRecordSize = 4;

    // Field index byte and the shortest value form.
    private const int MinFieldSize = 2;

    /// <summary>Tagged count, then each id tagged, in the set's order; null goes as an empty set.</summary>
    public static void Write(this ITypeWriter writer, HashSet<int>? set)
    {
        try
        {
            // The reader gets an empty set back for null, so a caller cannot use null to send a
            // separate meaning.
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

    /// <summary>
    /// Never returns null: a zero or negative count gives an empty set.
    /// </summary>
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

            // Comes after the test for zero and below, so only positive counts are measured
            // against the input.
            WireErrors.EnsureFits(reader, count, MinIdSize);
            for (var i = 0; i < count; i++)
            {
                // Repeated ids collapse without an error: a count of 3 with ids 5, 5, 7 gives a
                // set of two.
                set.Add(reader.ReadInt());
            }

            return set;
        }
        catch (Exception e)
        {
            // Catches every failure, a MalformedDataException from the size check included, so
            // callers have one exception type to handle.
            throw new MalformedDataException($"Error deserializing HashSet<int>: {e.Message}", e);
        }
    }

    /// <summary>
    /// The value type appears only in the constraint and as the lambda's input, from which C#
    /// infers nothing, so both type arguments are spelled out here and in the overloads below.
    /// </summary>
    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, FieldChanges<int>>? map) =>
        WriteFieldMap<int, FieldChanges<int>>(writer, map, static (w, v) => w.Write(v));

    /// <summary>
    /// A null value is still written as an entry, which keeps "changed to null" apart from "not
    /// changed", where the field is missing from the map.
    /// </summary>
    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, FieldChanges<int?>>? map) =>
        WriteFieldMap<int?, FieldChanges<int?>>(writer, map, static (w, v) => BaseTypesSerializationExtensions.Write(w, v));

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, FieldChanges<byte>>? map) =>
        WriteFieldMap<byte, FieldChanges<byte>>(writer, map, static (w, v) => w.Write(v));

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, FieldChanges<byte?>>? map) =>
        WriteFieldMap<byte?, FieldChanges<byte?>>(writer, map, static (w, v) => BaseTypesSerializationExtensions.Write(w, v));

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, FieldChanges<float?>>? map) =>
        WriteFieldMap<float?, FieldChanges<float?>>(writer, map, static (w, v) => BaseTypesSerializationExtensions.Write(w, v));

    // The same wire form from maps of concurrent maps, as a server side may keep them.
    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, int>>? map) =>
        WriteFieldMap<int, ConcurrentDictionary<ChangeFieldIndexes, int>>(writer, map, static (w, v) => w.Write(v));

    public static void Write(this ITypeWriter writer, ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, float?>>? map) =>
        WriteFieldMap<float?, ConcurrentDictionary<ChangeFieldIndexes, float?>>(writer, map, static (w, v) => BaseTypesSerializationExtensions.Write(w, v));

    /// <summary>
    /// ReadFieldMap returns null when there are no records; this and the readers below turn that
    /// into an empty map. The last argument only names the value type in error messages.
    /// </summary>
    public static ConcurrentDictionary<int, FieldChanges<int>> ReadIntFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => r.ReadInt(), "int") ?? new();

    public static ConcurrentDictionary<int, FieldChanges<int?>> ReadNullableIntFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => r.ReadNullableInt(), "int?") ?? new();

    public static ConcurrentDictionary<int, FieldChanges<byte>> ReadByteFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => r.ReadByte(), "byte") ?? new();

    public static ConcurrentDictionary<int, FieldChanges<byte?>> ReadNullableByteFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => r.ReadNullableByte(), "byte?") ?? new();

    public static ConcurrentDictionary<int, FieldChanges<float?>> ReadNullableFloatFieldDictionary(this ITypeReader reader) =>
        ReadFieldMap(reader, static r => r.ReadNullableFloat(), "float?") ?? new();

    /// <summary>
    /// Writes the record count, then for each record its index, its field count and the field and
    /// value pairs. A map holding record 7 with field 3 set to 50 goes out as 1, 7, 1, 3, 50.
    /// </summary>
    private static void WriteFieldMap<T, TFields>(
        ITypeWriter writer,
        ConcurrentDictionary<int, TFields>? map,
        Action<ITypeWriter, T> writeValue)
        where TFields : IEnumerable<KeyValuePair<ChangeFieldIndexes, T>>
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
            // A record without fields is still written, with count 0, and ReadFieldMap keeps it as
            // a record with no changes.
            writer.Write(entries.Length);
            foreach (var (field, value) in entries)
            {
                // The field index gets a single byte, so the values of ChangeFieldIndexes must
                // stay within 0 to 255.
                writer.Write((byte)field);
                writeValue(writer, value);
            }
        }
    }

    /// <summary>The map as <see cref="ReadIntFieldDictionary"/> and its siblings read it; none for an empty one.</summary>
    internal static ConcurrentDictionary<int, FieldChanges<T>>? ReadFieldMap<T>(
        ITypeReader reader,
        Func<ITypeReader, T> readValue,
        string valueType)
    {
        try
        {
            var records = reader.ReadInt();
            if (records <= 0)
            {
                return null;
            }

            // Sized once from a count the input can hold, so the map never grows; no record has a map of its own.
            WireErrors.EnsureFits(reader, records, MinRecordSize);
            var map = new ConcurrentDictionary<int, FieldChanges<T>>(1, records);
            for (var i = 0; i < records; i++)
            {
                // Every record still to come needs its own bytes; charged before this one reads its fields.
                WireErrors.EnsureFits(reader, records - i, MinRecordSize);
                var index = reader.ReadInt();
                // A negative field count is taken as 0, so the record stays in the map with no
                // fields.
                var count = Math.Max(reader.ReadInt(), 0);
                // Sets aside the minimum for the records still to come, so one record cannot claim
                // their bytes. With 3 records, 20 bytes left and i at 0, later is 8: a count of 6
                // needs 12 bytes and passes, 7 needs 14 and fails. The arithmetic is in long
                // because doubling a large count would overflow int.
                var later = (long)(records - i - 1) * MinRecordSize;
                if ((long)count * MinFieldSize > reader.Remaining - later)
                {
                    throw WireErrors.EndOfData();
                }

                var fields = count == 0 ? [] : new KeyValuePair<ChangeFieldIndexes, T>[count];
                var distinct = 0;
                for (var j = 0; j < count; j++)
                {
                    var field = (ChangeFieldIndexes)reader.ReadByte();
                    // Read even when the field turns out to be a repeat, since the reader has to
                    // move past the value to reach the next field.
                    var value = readValue(reader);
                    // A repeated field index keeps the first value read.
                    if (!Holds(fields, distinct, field))
                    {
                        fields[distinct++] = new(field, value);
                    }
                }

                // FieldChanges takes its Count from the array length, so unused slots must go.
                // Fields 4, 4, 9 fill two of three slots; the third would otherwise show up as
                // field 0 with a default value.
                if (distinct < count)
                {
                    Array.Resize(ref fields, distinct);
                }

                // A repeated record index keeps the first one read.
                map.TryAdd(index, new FieldChanges<T>(fields));
            }

            return map;
        }
        catch (Exception e)
        {
            throw new MalformedDataException(
                $"Error serializing ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, {valueType}>>: {e.Message}", e);
        }
    }

    /// <summary>
    /// Searches only the first count slots. The slots behind them are still default, with key 0,
    /// and would falsely match field 0. Field indexes come from one byte, so a scan covers at most
    /// 256 entries.
    /// </summary>
    private static bool Holds<T>(KeyValuePair<ChangeFieldIndexes, T>[] fields, int count, ChangeFieldIndexes field)
    {
        for (var i = 0; i < count; i++)
        {
            if (fields[i].Key == field)
            {
                return true;
            }
        }

        return false;
    }
}
