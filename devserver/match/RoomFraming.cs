/*
 * Turns room messages into bytes in two stages: Frame wraps and serializes one message, and
 * Datagram packs several such frames, in list order, into a single buffer.
 */
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Match;

/// <summary>How room messages go on the wire: each behind the game marker, framed into one datagram per send.</summary>
public static class RoomFraming
{
    private static readonly BinarySerializer Serializer = new();

    public static byte[] Frame(MessageBase message) => Serializer.Serialize(new BundleMessageWrapper<MessageBase>(message));

    /// <summary>
    /// Needs at least one message: the first frame starts the datagram, and framed[0] throws on an
    /// empty list.
    /// </summary>
    public static byte[] Datagram(IReadOnlyList<MessageBase> messages)
    {
        var framed = messages.Select(Frame).ToArray();
        // The buffer is returned untrimmed, so this sum must match what Start and Append write.
        var datagram = new byte[Talvex.Serialization.Messages.Udp.Datagram.CountSize + framed.Sum(f => Talvex.Serialization.Messages.Udp.Datagram.EntrySize(f.Length))];
        var length = Talvex.Serialization.Messages.Udp.Datagram.Start(datagram, framed[0]);
        for (var i = 1; i < framed.Length; i++)
        {
            length = Talvex.Serialization.Messages.Udp.Datagram.Append(datagram, length, framed[i]);
        }

        return datagram;
    }
}
