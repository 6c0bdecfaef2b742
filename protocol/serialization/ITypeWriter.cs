namespace Talvex.Serialization;

/// <summary>Typed little-endian writer. Only the int form is variable-length (tagged).</summary>
public interface ITypeWriter
{
    /// <summary>Tagged integer: 01 b, 02 int16 or 03 int32.</summary>
    void Write(int value);

    void Write(byte value);

    void Write(short value);

    void Write(ushort value);

    void Write(uint value);

    void Write(float value);

    void Write(bool value);

    void Write(long value);

    void Write(ulong value);

    /// <summary>Tagged length, then the raw bytes.</summary>
    void Write(byte[] value);

    void Write(sbyte value);

    /// <summary>7-bit byte count, then UTF-8; null goes as the empty string.</summary>
    void Write(string? value);

    /// <summary>16 bytes in the mixed-endian GUID layout.</summary>
    void Write(Guid value);
}
