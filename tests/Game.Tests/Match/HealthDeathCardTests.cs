/*
 * Tests how health changes, deaths and player cards follow the room's character data, over fakes.
 * HealthManager keeps a health record per character and raises an event on updates;
 * DeathEventProvider passes dead character indexes to plain and awaited listeners, among them
 * CharacterDeathManager and PlayerCardManager. The room, log and character list are fields, but
 * xUnit builds a new instance for each test case, so they are shared only within one. The last
 * class sends updates through the room's applier instead of calling the manager, and measures
 * allocations.
 */
using Code.App.Options;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;

namespace Game.Tests.Match;

public sealed class HealthDeathCardTests
{
    private readonly RoomState _room = new();
    /// <summary>
    /// Separate from _room.Logger, and both go to the managers: a character missing from an update
    /// is expected there, a missing health record or a failing listener here.
    /// </summary>
    private readonly ListLog _log = new();
    private readonly FakeCharacters _characters = new();

    private HealthManager Health() =>
        new(_room.Room, new FixedRoomInfo(), new FakeConnectionStatus(), _room.Logger, _room.Container, _log);

    private DeathEventProvider Deaths() =>
        new(_room.Room, new FixedRoomInfo(), new FakeConnectionStatus(), _room.Logger, _room.Container, _log);

    [Fact]
    public void A_first_change_of_any_field_makes_the_record_from_the_repository_and_raises_for_every_listed_character()
    {
        var health = Health();
        Assert.True(health.Initialize().Done());
        // Added after Initialize, so the record can only be made by the first update that names
        // this character.
        _room.Characters.Add(new LiveCharacterDataLight { Index = 3, MaxHealth = 100, CurrentHealth = 80 });
        var raised = new List<(int, float, float)>();
        health.CharacterHealthChangedEvent += i => raised.Add((i.CharacterIndex, i.CurrentHealth, i.MaxHealth));

        // CharacterState is no health field, yet it creates the record with 80 of 100 and raises.
        // Character 9 is not in the repository and yields only a log line.
        health.CharacterUpdate(new() { [3] = [ChangeFieldIndexes.CharacterState], [9] = [ChangeFieldIndexes.CharacterCurrentHealth] });
        _room.Characters.Get(3)!.CurrentHealth = 55;
        _room.Characters.Get(3)!.MaxHealth = 120;
        // Raises again but still reports 80, because only listed fields are copied into an
        // existing record. The next update lists current health and gives 55; the maximum stays
        // 100, as its field is never listed.
        health.CharacterUpdate(new() { [3] = [ChangeFieldIndexes.CharacterState] });
        health.CharacterUpdate(new() { [3] = [ChangeFieldIndexes.CharacterCurrentHealth] });

        Assert.Equal([(3, 80f, 100f), (3, 80f, 100f), (3, 55f, 100f)], raised);
        Assert.Equal(["HealthManager.OnCharacterUpdate error: no character 9"], _room.Logger.Lines);
        Assert.Same(health.TryGetOrAdd(3), health.GetHealthInfo(3));
    }

    [Fact]
    public void An_unknown_health_request_is_logged_and_answered_with_the_placeholder()
    {
        var health = Health();

        // A plain lookup creates nothing: it logs and returns the shared placeholder, whereas
        // TryGetOrAdd below returns a record with a maximum of 0.
        Assert.Same(HealthInfo.Placeholder, health.GetHealthInfo(4));
        Assert.Equal(["[HealthManager] Health info for character '4' not found!"], _log.Lines);
        Assert.Equal(0, health.TryGetOrAdd(4).MaxHealth);
    }

