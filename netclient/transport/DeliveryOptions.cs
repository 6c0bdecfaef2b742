/*
 * Two immutable values pass down the send path: delivery flags, compared by value, and a byte
 * slice that refers to its array without copying, so later writes to that array show through.
 */
namespace Talvex.Contract.Common;

/// <summary>How a datagram travels: reliable or not, ordered or not.</summary>
public readonly struct DeliveryOptions : IEquatable<DeliveryOptions>
{
    public DeliveryOptions(bool isReliable, bool isOrdered)
    {
        IsReliable = isReliable;
        IsOrdered = isOrdered;
    }

    public bool IsReliable { get; }

    public bool IsOrdered { get; }

    public bool Equals(DeliveryOptions other) => IsReliable == other.IsReliable && IsOrdered == other.IsOrdered;

    public override bool Equals(object? obj) => obj is DeliveryOptions other && Equals(other);

    /// <summary>
    /// Gives the four flag combinations distinct codes, in step with Equals: neither is 0, reliable
    /// only 1, ordered only 2, both 3.
    /// </summary>
    public override int GetHashCode() => (IsReliable ? 1 : 0) | (IsOrdered ? 2 : 0);

    public static bool operator ==(DeliveryOptions left, DeliveryOptions right) => left.Equals(right);

    public static bool operator !=(DeliveryOptions left, DeliveryOptions right) => !left.Equals(right);

    public override string ToString() => $"Reliable={IsReliable}, Ordered={IsOrdered}";
}

/// <summary>A slice of bytes.</summary>
public readonly struct Payload
{
    public static readonly Payload Empty = new([], 0, 0);

    public Payload(byte[] buffer, int offset, int length)
    {
        Buffer = buffer;
        Offset = offset;
        Length = length;
    }

    public byte[] Buffer { get; }

    public int Offset { get; }

    public int Length { get; }

    /// <summary>
    /// Range checks happen here, not in the constructor: a slice outside its array throws on this
    /// read, while a default Payload, whose Buffer is null, yields an empty span.
    /// </summary>
    public ReadOnlySpan<byte> Span => new(Buffer, Offset, Length);
}
