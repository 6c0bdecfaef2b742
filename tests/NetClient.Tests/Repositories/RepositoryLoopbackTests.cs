/*
 * Checks the repositories over real loopback connections, from the server's snapshot records to
 * the container's events. The first test connects to a room, loads the snapshots and then applies
 * a server update; the second loads without a room and expects each request to fail on its own.
 * Client work goes through the loopback's main thread, and the test steps frames until the result
 * shows. The server side keeps its records and the requests it received in one snapshot object.
 */
using Autofac;
using Code.Network;
using Code.Network.Repositories;
using DevServer.Game;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace NetClient.Tests.Repositories;

public sealed class RepositoryLoopbackTests : IAsyncLifetime
{
    private readonly RepositorySnapshots _room = new();
    private RoomLoopback _loop = null!;

    public async Task InitializeAsync()
    {
        _loop = await RoomLoopback.StartAsync();
        // Registered before a test connects, so the server can answer the first snapshot request.
        _room.Register(_loop.Servers.GameServer);
    }

    public async Task DisposeAsync() => await _loop.DisposeAsync();

    [Fact]
    public async Task Snapshots_load_in_order_and_server_updates_change_records_in_place()
    {
        _room.Edit((players, live, dead) =>
        {
            players.Add(new PlayerDataLight { Index = 0, StringId = "p0", Nickname = "Zero", Status = ClientStatus.Playing });
            players.Add(new PlayerDataLight { Index = 1, StringId = "p1", Nickname = "One", IsBot = true });
            live.Add(new LiveCharacterDataLight { Index = 10, PlayerIndex = 0, CharacterId = 2, MaxHealth = 100, CurrentHealth = 100 });
            dead.Add(new DeadCharacterDataLight { Index = 3, KillerCharacterIndex = 10 });
        });
        // The match scene's graph as the installer binds it.
        var scope = _loop.LoadMatchScene();
        var api = scope.Resolve<IRoomApi>();
        var container = scope.Resolve<IRepositoryContainer>();
        var applier = scope.Resolve<RoomUpdatesApplier>();
        var inserted = new List<string>();
        // Sorting the indexes makes the text independent of the set's own order.
        container.OnLiveCharacterInsertedValues += s => inserted.Add("live " + string.Join(",", s.Order()));
        container.OnDeadCharacterInsertedValues += s => { inserted.Add("dead " + string.Join(",", s.Order())); return Task.CompletedTask; };
        container.PlayersConnectedEvent += s => inserted.Add("players " + string.Join(",", s.Order()));
        var changed = new List<string>();
        container.LiveCharactersUpdatedEvent += m => changed.AddRange(m.Select(p => $"{p.Key}:{string.Join(",", p.Value.Order())}"));

        // Connecting comes before Initialize because snapshot requests fail outside a room, as the
        // other test shows.
        await _loop.OnMainThread(() => api.Connect(null));
        await _loop.OnMainThread(container.Initialize);
        // As the match's update receiver feeds the applier once the room is connected.
        api.RegisterEventHandler<UpdateCharactersEvent>(e => applier.ApplyCharacterUpdates(e.Updates), callOnce: false);
        // Keeps the reference from before the update, so the later check can tell a record changed
        // in place from one replaced.
        var record = container.LiveCharacterRepository.Get(10)!;
        var hit = new CharacterUpdate { CharacterIndex = 10, CurrentHealth = 35, State = 4 };
        // The mask names the two fields this update carries, and the same two are expected in the
        // change event.
        hit.Mask |= CharacterUpdateMask.CurrentHealth | CharacterUpdateMask.State;
        // WasInserted makes this a new character: index 11 must show up in the insert event and
        // not among the changes.
        var spawn = new CharacterUpdate { WasInserted = true, CharacterIndex = 11, PlayerIndex = 1, CharacterId = 5, MaxHealth = 80, CurrentHealth = 80 };
        // Only one client is connected, so the single session is this test's own.
        var session = Assert.Single(_loop.Servers.GameServer.Sessions);
        session.SendGame(new UpdateCharactersEvent { Updates = [hit, spawn] });
        // Both updates travel in one event, so waiting for the change to character 10 also covers
        // the insertion of 11 that the asserts expect.
        _loop.StepUntil(() => changed.Count > 0);

        Assert.Equal([nameof(GetAllLiveCharactersRequest), nameof(GetAllDeadCharactersRequest), nameof(GetAllPlayersRequest)], _room.Requests);
        Assert.Equal(["live 10", "dead 3", "players 0,1", "live 11"], inserted);
        Assert.Equal("One", container.PlayerRepository.Get(1)!.Nickname);
        Assert.Equal(10, container.DeadCharacterRepository.Get(3)!.KillerCharacterIndex);
        Assert.Same(record, container.LiveCharacterRepository.Get(10));
        // Health fell from the snapshot's 100 to 35 on the very record fetched before the update.
        Assert.Equal((35f, (byte)4), (record.CurrentHealth, record.State));
        Assert.Equal(["10:CharacterState,CharacterCurrentHealth"], changed);
        Assert.Equal(5, container.LiveCharacterRepository.Get(11)!.CharacterId);
        Assert.Equal(0, container.LiveCharacterRepository.GetRevision());
    }

    [Fact]
    public async Task Outside_a_room_every_snapshot_fails_alone_and_the_update_path_still_chains()
    {
        var api = _loop.Api();
        // A peer is created but Connect is not called, so the API has no room to send to.
        _loop.Factory.Create();
        var provider = new RepositoryContainerApiProvider();
        var container = new RepositoryContainer(
            _loop.Logger, provider,
            new LiveCharacterRepository(_loop.Logger), new DeadCharacterRepository(_loop.Logger), new PlayerRepository(_loop.Logger),
            api);

        // Awaiting the returned task would rethrow a failure, so this also shows that Initialize
        // absorbs the three errors.
        await _loop.OnMainThread(container.Initialize);

        // Each failed request is logged twice: once as the bare error counted here by exact match,
        // and once inside the container's own message, counted below. Three requests give three of
        // each.
        Assert.Equal(3, _loop.Logger.Lines.Count(l => l == "SendRequest error: not in room"));
        Assert.Equal(3, _loop.Logger.Lines.Count(l => l.StartsWith("Repository snapshot loading error (", StringComparison.Ordinal) && l.Contains("not in room")));
        // The update path is hooked in although no snapshot loaded.
        Assert.NotNull(provider.FireOnPlayersInserted);
        // The requests failed on the client; none reached the server's handlers.
        Assert.Empty(_room.Requests);
    }
}
