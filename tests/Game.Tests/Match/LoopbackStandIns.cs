using Code.App.Services;
using Code.Configuration;
using Code.Logging;
using Code.Menu.Progress;
using Code.Network;
using DevServer.Game;
using Engine;

namespace Game.Tests.Match;

/// <summary>The pieces the match loopback rigs share: the network client aimed at the local game server, and stand-ins.</summary>
internal static class Loopback
{
    /// <summary>
    /// The network settings aimed at a game server port on 127.0.0.1 (the server's own, or a relay's in front of it); with
    /// <paramref name="quickLoss"/>, its sockets give a silent server up after <see cref="MatchLoopbackRig.QuickLossMs"/>.
    /// </summary>
    public static NetworkSettings Network(int gameServerPort, bool quickLoss = false)
    {
        var config = new NetworkConfiguration(ConnectType.Standalone, "http://127.0.0.1:1", "http", "127.0.0.1", 1, "127.0.0.1",
            (ushort)gameServerPort, 1, "http", "127.0.0.1", 1, "127.0.0.1", 1);
        // Otherwise the shipped sockets and their silence limit, which holds on a loaded machine: only a real loss ends a match.
        var tunables = quickLoss ? NetworkTunables.Default with { UdpDisconnectTimeoutMs = MatchLoopbackRig.QuickLossMs } : NetworkTunables.Default;
        return new NetworkSettings(config, "1.0.0", GameServerOptions.DefaultConnectionKey, tunables);
    }

    public sealed class Selected : ISelectedCharacterProvider
    {
        public event Func<Task>? SelectedCharacterChangedEvent { add { } remove { } }
        public void Initialize() { }
        public int SelectedCharacterId => 2;
        public void SelectCharacter(int characterId) { }
    }

    public sealed class NoProjectiles : IProjectileManager
    {
        public void Initialize() { }
        public int ProjectileId => 0;
        public bool Enabled => false;
        public bool ProjectilesUsingAvailable { get; set; }
    }

    public sealed class Navigator : IHierarchyNavigator
    {
        public Transform? GetCharactersParent() => null;
        public Transform? GetLootParent() => null;
        public Transform? GetActiveExplosivesParent() => null;
        public Transform GetNetworkPeersParent() => throw new NotSupportedException();
    }
}
