using System.Runtime.CompilerServices;
using DevServer.Web;
using Talvex.Messages.General.DTO.Requests;
using Talvex.Messages.General.DTO.Responses;
using Talvex.Messages.RoomFlow;

namespace DevServer.Game;

/// <summary>Registers the room joins on every game server; its state is kept per server.</summary>
public sealed class JoinModule : IGameServerModule
{
    private static readonly ConditionalWeakTable<GameServer, JoinService> Services = new();

    /// <summary>The join state (rooms and switches) of a game server.</summary>
    public static JoinService Of(GameServer server) =>
        Services.GetValue(server, _ => new JoinService(new JoinRooms(), new JoinControls()));

    public void Register(GameServer server)
    {
        var join = Of(server);
        server.Handlers.Framework<DirectJoinRandomRoomRequest>((request, message) =>
            join.JoinRandomRoom(request, message.Session.IsAuthorized));
        server.Handlers.Framework<JoinRoomRequest>((request, message) =>
            join.JoinKnownRoom(request, message.Session.IsAuthorized));
        server.Handlers.Framework<PingRequest>((request, _) => new PingResponse { SourceTicks = request.SourceTicks });
    }

    /// <summary>Serves the game server's "createroom" endpoint over HTTP on 127.0.0.1.</summary>
    public static async Task<LocalWebServer> StartCreateRoomEndpointAsync(GameServer server, int port = 0)
    {
        var web = await LocalWebServer.StartAsync(port).ConfigureAwait(false);
        web.MapPost(CreateRoomRequest.Path, Of(server).CreateRoom);
        return web;
    }
}