    [Fact]
    public async Task Two_deaths_run_plain_then_awaited_listeners_of_the_first_before_the_second_and_a_failure_is_contained()
    {
        var deaths = Deaths();
        Assert.True(await deaths.Initialize());
        var journal = new List<string>();
        var gate = new TaskCompletionSource();
        deaths.OnCharacterDiedEvent += i => journal.Add("plain " + i);
        // Sits between two other listeners, so "late" in the journal proves that one failure does
        // not stop the rest.
        deaths.OnCharacterDiedEvent += i => throw new InvalidOperationException("card " + i);
        deaths.OnCharacterDiedEvent += i => journal.Add("late " + i);
        deaths.OnCharacterDiedAsyncEvent += async i =>
        {
            journal.Add("async " + i);
            if (i == 1) await gate.Task;
            journal.Add("async done " + i);
        };

        // Not awaited yet: the pass stops at the gate inside the first death's async listener, and
        // the missing "plain 2" shows that the second death has not begun.
        var pass = deaths.OnDeadInserted([1, 2]);
        Assert.Equal(["plain 1", "late 1", "async 1"], journal);
        gate.SetResult();
        await pass;

        Assert.Equal(["plain 1", "late 1", "async 1", "async done 1", "plain 2", "late 2", "async 2", "async done 2"], journal);
        // One line per death, both from the throwing listener.
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith("[DeathEventProvider] Death listener of character")));
    }

    [Theory]
    [InlineData(CharacterOwnerType.Me, 1)]
    [InlineData(CharacterOwnerType.MyBot, 0)]
    [InlineData(CharacterOwnerType.RemotePlayer, 0)]
    public async Task Only_the_own_death_vibrates_and_every_death_leaves_roster_and_buffer(CharacterOwnerType owner, int vibrations)
    {
        var deaths = Deaths();
        var vibration = new FakeVibration();
        var interpolation = new NoInterpolation();
        var character = new PlainCharacter(5, owner);
        _characters.Add(character, 2);
        var manager = new CharacterDeathManager(deaths, _characters, vibration, interpolation, _log);
        Assert.True(await manager.Initialize());

        // Character 6 is unknown, so it is logged and skipped, with no effect on the handling of
        // 5.
        await deaths.OnDeadInserted([5, 6]);

        Assert.Equal(vibrations, vibration.Events.Count(e => e == VibrationEvent.Death));
        Assert.Equal([5], _characters.Died);
        Assert.Equal([5], interpolation.Cleared);
        Assert.Equal(["die"], character.Journal);
        Assert.Equal(["[CharacterDeathManager] Died character '6' not found in character manager!"], _log.Lines);
        manager.Flush();
        // After Flush the manager no longer listens, so this repeated death must leave the single
        // entry unchanged.
        await deaths.OnDeadInserted([5]);
        Assert.Single(_characters.Died);
    }

    /// <summary>
    /// Builds the managers without calling Initialize; the card manager follows joins and leaves
    /// from construction on. The configs are empty because only their number matters, as it caps
    /// the cards. Player 0 is the own player.
    /// </summary>
    private (PlayerCardManager Cards, FakePlayers Players, FakeSwitcher Switcher, DeathEventProvider Deaths) Cards(int count)
    {
        var players = new FakePlayers();
        var switcher = new FakeSwitcher();
        var deaths = Deaths();
        var configs = Enumerable.Range(0, count).Select(_ => new PlayerCardConfig(null, null)).ToArray();
        var cards = new PlayerCardManager(configs, players, new FixedRoomInfo { MyPlayerIndex = 0 }, _room.Container, switcher,
            deaths, _characters, _log);
        return (cards, players, switcher, deaths);
    }

    [Fact]
    public void Cards_run_out_with_the_count_in_the_log_and_a_freed_slot_goes_to_the_next_player_lowest_first()
    {
        _room.Players.Add(RoomState.Player(0));
        var (cards, players, _, _) = Cards(4);
        players.Join(RoomState.Player(0));
        // Players 0 to 3 take cards 0 to 3, and player 4 finds none left and only causes the log
        // line.
        for (var i = 1; i <= 4; i++) players.Join(RoomState.Player(i));

        Assert.Equal(["Not enough player cards! Already created: 4"], _log.Lines);
        Assert.True(cards.TryGetCardInfoByPlayerIndex(0, out var mine));
        Assert.True(mine.IsMyCard);
        Assert.Equal(0, mine.CardIndex);
        // Slot 3 is freed before slot 1, yet player 5 gets 1 and player 6 gets 3, so the lowest
        // index wins over the order of release. Player 4 is not given a freed card afterwards.
        players.Leave(RoomState.Player(3));
        players.Leave(RoomState.Player(1));
        players.Join(RoomState.Player(5));
        players.Join(RoomState.Player(6));

        Assert.Equal(1, Card(cards, 5).CardIndex);
        Assert.Equal(3, Card(cards, 6).CardIndex);
        Assert.False(Card(cards, 6).IsMyCard);
        Assert.Equal(4, cards.GetAllCards().Count);
    }

    private static PlayerCardInfo Card(PlayerCardManager cards, int player)
    {
        Assert.True(cards.TryGetCardInfoByPlayerIndex(player, out var card));
        return card;
    }

    [Fact]
    public async Task A_death_in_game_two_is_marked_until_game_three_and_a_dead_player_leaving_keeps_the_card()
    {
        var (cards, players, switcher, deaths) = Cards(4);
        players.Join(RoomState.Player(1));
        players.Join(RoomState.Player(2));
        // Ties character 11 to player 1, which is how a death, known only by character index,
        // finds its card.
        _characters.Add(new PlainCharacter(11), 1);
        var removed = new List<int>();
        cards.CardRemovedEvent += c => removed.Add(c.CardIndex);

        switcher.Raise(GameType.RedGreen);
        await deaths.OnDeadInserted([11]);
        // Dying leaves WasAliveInPreviousGame true for the rest of this game; the next switch
        // clears it, while IsDead stays set.
        Assert.True(Card(cards, 1).IsDead && Card(cards, 1).WasAliveInPreviousGame);
        switcher.Raise(GameType.Platforms);
        Assert.True(Card(cards, 1).IsDead);
        Assert.False(Card(cards, 1).WasAliveInPreviousGame);

        // Player 1 is dead and keeps the card, while player 2 is alive and loses card 1, the only
        // removal expected.
        players.Leave(RoomState.Player(1));
        players.Leave(RoomState.Player(2));
        Assert.True(cards.TryGetCardInfoByPlayerIndex(1, out _));
        Assert.Equal([1], removed);
        await deaths.OnDeadInserted([12]);
        Assert.Contains("Died character has no player! index: 12", _log.Lines);
    }
}

