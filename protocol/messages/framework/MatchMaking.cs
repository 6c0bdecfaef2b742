/*
 * Defines the matchmaking messages: entering matchmaking, listing rooms, creating a room from the
 * client, and the event that delivers a JoinInfo. Concrete messages hand their
 * FrameworkOperationCode to the base constructor, while body methods, own or inherited, write and
 * read the fields in one fixed order. Requests that carry just properties share
 * MatchMakingPropertiesRequestBase, and responses that carry just a JoinInfo share
 * JoinInfoResponseBase. Under ResponseFraming a response body travels only when ResultCode is OK,
 * so receivers check that before the body's fields.
 */
using Talvex.Messages.Helpers;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Messages.MM;

/// <summary>
/// Backed by int, yet EnterMatchMakingResponse casts it to one byte. New values must stay within 0
/// to 255: an unchecked cast turns 256 into 0, which the receiver would read as OK.
/// </summary>
public enum MatchMakingErrorCode
{
    OK = 0,
    RequiredPlayerPropertyIsNotSet = 1,
    GeneralError = 2,
}

/// <summary>
/// Open is 0, so a new RoomInfo counts as open until State is set.
/// </summary>
public enum RoomState : byte
{
    Open = 0,
    Closed = 1,
    Disposed = 2,
}

/// <summary>A room in a room list; its state goes after the property dictionary.</summary>
public sealed class RoomInfo : EntityBase
{
    public Guid RoomId { get; set; }

    public int MaxPlayers { get; set; }

    public int CurrentPlayers { get; set; }

    public RoomState State { get; set; }

    /// <summary>
    /// Byte keys cap the dictionary at 256 distinct properties.
    /// </summary>
    public Dictionary<byte, object?> RoomProperties { get; set; } = [];

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(RoomId);
        writer.Write(MaxPlayers);
        writer.Write(CurrentPlayers);
        writer.WriteDictionary(RoomProperties);
        writer.Write((byte)State);
    }

    /// <summary>
    /// State can be reached only once the dictionary, whose length varies, has been read to its
    /// end, so the reads must keep the order of SerializeBody.
    /// </summary>
    public override void DeserializeBody(ITypeReader reader)
    {
        RoomId = reader.ReadGuid();
        MaxPlayers = reader.ReadInt();
        CurrentPlayers = reader.ReadInt();
        RoomProperties = reader.ReadDictionary();
        State = (RoomState)reader.ReadByte();
    }
}

public sealed class EnterMatchMakingRequest : RequestBase
{
    public EnterMatchMakingRequest()
        : base(FrameworkOperationCode.EnterMatchMakingRequest)
    {
    }

    /// <summary>
    /// Chains to the parameterless constructor so that the operation code is set in one place. The
    /// dictionary is kept by reference, so changes the caller makes before serialization are sent
    /// too.
    /// </summary>
    public EnterMatchMakingRequest(Dictionary<byte, object?> matchMakingProperties, int matchMakingWeight)
        : this()
    {
        MatchMakingProperties = matchMakingProperties;
        MatchMakingWeight = matchMakingWeight;
    }

    public Dictionary<byte, object?> MatchMakingProperties { get; set; } = [];

    public int MatchMakingWeight { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer)
    {
        writer.WriteDictionary(MatchMakingProperties);
        writer.Write(MatchMakingWeight);
    }

    public override void DeserializeRequestBody(ITypeReader reader)
    {
        MatchMakingProperties = reader.ReadDictionary();
        MatchMakingWeight = reader.ReadInt();
    }
}

public sealed class EnterMatchMakingResponse : ResponseBase
{
    public EnterMatchMakingResponse()
        : base(FrameworkOperationCode.EnterMatchMakingResponse)
    {
    }

    public MatchMakingErrorCode MatchMakingErrorCode { get; set; }

    /// <summary>
    /// This code is separate from the framing's ResultCode and is sent only when that one is OK.
    /// With ResultCode.NotAuthorized, for example, the peer gets byte 5 and the message text, and
    /// its MatchMakingErrorCode stays at the default, OK.
    /// </summary>
    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write((byte)MatchMakingErrorCode);

