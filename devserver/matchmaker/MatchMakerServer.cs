/*
 * Answers matchmaking requests on a server of its own and sends clients to rooms on a second,
 * given game server. Requests arrive through the two handlers registered in the constructor. Enter
 * either returns a refusal or replies itself and starts RunMatchAsync, which later sends the
 * join-info events on the same session. Controls is read along the way, so its switches shape both
 * the reply and the events. Dispose cancels a shared token, which ends matches that are still
 * waiting.
 */
using DevServer.Game;
using Talvex.Messages.General.DTO.Responses;
using Talvex.Messages.MM;

namespace DevServer.MatchMaker;

/// <summary>
/// A local match maker on 127.0.0.1: authorises clients, takes them into matchmaking and tells them,
/// by join-info events, which room of the given game server to play in.
/// </summary>
public sealed class MatchMakerServer : IDisposable
{
    private readonly GameServer _server;
    /// <summary>
    /// Supplied by the caller and left running by Dispose; rooms are listed from it and created on
    /// it.
    /// </summary>
    private readonly GameServer _gameServer;
    private readonly CancellationTokenSource _stopping = new();

    public MatchMakerServer(GameServer gameServer, GameServerOptions? options = null)
    {
        _gameServer = gameServer;
        // LoadModules is forced off whatever the caller passes; "with" makes a copy, so the
        // caller's options stay unchanged.
        _server = new GameServer((options ?? new GameServerOptions()) with { LoadModules = false });
        _server.Handlers.Framework<EnterMatchMakingRequest>((request, message) => Enter(message));
        _server.Handlers.Framework<GetRoomListRequest>((request, message) => ListRooms(message));
    }

    public MatchMakerControls Controls { get; } = new();

    /// <summary>The match maker's own server: port, sessions and the authorisation switch.</summary>
    public GameServer Server => _server;

    public int Port => _server.Port;

    public void Dispose()
    {
        // Cancelled first, so that waiting matches stop before the server they send through goes
        // away.
        _stopping.Cancel();
        _server.Dispose();
        _stopping.Dispose();
    }

    /// <summary>
    /// The order of the checks sets which switch wins: ErrorResponse beats even the authorisation
    /// check, then come EnterResult and EnterErrorCode. Returns null when the reply has already
    /// been sent here.
    /// </summary>
    private Talvex.Serialization.Messages.Udp.MessageBase? Enter(ReceivedMessage message)
    {
        var session = message.Session;
        if (Controls.ErrorResponse is { } errorCode)
        {
            return new ErrorResponse { ErrorCode = errorCode };
        }

        var response = new EnterMatchMakingResponse();
        if (!session.IsAuthorized)
        {
            response.ResultCode = Talvex.Serialization.Messages.ResultCode.NotAuthorized;
            response.Message = "Not authorised";
        }
        else if (Controls.EnterResult is { } result)
        {
            response.ResultCode = result;
            response.Message = "matchmaking refused";
        }
        else if (Controls.EnterErrorCode is { } code)
        {
            response.MatchMakingErrorCode = code;
        }
        else
        {
            // A match maker answers before it matches: the first join info follows the response out.
            message.Reply(response);
            // Not awaited, so the handler returns at once while the match waits out its delays.
            _ = RunMatchAsync(session);
            return null;
        }

        return response;
    }

    private GetRoomListResponse ListRooms(ReceivedMessage message)
    {
        var response = new GetRoomListResponse();
        if (!message.Session.IsAuthorized)
        {
            response.ResultCode = Talvex.Serialization.Messages.ResultCode.NotAuthorized;
            response.Message = "Not authorised";
            return response;
        }

        foreach (var room in JoinModule.Of(_gameServer).Rooms.All)
        {
            // The properties go into a new dictionary, so the response does not share the room's
            // own.
            response.Rooms.Add(new RoomInfo
            {
                RoomId = room.Id,
                MaxPlayers = room.MaxPlayers,
                CurrentPlayers = room.Players,
                State = RoomState.Open,
                RoomProperties = new Dictionary<byte, object?>(room.Properties),
            });
        }

        return response;
    }

    private async Task RunMatchAsync(ServerSession session)
    {
        // Taken once, before the first await, because a disposed source throws when asked for its
        // token, while a token already taken stays usable.
        var token = _stopping.Token;
        try
        {
            // This is the live object, not a snapshot: a switch flipped during a wait counts from
            // its next read.
            var controls = Controls;
            if (controls.HoldFirstEvent is { } hold)
            {
                await hold().WaitAsync(token).ConfigureAwait(false);
            }

            await Task.Delay(controls.EventDelay, token).ConfigureAwait(false);
            if (controls.Outcome != MatchOutcome.LateOnMatchmaking)
            {
                session.SendFramework(Event(JoinStatus.OnMatchmaking, string.Empty, 0, Guid.Empty));
            }

            // With the default 20 ms EventDelay, "on matchmaking" leaves about 20 ms after the
            // reply and "room is ready" about 40 ms after it.
            if (controls.Outcome == MatchOutcome.NeverReady)
            {
                return;
            }

            await Task.Delay(controls.EventDelay, token).ConfigureAwait(false);
            // Failed and BadEndpoint return before a room is created; RoomIsReady and
            // LateOnMatchmaking go on below.
            switch (controls.Outcome)
            {
                case MatchOutcome.Failed:
                    session.SendFramework(Event(JoinStatus.MatchMakingFailed, string.Empty, 0, Guid.Empty));
                    return;
                case MatchOutcome.BadEndpoint:
                    session.SendFramework(Event(JoinStatus.RoomIsReady, string.Empty, 0, Guid.NewGuid()));
                    return;
            }

            // Created once, outside the loop, so repeated events name the same room.
            var room = JoinModule.Of(_gameServer).Rooms.Create(Guid.Empty);
            var address = _gameServer.EndPoint.Address.ToString();
            for (var i = 0; i < controls.RoomIsReadyRepeats; i++)
            {
                session.SendFramework(Event(JoinStatus.RoomIsReady, address, (ushort)_gameServer.Port, room.Id));
            }

            if (controls.Outcome == MatchOutcome.LateOnMatchmaking)
            {
                // The first "on matchmaking" was skipped above, so the client gets this status
                // only after "room is ready".
                session.SendFramework(Event(JoinStatus.OnMatchmaking, string.Empty, 0, Guid.Empty));
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped while a match was under way.
        }
    }

    private JoinInfoEvent Event(JoinStatus status, string address, ushort port, Guid roomId) => new()
    {
        JoinInfo = new JoinInfo(address, port, roomId, status, 1, Controls.MaxPlayers, false),
    };
}
