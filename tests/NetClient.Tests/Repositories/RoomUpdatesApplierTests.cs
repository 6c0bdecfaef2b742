/*
 * Checks how RoomUpdatesApplier turns batches of character and player updates into repository
 * changes and change notifications. The constructor loads a container from scripted room answers,
 * which gives live character 1 and player 0, and then subscribes the lists that record events.
 * Each test hands over a batch and compares the stored records, the recorded events and, for
 * characters, the log. xUnit builds a new instance for each test, so no state carries over.
 */
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace NetClient.Tests.Repositories;

public class RoomUpdatesApplierTests
{
    private readonly RecordingLogger _logger = new();
    private readonly RepositoryContainerApiProvider _api = new();
    private readonly RepositoryContainer _container;
    private readonly RoomUpdatesApplier _applier;
    private readonly List<Dictionary<int, HashSet<ChangeFieldIndexes>>> _characterChanges = [];
    private readonly List<HashSet<int>> _liveInserted = [];

    public RoomUpdatesApplierTests()
    {
        var room = new ScriptedRoomApi();
        // CharacterId is left unset and so is 0, which the insert test relies on to see that a
        // duplicate insert did not overwrite this record.
        room.Answer<GetAllLiveCharactersRequest>(() => new GetAllLiveCharactersResponse { Records = [new LiveCharacterDataLight { Index = 1, State = 1, CurrentHealth = 50, CurrentEquipmentIndex = 3 }] });
        room.Answer<GetAllDeadCharactersRequest>(() => new GetAllDeadCharactersResponse { Records = [] });
        room.Answer<GetAllPlayersRequest>(() => new GetAllPlayersResponse { Records = [new PlayerDataLight { Index = 0, Status = ClientStatus.New }] });
        _container = new RepositoryContainer(
            _logger, _api,
            new LiveCharacterRepository(_logger), new DeadCharacterRepository(_logger), new PlayerRepository(_logger),
            room);
        _applier = new RoomUpdatesApplier(_container, new LocalRepositoryUpdater(_container, _logger, _api), _api, _logger);
        // A constructor cannot await, so the load is blocked on here.
        _container.Initialize().GetAwaiter().GetResult();
        // Subscribed after Initialize, so that anything raised by the initial load stays out of
        // the lists and Assert.Single counts only the batch under test.
        _container.LiveCharactersUpdatedEvent += _characterChanges.Add;
        _container.OnLiveCharacterInsertedValues += _liveInserted.Add;
    }

    /// <summary>
    /// The update carries State 9, health 20 and null equipment in every case, and only the masked
    /// field may land: mask State gives (9, 50, 3), mask CurrentEquipmentIndex gives (1, 50, null).
    /// </summary>
    [Theory]
    [InlineData(CharacterUpdateMask.State, 9, 50f, 3, new[] { ChangeFieldIndexes.CharacterState })]
    [InlineData(CharacterUpdateMask.CurrentHealth, 1, 20f, 3, new[] { ChangeFieldIndexes.CharacterCurrentHealth })]
    [InlineData(CharacterUpdateMask.CurrentEquipmentIndex, 1, 50f, null, new[] { ChangeFieldIndexes.CharacterCurrentEquipmentIndex })]
    [InlineData(CharacterUpdateMask.None, 1, 50f, 3, new ChangeFieldIndexes[0])]
    public void Masked_character_fields_change_in_place_and_are_announced(
        CharacterUpdateMask maskBits, byte state, float health, int? equipment, ChangeFieldIndexes[] reported)
    {
        // Taken before the batch, so Assert.Same can show that the update writes into the existing
        // object instead of replacing it.
        var record = _container.LiveCharacterRepository.Get(1)!;
        var update = new CharacterUpdate { CharacterIndex = 1, State = 9, CurrentHealth = 20, CurrentEquipmentIndex = null };
        update.Mask |= maskBits;

        _applier.ApplyCharacterUpdates([update]);

        Assert.Same(record, _container.LiveCharacterRepository.Get(1));
        Assert.Equal((state, health, equipment), (record.State, record.CurrentHealth, record.CurrentEquipmentIndex));
        // One notification per batch, even for mask None, where nothing changed.
        var changes = Assert.Single(_characterChanges);
        // An unchanged character has no entry in the map, so looking up key 1 would throw in the
        // empty case.
        if (reported.Length == 0)
            Assert.Empty(changes);
        else
            Assert.Equal(reported, changes[1]);
    }

