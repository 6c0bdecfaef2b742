namespace Talvex.Serialization;

/// <summary>
/// Bytes from the wire that no reader accepts: cut short, out of range or inconsistent. Every reader
/// fails with this type, so a caller can tell bad input from a fault of its own.
/// </summary>
public sealed class MalformedDataException : Exception
{
    public MalformedDataException(string message)
        : base(message)
    {
    }

    public MalformedDataException(string message, Exception? inner)
        : base(message, inner)
    {
    }
}
