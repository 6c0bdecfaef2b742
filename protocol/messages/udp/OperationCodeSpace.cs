namespace Talvex.Serialization.Messages.Udp;

/// <summary>
/// The two operation-code spaces: a first byte other than <see cref="GameMarker"/> is a framework code;
/// after the marker the next byte is a game code, dispatched through its own table.
/// </summary>
public static class OperationCodeSpace
{
    public const byte GameMarker = 254;

    /// <summary>Used by neither space.</summary>
    public const byte Unused = 255;

    public static bool IsGameMessage(byte firstByte) => firstByte == GameMarker;
}