    [Fact]
    public void Inserts_missing_characters_and_absent_health_changes_nothing()
    {
        var insert = new CharacterUpdate { WasInserted = true, CharacterIndex = 2, PlayerIndex = 0, CharacterId = 4, MaxHealth = 100, CurrentHealth = 100 };
        // Index 1 is already taken, so this insert must be ignored and CharacterId 99 must not
        // show up.
        var again = new CharacterUpdate { WasInserted = true, CharacterIndex = 1, CharacterId = 99 };
        // A masked null health is skipped, unlike a masked null equipment index, which is stored.
        var noHealth = new CharacterUpdate { CharacterIndex = 1, CurrentHealth = null };
        noHealth.Mask |= CharacterUpdateMask.CurrentHealth;
        var missing = new CharacterUpdate { CharacterIndex = 40 };
        missing.Mask |= CharacterUpdateMask.State;

        _applier.ApplyCharacterUpdates([insert, again, noHealth, missing]);

        Assert.Equal(4, _container.LiveCharacterRepository.Get(2)!.CharacterId);
        Assert.Equal(0, _container.LiveCharacterRepository.Get(1)!.CharacterId);
        Assert.Equal(50f, _container.LiveCharacterRepository.Get(1)!.CurrentHealth);
        Assert.Equal([2], Assert.Single(_liveInserted));
        // The insert is announced through its own event only; the change map is still delivered,
        // but empty.
        Assert.Empty(Assert.Single(_characterChanges));
        // The whole log is compared, so the duplicate insert and the null health must pass without
        // a line, and the missing character must be logged rather than thrown.
        Assert.Equal(["ProcessCharacterUpdates error: character 40 is missing in repository"], _logger.Lines);
    }

    [Fact]
    public void Player_updates_insert_remove_and_change_status()
    {
        var playerChanges = new List<Dictionary<int, HashSet<ChangeFieldIndexes>>>();
        // Copies the delivered map, so the recorded entries do not depend on what later happens to
        // it.
        _api.FireOnPlayersUpdatedValues += m => playerChanges.Add(m.ToDictionary(p => p.Key, p => p.Value.ToHashSet()));
        var disconnected = new List<int>();
        _container.PlayersDisconnectedEvent += s => disconnected.AddRange(s);
        var status = new PlayerUpdate { PlayerIndex = 0, Status = ClientStatus.Playing };
        status.Mask |= PlayerUpdateMask.Status;
        var joined = new PlayerUpdate { WasInserted = true, PlayerIndex = 5, StringId = "p5", Nickname = "Five" };
        var left = new PlayerUpdate { WasDeleted = true, PlayerIndex = 5 };

        _applier.ApplyPlayerUpdates([status, joined]);
        Assert.Equal("Five", _container.PlayerRepository.Get(5)!.Nickname);
        // Sent as a second batch so that the joined player can be checked before it is removed.
        _applier.ApplyPlayerUpdates([left]);

        Assert.Equal(ClientStatus.Playing, _container.PlayerRepository.Get(0)!.Status);
        Assert.False(_container.PlayerRepository.ContainsIndex(5));
        Assert.Equal([5], disconnected);
        // One notification per Apply call: the first reports the status change of player 0, the
        // second is empty because a removal is announced through PlayersDisconnectedEvent.
        Assert.Equal(2, playerChanges.Count);
        Assert.Equal([ChangeFieldIndexes.PlayerClientStatus], playerChanges[0][0]);
        Assert.Empty(playerChanges[1]);
    }
}
