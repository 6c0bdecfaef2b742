/*
 * Carries one named setting whose value sits in typed slots, of which several or none may be
 * filled. On the wire the name and string come first, then int, float, bool, date and long, each
 * led by a flag byte and followed by a value only if present. SerializeBody and DeserializeBody
 * have to agree on that order. DataStorage.GetParameterValue reads the slots through the getters,
 * which throw on an empty slot, except the date getter, which returns null.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity;

/// <summary>One named server-driven setting, with one value slot per type.</summary>
public class GlobalParameter : EntityBase
{
    internal const string NullValueError = "Parameter has null value";

    // Slot flags are bytes compared with 1, not bools: any other value means "empty" and no value follows.
    private const byte Present = 1;
    private const byte Absent = 0;

    public string? Name { get; set; }

    public string? StringValue { get; set; } = "";

    public int? IntValue { get; set; }

    public float? FloatValue { get; set; }

    public bool? BoolValue { get; set; }

    public DateTime? DateTimeValue { get; set; }

    public long? LongValue { get; set; }

    public int GetIntValue() => IntValue ?? throw NullValue();

    public float GetFloatValue() => FloatValue ?? throw NullValue();

    public bool GetBoolValue() => BoolValue ?? throw NullValue();

    public long GetLongValue() => LongValue ?? throw NullValue();

    public string GetStringValue() => StringValue ?? throw NullValue();

    public DateTime? GetNullableDateTimeValue() => DateTimeValue;

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Name);
        writer.Write(StringValue);
        // A parameter with only an int of 5 writes flag 1, the 5, then four 0 flags.
        WriteFlag(writer, IntValue.HasValue);
        if (IntValue.HasValue)
        {
            writer.Write(IntValue.Value);
        }

        WriteFlag(writer, FloatValue.HasValue);
        if (FloatValue.HasValue)
        {
            writer.Write(FloatValue.Value);
        }

        WriteFlag(writer, BoolValue.HasValue);
        if (BoolValue.HasValue)
        {
            writer.Write(BoolValue.Value);
        }

        WriteFlag(writer, DateTimeValue.HasValue);
        if (DateTimeValue.HasValue)
        {
            // ToBinary packs the ticks and the Kind into one long.
            writer.Write(DateTimeValue.Value.ToBinary());
        }

        WriteFlag(writer, LongValue.HasValue);
        if (LongValue.HasValue)
        {
            writer.Write(LongValue.Value);
        }
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Name = reader.ReadString();
        StringValue = reader.ReadString();
        // An absent slot is set to null, so a reused object keeps no value from an earlier read.
        // The flag must be consumed first because it decides whether value bytes follow.
        IntValue = ReadFlag(reader) ? reader.ReadInt() : null;
        FloatValue = ReadFlag(reader) ? reader.ReadFloat() : null;
        BoolValue = ReadFlag(reader) ? reader.ReadBool() : null;
        DateTimeValue = ReadFlag(reader) ? reader.ReadDate() : null;
        LongValue = ReadFlag(reader) ? reader.ReadLong() : null;
    }

    private static void WriteFlag(ITypeWriter writer, bool present) => writer.Write(present ? Present : Absent);

    private static bool ReadFlag(ITypeReader reader) => reader.ReadByte() == Present;

    /// <summary>
    /// Returns the exception instead of throwing it, so the getters can use it in a ?? throw
    /// expression.
    /// </summary>
    private static InvalidOperationException NullValue() => new(NullValueError);
}
