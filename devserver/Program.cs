using DevServer.Game;

namespace DevServer;

public static class Program
{
    // The debug-server and pair endpoints of content/network.json.
    private const int CreateRoomPort = 5082;
    private const int MatchMakerPort = 5056;

    // dotnet run --project devserver -- [--game-port N] [--connection-key KEY]
    public static int Main(string[] args)
    {
        // Nothing inspects what clients sent here, so nothing of it is kept.
        var options = new GameServerOptions { Port = 7777, Log = Console.Error.WriteLine, RecordDatagrams = false };
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--game-port" when int.TryParse(args[i + 1], out var port):
                    options = options with { Port = port };
                    break;
                case "--connection-key":
                    options = options with { ConnectionKey = args[i + 1] };
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument {args[i]}");
                    return 2;
            }
        }

        using var host = DevServerHost.Start(options);
        var meta = Backend.MetaServices.StartAsync(host.GameServer.Port).GetAwaiter().GetResult();
        meta.Router.Web.Log = Console.Error.WriteLine;
        meta.Backend.Web.Log = Console.Error.WriteLine;
        var rooms = Match.MatchModule.Of(host.GameServer);
        rooms.Log = new Web.RateLimitedLog(Console.Error.WriteLine).Write;
        rooms.Profiles = session => meta.Backend.FindPlayerBySession(session) is { } player
            ? new Match.RoomProfile(player.StringId ?? string.Empty, player.NickName ?? string.Empty)
            : null;
        var createRoom = JoinModule.StartCreateRoomEndpointAsync(host.GameServer, CreateRoomPort).GetAwaiter().GetResult();
        createRoom.Log = Console.Error.WriteLine;
        using var matchMaker = new MatchMaker.MatchMakerServer(host.GameServer, options with { Port = MatchMakerPort });
        Console.WriteLine($"Game server listening on 127.0.0.1:{host.GameServer.Port}. Ctrl+C stops.");
        Console.WriteLine($"Room creation on {createRoom.BaseUrl}, match maker on 127.0.0.1:{matchMaker.Port}.");
        Console.WriteLine($"Router on {meta.Router.BaseUrl}, backend on {meta.Backend.BaseUrl}.");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        meta.DisposeAsync().AsTask().GetAwaiter().GetResult();
        createRoom.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
