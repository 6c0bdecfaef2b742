/*
 * Pins the exact bytes of the framework's own messages, so a change in field order or encoding
 * fails here. The Messages table pairs each message with its hex, and one theory writes it, reads
 * the hex into a fresh instance and writes that again. The remaining tests check what a byte
 * comparison cannot show, such as which property a field lands in, what a failed response leaves
 * unset, reliability flags, and refusal of broken counts.
 */
using Protocol.Tests.Serialization;
using Talvex.Messages.Authorization;
using Talvex.Messages.General.DTO.Events;
using Talvex.Messages.General.DTO.Requests;
using Talvex.Messages.General.DTO.Responses;
using Talvex.Messages.MM;
using Talvex.Messages.RoomFlow;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace Protocol.Tests.Messages;

public class FrameworkMessageTests
{
    /// <summary>
    /// The sixteen bytes of an empty Guid, written where a request's SessionId was not set.
    /// </summary>
    private const string Zero = "00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00";
    /// <summary>
    /// RoomGuid in Guid byte order: the first three groups are little-endian, so 00112233 becomes
    /// 33 22 11 00, and the last eight bytes keep their order.
    /// </summary>
    private const string Room = "33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF";
    private static readonly Guid RoomGuid = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");

    // Id 0, "A", port 7777, room, RoomIsReady, 3 of 8, not joining an existing room.
    private const string JoinInfoHex = "01 00 01 41 61 1E " + Room + " 02 01 03 01 08 00";

    /// <summary>
    /// Builds a new instance per call, leaving Id at 0, which is the leading 01 00 of JoinInfoHex.
    /// </summary>
    private static JoinInfo SampleJoinInfo() => new("A", 7777, RoomGuid, JoinStatus.RoomIsReady, 3, 8, false);

    /// <summary>
    /// UDP rows begin with the operation code; requests follow it with the session, and responses
    /// with the result code and message, a null message being a zero length. The HTTP rows have no
    /// operation code. A property dictionary is a count, then for each entry a key byte, a type tag
    /// and the value: { [4] = 9 } is 01 01, 04, 01, 01 09, whereas a byte value 2 under key 1 is 01
    /// 02 02.
    /// </summary>
    public static TheoryData<string, ISerializable, string> Messages => new()
    {
        { "auth request", new AuthorizationRequest { SessionId = RoomGuid }, "01 " + Room },
        { "auth response", new AuthorizationResponse(), "0A 00 00" },
        { "connected", new ConnectedEvent(), "07" },
        {
            "enter mm",
            new EnterMatchMakingRequest(new Dictionary<byte, object?> { [1] = (byte)2 }, 5),
            "0B " + Zero + " 01 01 01 02 02 01 05"
        },
        { "enter mm response", new EnterMatchMakingResponse { MatchMakingErrorCode = MatchMakingErrorCode.GeneralError }, "13 00 00 02" },
        { "join info absent", new JoinInfoEvent(), "0D 00" },
        { "join info", new JoinInfoEvent { JoinInfo = SampleJoinInfo() }, "0D 01 " + JoinInfoHex },
        { "room list request", new GetRoomListRequest([]), "0E " + Zero + " 01 00" },
        {
            "room list",
            new GetRoomListResponse
            {
                Rooms = [new RoomInfo { Id = 1, RoomId = RoomGuid, MaxPlayers = 8, CurrentPlayers = 3, State = RoomState.Closed, RoomProperties = new() { [4] = 9 } }],
            },
            // state 01 follows the property dictionary
            "14 00 00 01 01 01 01 " + Room + " 01 08 01 03 01 01 04 01 01 09 01"
        },
        { "create from client", new CreateRoomFromClientRequest([]), "10 " + Zero + " 01 00" },
        { "create from client response", new CreateRoomFromClientResponse { JoinInfo = SampleJoinInfo() }, "11 00 00 01 " + JoinInfoHex },
        { "direct join", new DirectJoinRequest(RoomGuid, [], 1), "0F " + Zero + " " + Room + " 01 00 01 01" },
        { "direct join response", new DirectJoinResponse(), "12 00 00 00" },
        { "join room", new JoinRoomRequest(RoomGuid, new() { [2] = "x" }), "03 " + Zero + " " + Room + " 01 01 02 0C 01 78" },
        { "join room response", new JoinRoomResponse(), "04 00 00" },
        { "join random", new DirectJoinRandomRoomRequest([], new() { [1] = true }), "16 " + Zero + " 01 00 01 01 01 07 01" },
        { "join random no room", new DirectJoinRandomRoomResponse { Message = "m" }, "17 00 01 6D 00" },
        { "join random room", new DirectJoinRandomRoomResponse { RoomId = RoomGuid }, "17 00 00 01 " + Room },
        { "ping", new PingRequest { SourceTicks = 0x0102 }, "08 " + Zero + " 02 01 00 00 00 00 00 00" },
        { "ping response", new PingResponse { SourceTicks = 0x0102 }, "09 00 00 02 01 00 00 00 00 00 00" },
        { "error", new ErrorResponse { ErrorCode = ResultCode.NotAuthorized }, "00 00 00 05 00" },
        {
            "create room (http)",
            new CreateRoomRequest(new() { [1] = true }, new() { [RoomGuid] = new() { [2] = (byte)3 } }),
            Zero + " 0A 63 72 65 61 74 65 72 6F 6F 6D 01 01 01 07 01 01 01 " + Room + " 01 01 02 02 03 " + Zero
        },
        { "create room response (http)", new CreateRoomResponse { RoomId = RoomGuid }, "00 00 " + Room },
    };

