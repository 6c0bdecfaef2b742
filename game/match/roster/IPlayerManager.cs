using Code.App.Services;
using Plix.Shared.Data.Replication;

namespace Code.Match.Roster;

/// <summary>The room's players as the match knows them, with join and leave events.</summary>
public interface IPlayerManager : IInitializable
{
    event Action<PlayerDataLight>? PlayerConnectedEvent;

    event Action<PlayerDataLight>? PlayerDisconnectedEvent;

    /// <summary>The known player, else the server's record of it (announced as connected); null when it cannot be had.</summary>
    Task<PlayerDataLight?> TryGetPlayer(int playerIndex);
}
