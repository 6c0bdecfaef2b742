using Plix.Shared.Data.Replication;

namespace Code.Network.Repositories;

/// <summary>The room's repositories of players, live and dead characters, with their change events.</summary>
public interface IRepositoryContainer
{
    event Action<HashSet<int>>? PlayersConnectedEvent;

    event Action<HashSet<int>>? PlayersDisconnectedEvent;

    event Func<HashSet<int>, Task>? OnDeadCharacterInsertedValues;

    event Action<HashSet<int>>? OnLiveCharacterInsertedValues;

    event Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? LiveCharactersUpdatedEvent;

    /// <summary>Loads the room snapshots and then connects the update path; once per match.</summary>
    Task Initialize();

    ISyncedRepository<LiveCharacterDataLight> LiveCharacterRepository { get; }

    ISyncedRepository<DeadCharacterDataLight> DeadCharacterRepository { get; }

    ISyncedRepository<PlayerDataLight> PlayerRepository { get; }
}
