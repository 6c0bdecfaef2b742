using DevServer.Game;

namespace DevServer;

/// <summary>Starts the local servers a player needs to play on one machine, all on 127.0.0.1.</summary>
public sealed class DevServerHost : IDisposable
{
    private DevServerHost(GameServer gameServer)
    {
        GameServer = gameServer;
    }

    public GameServer GameServer { get; }

    public static DevServerHost Start(GameServerOptions? gameServerOptions = null) =>
        new(new GameServer(gameServerOptions));

    public void Dispose() => GameServer.Dispose();
}
