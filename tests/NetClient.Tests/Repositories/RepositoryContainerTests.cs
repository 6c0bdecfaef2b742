/*
 * Checks how the repository container loads its three snapshots and how local updates reach its
 * events, without any network. A scripted room API supplies the snapshots, and the container and
 * the local updater share one API provider: Initialize hooks the container's notifications into
 * it, and the updater raises them through it. Until Initialize has run, updates change the
 * repositories silently. Event handlers write to plain lists, so the asserts can compare both
 * content and order.
 */
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Repositories;

public class RepositoryContainerTests
{
    private readonly RecordingLogger _logger = new();
    private readonly ScriptedRoomApi _room = new();
    /// <summary>
    /// Must be the same instance for container and updater, since it is the only link by which an
    /// update becomes a container event.
    /// </summary>
    private readonly RepositoryContainerApiProvider _api = new();
    private readonly RepositoryContainer _container;
    private readonly LocalRepositoryUpdater _updater;

    public RepositoryContainerTests()
    {
        _container = new RepositoryContainer(
            _logger, _api,
            new LiveCharacterRepository(_logger), new DeadCharacterRepository(_logger), new PlayerRepository(_logger),
            _room);
        _updater = new LocalRepositoryUpdater(_container, _logger, _api);
    }

    private static LiveCharacterDataLight Live(int index, int characterId = 1) => new() { Index = index, CharacterId = characterId };

    /// <summary>
    /// Snapshot live characters get CharacterId 9 while Live defaults to 1, so a test can tell
    /// which source a record came from. Revision 7 likewise differs from the repository's starting
    /// value.
    /// </summary>
    private void AnswerAll(int[] live, int[] dead, int[] players)
    {
        _room.Answer<GetAllLiveCharactersRequest>(() => new GetAllLiveCharactersResponse { Records = live.Select(i => Live(i, 9)).ToList(), Revision = 7 });
        _room.Answer<GetAllDeadCharactersRequest>(() => new GetAllDeadCharactersResponse { Records = dead.Select(i => new DeadCharacterDataLight { Index = i }).ToList() });
        _room.Answer<GetAllPlayersRequest>(() => new GetAllPlayersResponse { Records = players.Select(i => new PlayerDataLight { Index = i }).ToList() });
    }

    [Fact]
    public async Task Snapshots_load_in_order_and_notify_every_index_of_the_response()
    {
        AnswerAll(live: [3, 5], dead: [1], players: [0, 1]);
        var oldThree = Live(3, 1);
        // Index 3 is stored before loading and also appears in the snapshot, which sets up the
        // duplicate case.
        _container.LiveCharacterRepository.Add(oldThree);
        var seen = new List<string>();
        _container.OnLiveCharacterInsertedValues += set => seen.Add("live " + string.Join(",", set.Order()));
        // Task.Yield makes this handler finish later than it returns. "dead 1" can come reliably
        // before "players 0,1" only if the container awaits the handler before going on.
        _container.OnDeadCharacterInsertedValues += async set => { await Task.Yield(); seen.Add("dead " + string.Join(",", set)); };
        _container.PlayersConnectedEvent += set => seen.Add("players " + string.Join(",", set.Order()));

        await _container.Initialize();

        Assert.Equal([typeof(GetAllLiveCharactersRequest), typeof(GetAllDeadCharactersRequest), typeof(GetAllPlayersRequest)], _room.Requests);
        // Index 3 is announced although it was already stored: the event carries the response's
        // indexes, not just the new ones.
        Assert.Equal(["live 3,5", "dead 1", "players 0,1"], seen);
        // A stored record wins over the snapshot's, so index 3 keeps its instance while the new
        // index 5 arrives with CharacterId 9.
        Assert.Same(oldThree, _container.LiveCharacterRepository.Get(3));
        Assert.Equal(9, _container.LiveCharacterRepository.Get(5)!.CharacterId);
        // The response's revision 7 is not taken over by the repository.
        Assert.Equal(0, _container.LiveCharacterRepository.GetRevision());
        Assert.Empty(_logger.Lines);
    }

    [Fact]
    public async Task A_failed_snapshot_is_logged_and_the_rest_still_loads_and_chains()
    {
        AnswerAll(live: [], dead: [2], players: [4]);
        // Overrides the live answer set by AnswerAll, because answers are keyed by request type
        // and the last one stays.
        _room.Answer<GetAllLiveCharactersRequest>(() =>
        {
            var failed = new GetAllLiveCharactersResponse();
            failed.SetError("SendRequest error: not in room");
            return failed;
        });
        var connected = 0;
        _container.PlayersConnectedEvent += _ => connected++;

        await _container.Initialize();
        // The callback is null until Initialize sets it, even when a snapshot fails. This direct
        // call gives the second notification; the player snapshot gave the first.
        _api.FireOnPlayersInserted!([8]);

        Assert.Equal(3, _room.Requests.Count);
        Assert.Equal(1, _logger.Count("not in room"));
        Assert.True(_container.DeadCharacterRepository.ContainsIndex(2));
        Assert.True(_container.PlayerRepository.ContainsIndex(4));
        Assert.Equal(2, connected);
    }

    [Fact]
    public async Task Local_updater_notifies_only_after_initialize_and_a_second_initialize_doubles_notifications()
    {
        AnswerAll(live: [], dead: [], players: []);
        var events = new List<string>();
        _container.PlayersConnectedEvent += s => events.Add("connected " + string.Join(",", s));
        _container.PlayersDisconnectedEvent += s => events.Add("disconnected " + string.Join(",", s));
        _container.OnLiveCharacterInsertedValues += s => events.Add("live " + string.Join(",", s));
        _container.OnDeadCharacterInsertedValues += s => { events.Add("dead " + string.Join(",", s)); return Task.CompletedTask; };
        _container.LiveCharactersUpdatedEvent += m => events.Add("changed " + string.Join(";", m.Select(p => $"{p.Key}:{string.Join(",", p.Value)}")));

        _updater.AddPlayer(new PlayerDataLight { Index = 1 });
        Assert.Empty(events);
        Assert.True(_container.PlayerRepository.ContainsIndex(1));

        await _container.Initialize();
        // Empty snapshots still raise their events, each with an empty set.
        Assert.Equal(["live ", "dead ", "connected "], events);
        events.Clear();
        // Player 1 is already stored and player 42 never was, yet both calls notify. Only the
        // change to the missing character 77 stays silent.
        _updater.AddPlayer(new PlayerDataLight { Index = 1 });
        _updater.RemovePlayer(42);
        _updater.AddLiveCharacter(Live(6));
        _updater.AddDeadCharacter(new DeadCharacterDataLight { Index = 6 });
        _updater.ChangeCharacter(6, 2);
        _updater.ChangeCharacter(77, 2);

        Assert.Equal(["connected 1", "disconnected 42", "live 6", "dead 6", "changed 6:CharacterCurrentEquipmentIndex"], events);
        Assert.Equal(2, _container.LiveCharacterRepository.Get(6)!.CurrentEquipmentIndex);

        // Initialize is not idempotent: it hooks the notifications in again, so the single removal
        // below is reported twice.
        await _container.Initialize();
        // Drops what the second snapshot load reported, leaving only the removal to compare.
        events.Clear();
        _updater.RemovePlayer(1);
        Assert.Equal(["disconnected 1", "disconnected 1"], events);
        Assert.False(_container.PlayerRepository.ContainsIndex(1));
    }
}
