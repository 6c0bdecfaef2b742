using System.Globalization;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Replication;

/// <summary>A world point that travels packed into 7 bytes at 0.01 resolution.</summary>
[GeneratedWriter]
public partial class Position : EntityBase, IEquatable<Position>, IComparable
{
    private const double EqualityTolerance = 0.001;

    public Position()
    {
    }

    public Position(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public float X { get; set; }

    public float Y { get; set; }

    public float Z { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // Same bytes as the byte-array codec (length, then the 7 packed bytes), without an array per point.
        var packed = PositionPacking.PackWire(X, Y, Z);
        writer.Write(PositionPacking.PackedLength);
        writer.Write((uint)packed);
        writer.Write((ushort)(packed >> 32));
        writer.Write((byte)(packed >> 48));
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        // The array codec hands back only what is left of a truncated array, so that counts too.
        var length = Math.Min(reader.ReadInt(), reader.Remaining);
        if (length < PositionPacking.PackedLength)
        {
            throw new MalformedDataException($"Packed position needs {PositionPacking.PackedLength} bytes, got {length}");
        }

        Span<byte> packed = stackalloc byte[PositionPacking.PackedLength];
        for (var i = 0; i < packed.Length; i++)
        {
            packed[i] = reader.ReadByte();
        }

        // Longer arrays are read from their first 7 bytes; the rest is skipped, as far as it is there.
        var extra = length - PositionPacking.PackedLength;
        for (var i = 0; i < extra; i++)
        {
            reader.ReadByte();
        }

        PositionPacking.Unpack(packed, out var x, out var y, out var z);
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>Equal when every axis differs by less than 0.001.</summary>
    public virtual bool Equals(Position? other) =>
        other is not null
        && Math.Abs((double)X - other.X) < EqualityTolerance
        && Math.Abs((double)Y - other.Y) < EqualityTolerance
        && Math.Abs((double)Z - other.Z) < EqualityTolerance;

    /// <summary>0 for an equal position, -1 otherwise; positions have no order.</summary>
    public virtual int CompareTo(object? obj) => obj is Position other && Equals(other) ? 0 : -1;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}; {1}; {2})", X, Y, Z);
}

/// <summary>One character's transform sample.</summary>
[GeneratedWriter]
public partial class TransformData : EntityBase
{
    public TransformData()
    {
    }

    public TransformData(int characterIndex)
    {
        CharacterIndex = characterIndex;
    }

    public int CharacterIndex { get; set; }

    /// <summary>Traffic-light platform under the character, absent elsewhere.</summary>
    public byte? PlatformIndex { get; set; }

    public Position? Position { get; set; }

    /// <summary>Pitch in whole degrees.</summary>
    public int RotationXEuler { get; set; }

    /// <summary>Yaw in whole degrees.</summary>
    public int RotationYEuler { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(CharacterIndex);
        writer.Write(PlatformIndex);
        writer.WriteEntity(Position);
        writer.Write(RotationXEuler);
        writer.Write(RotationYEuler);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        CharacterIndex = reader.ReadInt();
        PlatformIndex = reader.ReadNullableByte();
        // A record decoded again (a refilled sync) keeps its point object.
        Position = reader.ReadEntityInto(Position);
        RotationXEuler = reader.ReadInt();
        RotationYEuler = reader.ReadInt();
    }
}
