/*
 * Feeds one reused event of health changes through the room updates applier into the repositories,
 * and takes the outcome back from the health manager's change event. Setup connects the
 * repositories, the applier and the two listeners through one container, fills the live
 * repository, then runs the measured method a few times as a warm-up. Each call rewrites the
 * event's values, applies them and returns the running sum that the event handler keeps.
 */
using BenchmarkDotNet.Attributes;
using Code.Match.Roster;
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Bench;

/// <summary>
/// One character update event of 32 health changes applied to the repositories and mirrored by the health manager,
/// with the death provider listening as in a match (goal: no allocation).
/// </summary>
[MemoryDiagnoser]
public class HealthUpdateBenchmark
{
    private const int Characters = 32;

    private readonly UpdateCharactersEvent _event = new();
    private RoomUpdatesApplier _applier = null!;
    private HealthManager _health = null!;
    private float _seen;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var logger = new SilentLogger();
        var api = new RepositoryContainerApiProvider();
        var live = new LiveCharacterRepository(logger);
        var container = new RepositoryContainer(logger, api, live, new DeadCharacterRepository(logger), new PlayerRepository(logger), null!);
        _applier = new RoomUpdatesApplier(container, new LocalRepositoryUpdater(container, logger, api), api, logger);
        var connected = new Connected();
        _health = new HealthManager(null!, null!, connected, logger, container, new EngineLog());
        var deaths = new DeathEventProvider(null!, null!, connected, logger, container, new EngineLog());
        _health.Initialize().GetAwaiter().GetResult();
        deaths.Initialize().GetAwaiter().GetResult();
        // Subscribed once here, so a measured call creates no delegate; the sum also gives the
        // benchmark a result that depends on the event.
        _health.CharacterHealthChangedEvent += info => _seen += info.CurrentHealth;
        for (var i = 0; i < Characters; i++)
        {
            live.Add(new LiveCharacterDataLight { Index = i, PlayerIndex = i, MaxHealth = 100, CurrentHealth = 100 });
            _event.Updates.Add(new CharacterUpdate { CharacterIndex = i, Mask = CharacterUpdateMask.CurrentHealth, CurrentHealth = 90 });
        }

        for (var i = 0; i < 4; i++)
            Apply();
    }

    [Benchmark]
    public float Apply()
    {
        // Cycles through 10 to 89, so health stays above zero, below the maximum of 100, and
        // differs from the call before: call 1 gives 11, call 79 gives 89, call 80 gives 10.
        var value = 10 + (++_frame % 80);
        foreach (var update in _event.Updates)
            update.CurrentHealth = value;
        _applier.ApplyCharacterUpdates(_event.Updates);
        return _seen;
    }

    private sealed class Connected : IConnectionStatusProvider
    {
        public bool IsConnectedToRoom => true;
        public Action? OnDisconnectedFromRoom { get; set; }
        public void Reset() { }
    }
}
