namespace Talvex.Serialization;

/// <summary>Typed reader mirroring <see cref="ITypeWriter"/>.</summary>
public interface ITypeReader
{
    byte ReadByte();

    sbyte ReadSByte();

    ushort ReadUShort();

    /// <summary>Any non-zero byte is true.</summary>
    bool ReadBool();

    /// <summary>Tagged integer; non-minimal forms are accepted.</summary>
    int ReadInt();

    uint ReadUint();

    float ReadFloat();

    short ReadShort();

    long ReadLong();

    ulong ReadULong();

    /// <summary>Never null: a zero length gives the empty string.</summary>
    string ReadString();

    byte[] ReadBytes();

    Guid ReadGuid();

    /// <summary>Bytes left in the input; lets codecs reject counts that cannot fit before allocating.</summary>
    int Remaining { get; }
}
