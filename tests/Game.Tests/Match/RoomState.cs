/*
 * Wires the repository classes together for tests, loads them once through the fake room and then
 * hands them out as properties. Tests either add records to the repositories directly, go through
 * Updater to have changes announced, or raise events on Room. The static helpers build the
 * records.
 */
using Code.Network.Repositories;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.Match;

/// <summary>The network client's real repositories, container, updater and applier over a scripted room.</summary>
internal sealed class RoomState
{
    public RoomState(FakeRoomApi? room = null)
    {
        Room = room ?? new FakeRoomApi();
        Players = new PlayerRepository(Logger);
        Characters = new LiveCharacterRepository(Logger);
        Dead = new DeadCharacterRepository(Logger);
        Api = new RepositoryContainerApiProvider();
        Container = new RepositoryContainer(Logger, Api, Characters, Dead, Players, Room);
        Updater = new LocalRepositoryUpdater(Container, Logger, Api);
        Applier = new RoomUpdatesApplier(Container, Updater, Api, Logger);
        // The three answers must be registered before Container.Initialize, which needs them for
        // its first load.
        Room.Answer(_ => new GetAllLiveCharactersResponse());
        Room.Answer(_ => new GetAllDeadCharactersResponse());
        Room.Answer(_ => new GetAllPlayersResponse());
        var loading = Container.Initialize();
        // A constructor cannot await, so the load has to finish synchronously, which works as long
        // as the fake room answers at once. Otherwise the test fails here and not later on
        // half-loaded repositories.
        Assert.True(loading.IsCompletedSuccessfully);
        // Forgets the requests of the first load, so that tests count only those they cause
        // themselves.
        Room.Requests.Clear();
    }

    public FakeRoomApi Room { get; }
    public RecordingLogger Logger { get; } = new();
    public PlayerRepository Players { get; }
    public LiveCharacterRepository Characters { get; }
    public DeadCharacterRepository Dead { get; }
    public RepositoryContainerApiProvider Api { get; }
    public RepositoryContainer Container { get; }
    public LocalRepositoryUpdater Updater { get; }
    public RoomUpdatesApplier Applier { get; }

    /// <summary>
    /// The nickname is derived from the index, so index 4 becomes "p4". The string id stays empty
    /// unless a test needs to identify the player by it.
    /// </summary>
    public static PlayerDataLight Player(int index, string stringId = "", int? controlledBy = null, bool bot = false) =>
        new() { Index = index, StringId = stringId, Nickname = "p" + index, IsControlledBy = controlledBy, IsBot = bot };

    public static LiveCharacterDataLight Character(int index, int playerIndex, int characterId = 1) =>
        new() { Index = index, PlayerIndex = playerIndex, CharacterId = characterId, MaxHealth = 100, CurrentHealth = 100 };
}
