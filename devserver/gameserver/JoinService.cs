/*
 * Decides room joins and room creation for one game server. Both kinds of join first pass a shared
 * check that records the attempt and may refuse it, and only then take a place, so a join refused
 * there leaves the player counts alone. Creation over HTTP skips that check and takes no place.
 */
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

    public DirectJoinRandomRoomResponse JoinRandomRoom(DirectJoinRandomRoomRequest request, bool authorized) =>
        JoinRandomRoom(request, authorized, out _);

    /// <summary>The join, with the room taken (null when refused).</summary>
    public DirectJoinRandomRoomResponse JoinRandomRoom(DirectJoinRandomRoomRequest request, bool authorized, out JoinRoom? joined)
    {
        joined = null;
        var response = new DirectJoinRandomRoomResponse();
        if (!Refused(response, request.JoinProperties, authorized))
        {
            joined = Rooms.TakeRandomPlace();
            // The place stays taken even when the id is left out of the answer.
            response.RoomId = Controls.OmitRoomId ? null : joined.Id;
        }

        return response;
    }

    public JoinRoomResponse JoinKnownRoom(JoinRoomRequest request, bool authorized) => JoinKnownRoom(request, authorized, out _);

    /// <summary>The join, with the room taken (null when refused).</summary>
    public JoinRoomResponse JoinKnownRoom(JoinRoomRequest request, bool authorized, out JoinRoom? joined)
    {
        joined = null;
        var response = new JoinRoomResponse();
        // The order matters: TryTakePlace takes the place as part of the test, so it must run only
        // once the join has passed the check and the room is found. With 8 of 8 places taken it
        // returns false and the join gets the error.
        if (!Refused(response, request.Properties, authorized)
            && (Rooms.Find(request.RoomId) is not { } room || !room.TryTakePlace()))
        {
            response.SetError($"Room {request.RoomId} is not open");
        }
        else if (response.Success)
        {
            // Rooms are never removed, so this second lookup finds the room whose place was just
            // taken.
            joined = Rooms.Find(request.RoomId);
        }

        return response;
    }

    private bool Refused(ResponseBase response, IReadOnlyDictionary<byte, object?> joinProperties, bool authorized)
    {
        // Recorded before the checks, so refused joins count too.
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
            // An empty id gets a fresh one; an id already in use returns the existing room with
            // its properties unchanged.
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
