/*
 * Defines the messages that bring players into rooms: joining by room id, direct joins by id or by
 * properties, and the HTTP call that creates a room with its players. The operation-code messages
 * name themselves through FrameworkOperationCode, while CreateRoomRequest passes a path to its
 * HTTP base. Body methods come in pairs that must keep the same field order. CreateRoomRequest has
 * the most involved body: it writes a count before the players, and its reader checks that count
 * and rejects a repeated player.
 */
using Talvex.Messages.Helpers;
using Talvex.Messages.MM;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Messages.RoomFlow;

public sealed class JoinRoomRequest : RequestBase
{
    public JoinRoomRequest()
        : base(FrameworkOperationCode.JoinRoomRequest)
    {
    }

    public JoinRoomRequest(Guid roomId, Dictionary<byte, object?> properties)
        : this()
    {
        RoomId = roomId;
        Properties = properties;
    }

    public Guid RoomId { get; set; }

    public Dictionary<byte, object?> Properties { get; set; } = [];

    public override void SerializeRequestBody(ITypeWriter writer)
    {
        writer.Write(RoomId);
        writer.WriteDictionary(Properties);
    }

    public override void DeserializeRequestBody(ITypeReader reader)
    {
        RoomId = reader.ReadGuid();
        Properties = reader.ReadDictionary();
    }
}

/// <summary>
/// Adds no body fields; the outcome is told by the framing's result code and message text.
/// </summary>
public sealed class JoinRoomResponse : ResponseBase
{
    public JoinRoomResponse()
        : base(FrameworkOperationCode.JoinRoomResponse)
    {
    }
}

/// <summary>Joins a room by id through the match maker (older client peer).</summary>
public sealed class DirectJoinRequest : RequestBase
{
    public DirectJoinRequest()
        : base(FrameworkOperationCode.DirectJoinRequest)
    {
    }

    public DirectJoinRequest(Guid roomId, Dictionary<byte, object?> matchMakingProperties, int matchMakingWeight)
        : this()
    {
        RoomId = roomId;
        MatchMakingProperties = matchMakingProperties;
        MatchMakingWeight = matchMakingWeight;
    }

    public Guid RoomId { get; set; }

    public Dictionary<byte, object?> MatchMakingProperties { get; set; } = [];

    public int MatchMakingWeight { get; set; }

    /// <summary>
    /// The layout is that of EnterMatchMakingRequest with the room id in front.
    /// </summary>
    public override void SerializeRequestBody(ITypeWriter writer)
    {
        writer.Write(RoomId);
        writer.WriteDictionary(MatchMakingProperties);
        writer.Write(MatchMakingWeight);
    }

    public override void DeserializeRequestBody(ITypeReader reader)
    {
        RoomId = reader.ReadGuid();
        MatchMakingProperties = reader.ReadDictionary();
        MatchMakingWeight = reader.ReadInt();
    }
}

public sealed class DirectJoinResponse : JoinInfoResponseBase
{
    public DirectJoinResponse()
        : base(FrameworkOperationCode.DirectJoinResponse)
    {
    }
}

public sealed class DirectJoinRandomRoomRequest : RequestBase
{
    public DirectJoinRandomRoomRequest()
        : base(FrameworkOperationCode.DirectJoinRandomRoomRequest)
    {
    }

    public DirectJoinRandomRoomRequest(Dictionary<byte, object?> roomProperties, Dictionary<byte, object?> joinProperties)
        : this()
    {
        RoomProperties = roomProperties;
        JoinProperties = joinProperties;
    }

    public Dictionary<byte, object?> RoomProperties { get; set; } = [];

    public Dictionary<byte, object?> JoinProperties { get; set; } = [];

    /// <summary>
    /// Both dictionaries have the same wire form, so swapping them on one side would still parse
    /// but would silently exchange room and join properties. The order here, room first, must match
    /// the reader.
    /// </summary>
    public override void SerializeRequestBody(ITypeWriter writer)
    {
        writer.WriteDictionary(RoomProperties);
        writer.WriteDictionary(JoinProperties);
    }

    public override void DeserializeRequestBody(ITypeReader reader)
    {
        RoomProperties = reader.ReadDictionary();
        JoinProperties = reader.ReadDictionary();
    }
}

public sealed class DirectJoinRandomRoomResponse : ResponseBase
{
    public DirectJoinRandomRoomResponse()
        : base(FrameworkOperationCode.DirectJoinRandomRoomResponse)
    {
    }

    /// <summary>
    /// Nullable, so the response can be OK and still name no room. It has to be read with
    /// ReadNullableGuid, unlike the plain Guid in CreateRoomResponse.
    /// </summary>
    public Guid? RoomId { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(RoomId);

    public override void DeserializeResponseBody(ITypeReader reader) => RoomId = reader.ReadNullableGuid();
}

/// <summary>HTTP body posted to a game server to create a room before a direct join.</summary>
public sealed class CreateRoomRequest : HttpRequestBase
{
    /// <summary>
    /// A constant because the constructor passes it to the base before instance members can be
    /// used.
    /// </summary>
    public const string Path = "createroom";

    // A player is at least its GUID and an empty property dictionary.
    private const int MinPlayerSize = 16 + 2;

    public CreateRoomRequest()
        : base(Path)
    {
    }

    public CreateRoomRequest(Dictionary<byte, object?> properties, Dictionary<Guid, Dictionary<byte, object?>> players)
        : this()
    {
        Properties = properties;
        Players = players;
    }

    public Dictionary<byte, object?> Properties { get; set; } = [];

    public Dictionary<Guid, Dictionary<byte, object?>> Players { get; set; } = [];

    public Guid RoomId { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer)
    {
        writer.WriteDictionary(Properties);
        // Null is sent as a count of 0, so the receiver gets an empty dictionary rather than null.
        var players = Players ?? [];
        // The count goes first because RoomId follows the players with no end marker between them.
        writer.Write(players.Count);
        foreach (var (player, properties) in players)
        {
            writer.Write(player);
            writer.WriteDictionary(properties);
        }

        writer.Write(RoomId);
    }

    public override void DeserializeRequestBody(ITypeReader reader)
    {
        Properties = reader.ReadDictionary();
        var count = reader.ReadInt();
        // Checks the claimed count before the loop trusts it. At 16 + 2 = 18 bytes each, 3 players
        // need at least 54 bytes. MinPlayerSize must not exceed the smallest possible entry, or
        // valid messages would fail the check.
        WireErrors.EnsureFits(reader, count, MinPlayerSize);
        var players = new Dictionary<Guid, Dictionary<byte, object?>>();
        for (var i = 0; i < count; i++)
        {
            var player = reader.ReadGuid();
            // The properties are read before TryAdd runs, so a repeated player is detected after
            // its whole entry is consumed. The writer takes its players from a dictionary with
            // unique keys, so a repeat means malformed data.
            if (!players.TryAdd(player, reader.ReadDictionary()))
            {
                throw new MalformedDataException($"Player {player} appears twice.");
            }
        }

        // Assigned after the loop, so a failure among the players leaves the old Players in place,
        // although Properties has already been replaced.
        Players = players;
        RoomId = reader.ReadGuid();
    }
}

public sealed class CreateRoomResponse : HttpResponseBase
{
    /// <summary>
    /// Stays Guid.Empty in a new response whose result is not OK, since the body is then not read.
    /// </summary>
    public Guid RoomId { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(RoomId);

    public override void DeserializeResponseBody(ITypeReader reader) => RoomId = reader.ReadGuid();
}