    public override void DeserializeResponseBody(ITypeReader reader) =>
        MatchMakingErrorCode = (MatchMakingErrorCode)reader.ReadByte();
}

/// <summary>Tells the client where to play, or that matchmaking goes on.</summary>
[GeneratedWriter]
public sealed partial class JoinInfoEvent : EventBase
{
    public JoinInfoEvent()
        : base(FrameworkOperationCode.JoinInfoEvent)
    {
    }

    /// <summary>
    /// Null until set or read, so a receiver has to check it before looking at Status.
    /// </summary>
    public JoinInfo? JoinInfo { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.WriteEntity(JoinInfo);

    public override void DeserializeBody(ITypeReader reader) => JoinInfo = reader.ReadEntity<JoinInfo>();
}

public sealed class GetRoomListRequest : MatchMakingPropertiesRequestBase
{
    public GetRoomListRequest()
        : base(FrameworkOperationCode.GetRoomListRequest)
    {
    }

    public GetRoomListRequest(Dictionary<byte, object?> matchMakingProperties)
        : this() => MatchMakingProperties = matchMakingProperties;
}

public sealed class GetRoomListResponse : ResponseBase
{
    public GetRoomListResponse()
        : base(FrameworkOperationCode.GetRoomListResponse)
    {
    }

    /// <summary>
    /// An empty list has two readings: with ResultCode.OK there are no rooms to show, while after a
    /// failed result the body was not read and the initial empty list remains.
    /// </summary>
    public List<RoomInfo> Rooms { get; set; } = [];

    public override void SerializeResponseBody(ITypeWriter writer) => writer.WriteList(Rooms);

    public override void DeserializeResponseBody(ITypeReader reader) => Rooms = reader.ReadList<RoomInfo>();
}

public sealed class CreateRoomFromClientRequest : MatchMakingPropertiesRequestBase
{
    public CreateRoomFromClientRequest()
        : base(FrameworkOperationCode.CreateRoomFromClientRequest)
    {
    }

    public CreateRoomFromClientRequest(Dictionary<byte, object?> matchMakingProperties)
        : this() => MatchMakingProperties = matchMakingProperties;
}

public sealed class CreateRoomFromClientResponse : JoinInfoResponseBase
{
    public CreateRoomFromClientResponse()
        : base(FrameworkOperationCode.CreateRoomFromClientResponse)
    {
    }
}

/// <summary>A request whose only field is a property dictionary.</summary>
public abstract class MatchMakingPropertiesRequestBase : RequestBase
{
    protected MatchMakingPropertiesRequestBase(byte operationCode)
        : base(operationCode)
    {
    }

    public Dictionary<byte, object?> MatchMakingProperties { get; set; } = [];

    /// <summary>
    /// GetRoomListRequest and CreateRoomFromClientRequest both inherit this body, so a field added
    /// here changes the wire format of both; the operation code tells them apart.
    /// </summary>
    public override void SerializeRequestBody(ITypeWriter writer) => writer.WriteDictionary(MatchMakingProperties);

    public override void DeserializeRequestBody(ITypeReader reader) => MatchMakingProperties = reader.ReadDictionary();
}

/// <summary>A response whose only field is an optional <see cref="MM.JoinInfo"/>.</summary>
public abstract class JoinInfoResponseBase : ResponseBase
{
    protected JoinInfoResponseBase(byte operationCode)
        : base(operationCode)
    {
    }

    public JoinInfo? JoinInfo { get; set; }

    /// <summary>
    /// Shared by CreateRoomFromClientResponse and DirectJoinResponse, so a change here must suit
    /// both.
    /// </summary>
    public override void SerializeResponseBody(ITypeWriter writer) => writer.WriteEntity(JoinInfo);

    public override void DeserializeResponseBody(ITypeReader reader) => JoinInfo = reader.ReadEntity<JoinInfo>();
}
