/*
 * Writes and reads dictionaries whose values may be of different primitive types, putting a type
 * code before each value so the reader knows which form follows. WriteDictionary checks the
 * values, writes the count and hands each value to WriteValue; ReadDictionary takes the same steps
 * back through ReadValue. The caller supplies the key format as a delegate, with byte-key
 * overloads for both directions. TypeCodeOf, WriteValue, ReadValue and PropertyTypeCode hold the
 * same list of types, so a new type has to be added to all four.
 */
using Talvex.Serialization;

namespace Talvex.Messages.Helpers;

/// <summary>
/// Property dictionaries: a tagged count, then per entry the key, a one-byte type code and the value.
/// Values live in memory as boxed primitives of the twelve supported types (null is sent as "").
/// </summary>
public static class PropertyDictionaryExtensions
{
    // Type code byte plus the shortest value form; keys may take any width.
    private const int MinEntrySize = 2;

    /// <summary>The wire type code of a value, or 0 when its type is not supported.</summary>
    public static byte TypeCodeOf(object? value) => value switch
    {
        null => PropertyTypeCode.String,
        int => PropertyTypeCode.Int,
        byte => PropertyTypeCode.Byte,
        short => PropertyTypeCode.Short,
        ushort => PropertyTypeCode.UShort,
        uint => PropertyTypeCode.UInt,
        float => PropertyTypeCode.Float,
        bool => PropertyTypeCode.Bool,
        long => PropertyTypeCode.Long,
        ulong => PropertyTypeCode.ULong,
        byte[] => PropertyTypeCode.ByteArray,
        sbyte => PropertyTypeCode.SByte,
        string => PropertyTypeCode.String,
        _ => 0,
    };

    /// <summary>
    /// Enumerates the dictionary twice, to check and then to write, and takes Count in between, so
    /// the dictionary must not change during the call. Keys carry no type code, so the reading side
    /// has to pass a keyReader that matches keyWriter.
    /// </summary>
    public static void WriteDictionary<TKey>(
        this ITypeWriter writer,
        IReadOnlyDictionary<TKey, object?> dictionary,
        Action<ITypeWriter, TKey> keyWriter)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(keyWriter);

        // Checked up front so a bad value leaves no half-written dictionary behind.
        foreach (var entry in dictionary)
        {
            // Null maps to the String code, so only a non-null value can give 0 and the message
            // can call GetType on it. A boxed enum is rejected too, even when its underlying type
            // is int.
            if (TypeCodeOf(entry.Value) == 0)
            {
                throw new Exception($"Type {entry.Value!.GetType().Name} is not supported by Write method");
            }
        }

        writer.Write(dictionary.Count);
        foreach (var entry in dictionary)
        {
            keyWriter(writer, entry.Key);
            WriteValue(writer, entry.Value);
        }
    }

    /// <summary>Byte keys, as in every message of this client.</summary>
    public static void WriteDictionary(this ITypeWriter writer, IReadOnlyDictionary<byte, object?> dictionary) =>
        writer.WriteDictionary(dictionary, static (w, key) => w.Write(key));

    public static Dictionary<TKey, object?> ReadDictionary<TKey>(this ITypeReader reader, Func<ITypeReader, TKey> keyReader)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(keyReader);
        var count = reader.ReadInt();
        WireErrors.EnsureFits(reader, count, MinEntrySize);
        // Starts without a capacity and grows with the entries really read, so the stated count
        // alone reserves no memory.
        var dictionary = new Dictionary<TKey, object?>();
        for (var i = 0; i < count; i++)
        {
            var key = keyReader(reader);
            var value = ReadValue(reader, reader.ReadByte());
            // A repeated key is an error here, unlike a repeated field index in ReadFieldMap,
            // where the first value stays.
            if (!dictionary.TryAdd(key, value))
            {
                throw new MalformedDataException($"Property key {key} appears twice.");
            }
        }

        return dictionary;
    }

    /// <summary>Byte keys, as in every message of this client.</summary>
    public static Dictionary<byte, object?> ReadDictionary(this ITypeReader reader) =>
        reader.ReadDictionary(static r => r.ReadByte());

    /// <summary>
    /// Relies on the check in WriteDictionary: the switch has no default, so an unsupported value
    /// would send code 0 and nothing after it. Each case gives v its static type, which selects the
    /// Write overload; a short goes out as code 3 followed by the short form.
    /// </summary>
    private static void WriteValue(ITypeWriter writer, object? value)
    {
        writer.Write(TypeCodeOf(value));
        switch (value)
        {
            // Null shares code 12 with real text, so a reader cannot tell it from an empty string.
            case null:
                writer.Write(string.Empty);
                break;
            case int v:
                writer.Write(v);
                break;
            case byte v:
                writer.Write(v);
                break;
            case short v:
                writer.Write(v);
                break;
            case ushort v:
                writer.Write(v);
                break;
            case uint v:
                writer.Write(v);
                break;
            case float v:
                writer.Write(v);
                break;
            case bool v:
                writer.Write(v);
                break;
            case long v:
                writer.Write(v);
                break;
            case ulong v:
                writer.Write(v);
                break;
            case byte[] v:
                writer.Write(v);
                break;
            case sbyte v:
                writer.Write(v);
                break;
            case string v:
                writer.Write(v);
                break;
        }
    }

    /// <summary>
    /// Each arm is boxed on its own, so the value keeps its exact type: code 3 gives a boxed short,
    /// which a caller must unbox as short, not int. Code 0 and codes above 12 end in the exception.
    /// </summary>
    private static object ReadValue(ITypeReader reader, byte code) => code switch
    {
        PropertyTypeCode.Int => reader.ReadInt(),
        PropertyTypeCode.Byte => reader.ReadByte(),
        PropertyTypeCode.Short => reader.ReadShort(),
        PropertyTypeCode.UShort => reader.ReadUShort(),
        PropertyTypeCode.UInt => reader.ReadUint(),
        PropertyTypeCode.Float => reader.ReadFloat(),
        PropertyTypeCode.Bool => reader.ReadBool(),
        PropertyTypeCode.Long => reader.ReadLong(),
        PropertyTypeCode.ULong => reader.ReadULong(),
        PropertyTypeCode.ByteArray => reader.ReadBytes(),
        PropertyTypeCode.SByte => reader.ReadSByte(),
        PropertyTypeCode.String => reader.ReadString(),
        _ => throw new MalformedDataException($"Unknown property type code: {code}"),
    };
}

/// <summary>Wire type codes of property values.</summary>
public static class PropertyTypeCode
{
    /// <summary>
    /// These numbers are on the wire, so changing one breaks exchange with a peer that uses the old
    /// value. 0 has to stay unused because TypeCodeOf returns it for unsupported types.
    /// </summary>
    public const byte Int = 1;
    public const byte Byte = 2;
    public const byte Short = 3;
    public const byte UShort = 4;
    public const byte UInt = 5;
    public const byte Float = 6;
    public const byte Bool = 7;
    public const byte Long = 8;
    public const byte ULong = 9;
    public const byte ByteArray = 10;
    public const byte SByte = 11;
    public const byte String = 12;
}
