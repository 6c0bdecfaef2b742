using Talvex.Contract.Common.Logging;
using Plix.Shared.Data.Replication;

namespace Code.Network.Repositories;

public interface IPlayerRepository : ISyncedRepository<PlayerDataLight>;

public interface ILiveCharacterRepository : ISyncedRepository<LiveCharacterDataLight>;

public interface IDeadCharacterRepository : ISyncedRepository<DeadCharacterDataLight>;

public interface ISceneObjectRepository : ISyncedRepository<SceneObjectDataLight>;

public sealed class PlayerRepository(ITalvexLogger logger) : SyncedRepositoryBase<PlayerDataLight>(logger), IPlayerRepository;

public sealed class LiveCharacterRepository(ITalvexLogger logger) : SyncedRepositoryBase<LiveCharacterDataLight>(logger), ILiveCharacterRepository;

public sealed class DeadCharacterRepository(ITalvexLogger logger) : SyncedRepositoryBase<DeadCharacterDataLight>(logger), IDeadCharacterRepository;

/// <summary>Bound with the others; nothing in the client loads or reads it.</summary>
public sealed class SceneObjectRepository(ITalvexLogger logger) : SyncedRepositoryBase<SceneObjectDataLight>(logger), ISceneObjectRepository;
