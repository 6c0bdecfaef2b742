using Talvex.Messages.RoomFlow;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Game;

/// <summary>
/// The game server's way into a room: random-room and known-room joins, and the HTTP room creation
/// of debug-server mode.
/// </summary>
public sealed class JoinService(JoinRooms rooms, JoinControls controls)
{
    private static readonly BinarySerializer Serializer = new();

    public JoinRooms Rooms { get; } = rooms;

    public JoinControls Controls { get; } = controls;

    public DirectJoinRandomRoomResponse JoinRandomRoom(DirectJoinRandomRoomRequest request, bool authorized)
    {
        var response = new DirectJoinRandomRoomResponse();
        if (!Refused(response, request.JoinProperties, authorized))
        {
            var room = Rooms.TakeRandomPlace();
            response.RoomId = Controls.OmitRoomId ? null : room.Id;
        }

        return response;
    }

    public JoinRoomResponse JoinKnownRoom(JoinRoomRequest request, bool authorized)
    {
        var response = new JoinRoomResponse();
        if (!Refused(response, request.Properties, authorized)
            && (Rooms.Find(request.RoomId) is not { } room || !room.TryTakePlace()))
        {
            response.SetError($"Room {request.RoomId} is not open");
        }

        return response;
    }

    private bool Refused(ResponseBase response, IReadOnlyDictionary<byte, object?> joinProperties, bool authorized)
    {
        Controls.CountJoin();
        Controls.LastJoinProperties = joinProperties;
        if (!authorized)
        {
            response.ResultCode = ResultCode.NotAuthorized;
            response.Message = "Not authorised";
        }
        else if (Controls.JoinResult is { } refused)
        {
            response.ResultCode = refused;
            response.Message = "join refused";
        }

        return !response.Success;
    }

    /// <summary>Body handler of the "createroom" endpoint.</summary>
    public Task<byte[]> CreateRoom(byte[] body)
    {
        var response = new CreateRoomResponse();
        try
        {
            var request = Serializer.DeserializeAs<CreateRoomRequest>(body);
            response.RoomId = Rooms.Create(request.RoomId, request.Properties).Id;
        }
        catch (Exception)
        {
            response.ResultCode = ResultCode.MessageProcessingError;
            response.Message = "Bad createroom body";
        }

        return Task.FromResult(Serializer.Serialize(response));
    }
}
