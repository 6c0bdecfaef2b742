/*
 * Measures how fast a batch of masked character updates is applied to in-memory room repositories.
 * Setup adds 1,000 characters, prepares one update for each and wires the applier to the
 * repositories and a notification callback. The benchmark then applies that same list on every
 * invocation, to repositories that keep their state in between.
 */
using BenchmarkDotNet.Attributes;
using Code.Network.Repositories;
using Plix.Shared.Data.Replication;
using Talvex.Contract.Common.Logging;

namespace Bench;

/// <summary>Applying 1,000 masked character updates to the room repositories; figures are per update.</summary>
[MemoryDiagnoser]
public class RepositoryUpdatesBenchmark
{
    private const int Updates = 1000;

    private readonly List<CharacterUpdate> _updates = new(Updates);
    private RoomUpdatesApplier _applier = null!;
    /// <summary>
    /// Running total of the change counts passed to the callback; it is never reset, and returning
    /// it keeps the work observable.
    /// </summary>
    private int _notified;

    [GlobalSetup]
    public void Setup()
    {
        var logger = new SilentLogger();
        var repositories = new Repositories(logger);
        var api = new RepositoryContainerApiProvider();
        api.FireOnLiveCharactersUpdatedValues = changes => _notified += changes.Count;
        for (var i = 0; i < Updates; i++)
        {
            repositories.LiveCharacterRepository.Add(new LiveCharacterDataLight { Index = i, PlayerIndex = i % 32, MaxHealth = 100, CurrentHealth = 100 });
            // All the fields are filled in, but the mask names only those meant to change. For i =
            // 7 the state is 2, health 57 and equipment 1, and since 7 % 3 is 1 the mask covers
            // state and health only.
            var update = new CharacterUpdate { CharacterIndex = i, State = (byte)(i % 5), CurrentHealth = 50 + i % 50, CurrentEquipmentIndex = i % 3 };
            update.Mask |= (i % 3) switch
            {
                0 => CharacterUpdateMask.State,
                1 => CharacterUpdateMask.State | CharacterUpdateMask.CurrentHealth,
                _ => CharacterUpdateMask.CurrentEquipmentIndex | CharacterUpdateMask.CurrentHealth,
            };
            _updates.Add(update);
        }

        // The updater and the applier must get the same repositories and the same api object, or
        // the changes and the callback set above would belong to different instances.
        _applier = new RoomUpdatesApplier(repositories, new LocalRepositoryUpdater(repositories, logger, api), api, logger);
    }

    [Benchmark(OperationsPerInvoke = Updates)]
    public int ApplyMaskedCharacterUpdates()
    {
        _applier.ApplyCharacterUpdates(_updates);
        return _notified;
    }

    private sealed class SilentLogger : ITalvexLogger
    {
        public void Error(string text)
        {
        }

        public void Error(Exception error)
        {
        }
    }

    /// <summary>The three room repositories without the snapshot loading of a match.</summary>
    private sealed class Repositories(ITalvexLogger logger) : IRepositoryContainer
    {
        /// <summary>
        /// The empty accessors on these events accept subscribers and drop them: the interface is
        /// met, but nothing is ever raised.
        /// </summary>
        public event Action<HashSet<int>>? PlayersConnectedEvent { add { } remove { } }

        public event Action<HashSet<int>>? PlayersDisconnectedEvent { add { } remove { } }

        public event Func<HashSet<int>, Task>? OnDeadCharacterInsertedValues { add { } remove { } }

        public event Action<HashSet<int>>? OnLiveCharacterInsertedValues { add { } remove { } }

        public event Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? LiveCharactersUpdatedEvent { add { } remove { } }

        /// <summary>
        /// Created once with the container, so Setup and the applier work on the same stored
        /// characters.
        /// </summary>
        public ISyncedRepository<LiveCharacterDataLight> LiveCharacterRepository { get; } = new LiveCharacterRepository(logger);

        public ISyncedRepository<DeadCharacterDataLight> DeadCharacterRepository { get; } = new DeadCharacterRepository(logger);

        public ISyncedRepository<PlayerDataLight> PlayerRepository { get; } = new PlayerRepository(logger);

        public Task Initialize() => Task.CompletedTask;
    }
}