public sealed class HealthAllocationTests
{
    [Fact]
    public void An_update_of_32_health_changes_through_the_health_manager_allocates_nothing()
    {
        var state = new RoomState();
        var log = new ListLog();
        var health = new HealthManager(state.Room, new FixedRoomInfo(), new FakeConnectionStatus(), state.Logger, state.Container, log);
        Assert.True(health.Initialize().Done());
        var deaths = new DeathEventProvider(state.Room, new FixedRoomInfo(), new FakeConnectionStatus(), state.Logger, state.Container, log);
        Assert.True(deaths.Initialize().Done());
        var seen = 0f;
        health.CharacterHealthChangedEvent += info => seen += info.CurrentHealth;
        var eve = new Plix.Shared.Data.RoomMessages.UpdateCharactersEvent();
        for (var i = 0; i < 32; i++)
        {
            state.Characters.Add(RoomState.Character(i, i));
            eve.Updates.Add(new CharacterUpdate { CharacterIndex = i, Mask = CharacterUpdateMask.CurrentHealth, CurrentHealth = 50 });
        }

        // Reuses the same 32 update objects and changes only their value, so the measured loop
        // does not create updates of its own.
        void Apply(float value)
        {
            foreach (var update in eve.Updates)
                update.CurrentHealth = value;
            state.Applier.ApplyCharacterUpdates(eve.Updates);
        }

        // Warm-up: the records are created and first-call costs are paid before measuring. The
        // last value is 40 + 4 = 44.
        for (var i = 0; i < 5; i++)
            Apply(40 + i);
        Assert.Equal(44, health.GetHealthInfo(31).CurrentHealth);
        // Counts the current thread only, so the updates must be handled synchronously on it for
        // the result to mean anything.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Alternating 30 and 20 makes every pass a real change; the last pass, i = 99, leaves 20.
        for (var i = 0; i < 100; i++)
            Apply(i % 2 == 0 ? 30 : 20);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, health.GetHealthInfo(0).CurrentHealth);
        // Guards against an empty measurement: the sum grows only if the change event reached the
        // listener.
        Assert.True(seen > 0);
        Assert.Empty(log.Lines);
    }
}