    /// <summary>
    /// Comparing bytes after the second write avoids needing equality on the message types. A field
    /// that is written but not read back would show up as a different hex.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_HasExactBytes_AndReadsBackToTheSameBytes(string name, ISerializable message, string hex)
    {
        Assert.Equal(hex, Wire.Serialized(message));

        var bytes = Wire.Bytes(hex);
        // The runtime type is created through its parameterless constructor, so a message added to
        // the table needs one.
        var back = (ISerializable)Activator.CreateInstance(message.GetType())!;
        new BinarySerializer().Deserialize(back, bytes, 0, bytes.Length);
        Assert.True(hex == Wire.Serialized(back), name);
    }

    /// <summary>
    /// Two swapped fields of the same type would survive the round trip, so this compares each
    /// property with its own expected value. Distinct numbers, 3 current and 8 maximum, expose a
    /// swap.
    /// </summary>
    [Fact]
    public void JoinInfo_ReadsEveryField()
    {
        var info = Wire.Read<JoinInfoEvent>("0D 01 " + JoinInfoHex).JoinInfo!;
        Assert.Equal(
            ("A", (ushort)7777, RoomGuid, JoinStatus.RoomIsReady, 3, 8, false, 0),
            (info.ServerIpAddress, info.ServerPort, info.RoomId, info.Status, info.CurrentPlayers, info.MaxPlayers, info.JoinToExisting, info.Id));
    }

    /// <summary>
    /// On the wire the maximum (01 08) precedes the current count (01 03), and the state is the
    /// final byte, after the properties.
    /// </summary>
    [Fact]
    public void RoomList_ReadsStateAfterProperties()
    {
        var room = Assert.Single(Wire.Read<GetRoomListResponse>("14 00 00 01 01 01 01 " + Room + " 01 08 01 03 01 01 04 01 01 09 01").Rooms);
        Assert.Equal((1, RoomGuid, 8, 3, RoomState.Closed, 9), (room.Id, room.RoomId, room.MaxPlayers, room.CurrentPlayers, room.State, (int)room.RoomProperties[4]!));
    }

    /// <summary>
    /// Code 4 with the text "bad" is followed by a complete room body. The reader stops after the
    /// message for a failed response, so RoomId stays null and the leftover bytes raise no error.
    /// </summary>
    [Fact]
    public void FailedResponse_LeavesBodyUnset()
    {
        var back = Wire.Read<DirectJoinRandomRoomResponse>("17 04 03 62 61 64 01 " + Room);
        Assert.Equal((ResultCode.RequestProcessingError, "bad", (Guid?)null), (back.ResultCode, back.Message, back.RoomId));
    }

    [Fact]
    public void Reliability_OnlyPingIsUnreliable()
    {
        Assert.False(new PingRequest().IsReliable);
        Assert.All(
            new MessageBase[] { new AuthorizationRequest(), new ConnectedEvent(), new JoinInfoEvent(), new ErrorResponse() },
            m => Assert.True(m.IsReliable));
    }

    /// <summary>
    /// The constructor takes the time, so it must lie between the two clock readings. The range
    /// includes both ends, because the clock may not advance in between.
    /// </summary>
    [Fact]
    public void PingRequest_StampsCurrentUtcTicks()
    {
        var before = DateTime.UtcNow.Ticks;
        var ping = new PingRequest();
        Assert.InRange(ping.SourceTicks, before, DateTime.UtcNow.Ticks);
    }

    /// <summary>
    /// Null has no encoding here; a request without properties passes an empty dictionary, written
    /// as 01 00. ThrowsAny also accepts subclasses such as ArgumentNullException.
    /// </summary>
    [Fact]
    public void AbsentPropertyDictionary_FailsWhenWritten() =>
        Assert.ThrowsAny<ArgumentException>(() => Wire.Serialized(new JoinRoomRequest(RoomGuid, null!)));

    /// <summary>
    /// The first count decodes to 2,147,483,647 and the second, as a signed two-byte value, to -1.
    /// </summary>
    [Theory]
    [InlineData("03 FF FF FF 7F")] // absurd player count
    [InlineData("02 FF FF")] // negative player count
    public void CreateRoom_BrokenPlayerCount_Fails(string count)
    {
        // Everything before the count is valid: session, end point and an empty property
        // dictionary. The failure can therefore only come from the count.
        var bytes = Wire.Bytes(Zero + " 0A 63 72 65 61 74 65 72 6F 6F 6D 01 00 " + count + " " + Zero);
        var e = Record.Exception(() => new BinarySerializer().DeserializeAs<CreateRoomRequest>(bytes));
        // IsType demands this exact type, so an overflow or out-of-memory error escaping from the
        // reader would fail the test.
        Assert.IsType<MalformedDataException>(e);
    }
}
