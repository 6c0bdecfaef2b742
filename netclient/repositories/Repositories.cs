using Talvex.Contract.Common.Logging;
using Plix.Shared.Data.Replication;

namespace Code.Network.Repositories;

/// <summary>The room's players by index.</summary>
public interface IPlayerRepository : ISyncedRepository<PlayerDataLight>;

/// <summary>The room's live characters by index.</summary>
public interface ILiveCharacterRepository : ISyncedRepository<LiveCharacterDataLight>;

/// <summary>The room's dead characters by character index.</summary>
public interface IDeadCharacterRepository : ISyncedRepository<DeadCharacterDataLight>;

/// <summary>The room's scene objects by index.</summary>
public interface ISceneObjectRepository : ISyncedRepository<SceneObjectDataLight>;

public sealed class PlayerRepository(ITalvexLogger logger) : SyncedRepositoryBase<PlayerDataLight>(logger), IPlayerRepository;

public sealed class LiveCharacterRepository(ITalvexLogger logger) : SyncedRepositoryBase<LiveCharacterDataLight>(logger), ILiveCharacterRepository;

public sealed class DeadCharacterRepository(ITalvexLogger logger) : SyncedRepositoryBase<DeadCharacterDataLight>(logger), IDeadCharacterRepository;

/// <summary>Bound with the others; nothing in the client loads or reads it.</summary>
public sealed class SceneObjectRepository(ITalvexLogger logger) : SyncedRepositoryBase<SceneObjectDataLight>(logger), ISceneObjectRepository;
