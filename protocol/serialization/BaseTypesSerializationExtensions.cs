namespace Talvex.Serialization.Extensions;

/// <summary>Optional values, date-times and nested records.</summary>
public static class BaseTypesSerializationExtensions
{
    public static void Write(this ITypeWriter writer, byte? value)
    {
        writer.Write(value.HasValue);
        if (value.HasValue)
        {
            writer.Write(value.Value);
        }
    }

    public static void Write(this ITypeWriter writer, int? value)
    {
        writer.Write(value.HasValue);
        if (value.HasValue)
        {
            writer.Write(value.Value);
        }
    }

    public static void Write(this ITypeWriter writer, float? value)
    {
        writer.Write(value.HasValue);
        if (value.HasValue)
        {
            writer.Write(value.Value);
        }
    }

    public static void Write(this ITypeWriter writer, Guid? value)
    {
        writer.Write(value.HasValue ? (byte)1 : (byte)0);
        if (value.HasValue)
        {
            writer.Write(value.Value);
        }
    }

    /// <summary>One 8-byte value: 0 when absent, otherwise the date-time's binary form.</summary>
    public static void Write(this ITypeWriter writer, DateTime? value) =>
        writer.Write(value.HasValue ? value.Value.ToBinary() : 0L);

    /// <summary>The date-time's binary form as a plain 8-byte value (ticks, kind in bits 62-63).</summary>
    public static void Write(this ITypeWriter writer, DateTime value) => writer.Write(value.ToBinary());

    /// <summary>A nested record: its own bytes, no flag, no length.</summary>
    public static void Write(this ITypeWriter writer, ISerializable record)
    {
        ArgumentNullException.ThrowIfNull(record);
        record.Serialize(writer);
    }

    public static byte? ReadNullableByte(this ITypeReader reader) =>
        reader.ReadBool() ? reader.ReadByte() : null;

    public static int? ReadNullableInt(this ITypeReader reader) =>
        reader.ReadBool() ? reader.ReadInt() : null;

    public static float? ReadNullableFloat(this ITypeReader reader) =>
        reader.ReadBool() ? reader.ReadFloat() : null;

    public static Guid? ReadNullableGuid(this ITypeReader reader) =>
        reader.ReadByte() != 0 ? reader.ReadGuid() : null;

    public static DateTime? ReadNullableDate(this ITypeReader reader)
    {
        var raw = reader.ReadLong();
        return raw == 0 ? null : DecodeDate(raw);
    }

    public static DateTime ReadDate(this ITypeReader reader) => DecodeDate(reader.ReadLong());

    /// <summary>The binary form back to a date-time; ticks past the calendar's end, or a local time that leaves its range, are malformed.</summary>
    public static DateTime DecodeDate(long raw)
    {
        const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
        if ((raw & TicksMask) > DateTime.MaxValue.Ticks)
        {
            throw new MalformedDataException($"Date-time ticks out of range: 0x{raw:X16}");
        }

        try
        {
            // Kind 2 and 3 are local times stored as UTC ticks; the shift to local time can still fall outside.
            return DateTime.FromBinary(raw);
        }
        catch (ArgumentException e)
        {
            throw new MalformedDataException($"Date-time out of range: 0x{raw:X16}", e);
        }
    }

    public static T Read<T>(this ITypeReader reader)
        where T : ISerializable, new()
    {
        var record = new T();
        record.Deserialize(reader);
        return record;
    }
}
