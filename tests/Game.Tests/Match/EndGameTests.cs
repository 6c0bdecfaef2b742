/*
 * Checks how the end-game manager turns a game-ended message or the own death into panels, booked
 * stats, analytics events and a room disconnect. The constructor wires the manager and a
 * DeathEventProvider to recording fakes and initializes the manager before any event is raised.
 * Tests then raise GameEndedEvent on the room or report dead characters through OnDeadInserted,
 * and move a fake clock where the manager waits. A next round can still turn into a loss, while a
 * win or a loss is final.
 */
using Code.MatchView.Scene;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Microsoft.Extensions.Time.Testing;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.Match;

public sealed class EndGameTests
{
    /// <summary>
    /// Writes into the journal of the panels, so a test can see that the room is left before the
    /// result panel opens.
    /// </summary>
    private sealed class FakeDisconnect(List<string> journal) : IDisconnectManager
    {
        public Task Disconnect(bool leave)
        {
            journal.Add("disconnect " + leave);
            return Task.CompletedTask;
        }

        public Action? OnDisconnectedFromRoom { get; set; }
        public Task<bool> Initialize() => Task.FromResult(true);
        public void Flush() { }
    }

    private readonly RoomState _room = new();
    private readonly ListLog _log = new();
    private readonly FakePanels _panels = new();
    /// <summary>
    /// The cycle already holds a reward of 10, so the totals below are 10 + 5 = 15, 10 + 30 = 40
    /// and 10 + 15 = 25.
    /// </summary>
    private readonly StatsStub _stats = new() { StoredCycleId = "c1", CurrentGameCount = 2, RoundStarted = true, CurrentCycleTotalReward = 10 };
    private readonly RecordingRoundAnalytics _rounds = new();
    private readonly FakeProbes _probes = new();
    private readonly FakeParameters _parameters = new();
    /// <summary>
    /// Character 4 is the own one throughout; 5 and 7 stand for somebody else.
    /// </summary>
    private readonly FixedRoomInfo _me = new() { MyCharacterIndex = 4 };
    /// <summary>
    /// Drives the wait before the round-end panel closes. Game time is a separate ManualTime that
    /// stays at 50.
    /// </summary>
    private readonly FakeTimeProvider _wall = new();
    private readonly DeathEventProvider _deaths;
    private readonly EndGameManager _manager;

    public EndGameTests()
    {
        // The reward booked for a loss, where no game-ended message supplies one.
        _parameters.Values["FixReward"] = 15;
        _deaths = new DeathEventProvider(_room.Room, _me, new FakeConnectionStatus(), _room.Logger, _room.Container, _log);
        // The probes object is passed twice, as ping and as frame rate provider, so both stops
        // appear in one journal.
        _manager = new EndGameManager(_room.Room, _me, new FakeConnectionStatus(), _room.Logger, new MatchScreenPanels(_panels), _deaths, _stats, _rounds, _probes,
            _probes, new FakeDisconnect(_panels.Journal), _parameters, new ManualTime { Time = 50 }, _log, _wall);
        Assert.True(_manager.Initialize().Done());
    }

    [Fact]
    public void A_next_round_shows_the_round_end_panel_for_its_delay_and_books_the_round_once()
    {
        // The winner is the own character, yet the delay makes this a next round: a set
        // NextGameInMs takes precedence over the winner, and the cycle counters stay at 0.
        var ended = new GameEndedEvent { NextGameInMs = 3000, CurrentReward = 5, WinnerCharacterIndex = 4 };
        _room.Room.Raise(ended);

        Assert.Equal(["open EndGamePanel"], _panels.Journal);
        Assert.Same(ended, _panels.Properties["EndGamePanel"]!["Event"]);
        Assert.Equal((GameEndResult.NextRound, GameFinishReason.RoundFinished, false, 5, 15, 2), (_stats.LastResult, _stats.LastRoundFinishReason, _stats.RoundStarted, _stats.LastRoundReward, _stats.CurrentCycleTotalReward, _stats.TotalRounds));
        Assert.Equal(["round finish"], _rounds.Journal);
        Assert.Equal((0, 0), (_stats.CycleCount, _stats.WinCycleCount));
        // One millisecond short of the delay the panel is still open; the next one closes it.
        _wall.Advance(TimeSpan.FromMilliseconds(2999));
        Assert.Single(_panels.Journal);
        _wall.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(["open EndGamePanel", "close EndGamePanel"], _panels.Journal);
    }

    /// <summary>
    /// Zero counts as a delay that was given, not as a missing one, so the result is still
    /// NextRound and the panel closes without any clock movement.
    /// </summary>
    [Fact]
    public void A_next_game_in_zero_closes_the_panel_at_once()
    {
        _room.Room.Raise(new GameEndedEvent { NextGameInMs = 0 });
        Assert.Equal(["open EndGamePanel", "close EndGamePanel"], _panels.Journal);
        Assert.Equal(GameEndResult.NextRound, _stats.LastResult);
    }

    /// <summary>
    /// With no delay in the message, the winner alone decides. Another winner, or none, leaves
    /// panels and analytics untouched.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(null, false)]
    public void Only_the_own_win_leaves_the_room_books_the_win_and_opens_the_win_panel(int? winner, bool won)
    {
        // Starting from one earlier win, the expected 2 shows that the count is raised and not
        // just set to 1.
        _stats.WinCycleCount = 1;
        _room.Room.Raise(new GameEndedEvent { WinnerCharacterIndex = winner, CurrentReward = 30 });

        if (!won)
        {
            Assert.Empty(_panels.Journal);
            Assert.Empty(_rounds.Journal);
            return;
        }

        Assert.Equal(["disconnect False", "open WinPanel"], _panels.Journal);
        Assert.Equal((GameEndResult.Win, 40, 1, 2), (_stats.LastResult, _stats.CurrentCycleTotalReward, _stats.CycleCount, _stats.WinCycleCount));
        // The soft currency entry ends with the current panel's name; no panel has been opened yet
        // at this point.
        Assert.Equal(["round finish", "soft currency ", "cycle finish"], _rounds.Journal);
        Assert.Equal(["ping stop", "fps stop"], _probes.Journal);
    }

    /// <summary>
    /// With the own index unknown, a message naming a winner must not count as an own win.
    /// </summary>
    [Fact]
    public void A_win_with_no_own_index_books_nothing()
    {
        _me.MyCharacterIndex = null;
        _room.Room.Raise(new GameEndedEvent { WinnerCharacterIndex = 4 });
        Assert.Empty(_panels.Journal);
    }

    [Fact]
    public async Task The_own_death_books_a_loss_with_the_fixed_reward_and_opens_the_defeat_panel_alone_another_death_is_ignored()
    {
        // A dead character other than the own one passes through without effect.
        await _deaths.OnDeadInserted([7]);
        Assert.Empty(_panels.Journal);

        await _deaths.OnDeadInserted([4]);

        Assert.Equal(["disconnect False", "open alone DefeatPanel"], _panels.Journal);
        // The fixed reward of 15 becomes the round reward and lifts the cycle total from 10 to 25.
        Assert.Equal((GameEndResult.Lose, 15, 25, 1, 0), (_stats.LastResult, _stats.LastRoundReward, _stats.CurrentCycleTotalReward, _stats.CycleCount, _stats.WinCycleCount));
        Assert.Equal(["round finish", "soft currency ", "cycle finish"], _rounds.Journal);
    }

    [Fact]
    public async Task A_death_during_the_round_end_wait_upgrades_the_booked_round_to_a_loss_without_a_second_booking()
    {
        // The clock is never advanced, so the manager is still waiting behind the round-end panel
        // when the death arrives.
        _room.Room.Raise(new GameEndedEvent { NextGameInMs = 5000, CurrentReward = 5 });
        await _deaths.OnDeadInserted([4]);

        // The round keeps its reward of 5, giving 10 + 5 = 15; the fixed 15 is not added on top.
        // Just the result and the cycle count change.
        Assert.Equal((GameEndResult.Lose, 2, 15, 1), (_stats.LastResult, _stats.TotalRounds, _stats.CurrentCycleTotalReward, _stats.CycleCount));
        // Here the soft currency event names EndGamePanel, because that panel was the current one
        // when the loss was booked.
        Assert.Equal(["round finish", "soft currency EndGamePanel", "cycle finish"], _rounds.Journal);
        Assert.Contains("open alone DefeatPanel", _panels.Journal);

        // Once the loss is booked, a win, another next round and a repeated death must all leave
        // the cycle count at 1.
        _room.Room.Raise(new GameEndedEvent { WinnerCharacterIndex = 4 });
        _room.Room.Raise(new GameEndedEvent { NextGameInMs = 0 });
        await _deaths.OnDeadInserted([4]);
        Assert.Equal(1, _stats.CycleCount);
        Assert.DoesNotContain("open WinPanel", _panels.Journal);
    }

    /// <summary>
    /// The reverse order of the case above: a booked win is not turned into a loss by a later
    /// death.
    /// </summary>
    [Fact]
    public async Task After_the_win_the_own_death_changes_nothing()
    {
        _room.Room.Raise(new GameEndedEvent { WinnerCharacterIndex = 4, CurrentReward = 3 });
        await _deaths.OnDeadInserted([4]);

        Assert.Equal(GameEndResult.Win, _stats.LastResult);
        Assert.Equal(["disconnect False", "open WinPanel"], _panels.Journal);
        Assert.Equal(1, _stats.CycleCount);
    }

    [Fact]
    public void A_failing_round_end_is_logged_closes_its_panel_and_never_reaches_the_win_test()
    {
        // The hold keeps the opening pending, so the failure strikes while the manager is awaiting
        // the panel.
        _panels.Holds["EndGamePanel"] = new TaskCompletionSource();
        _room.Room.Raise(new GameEndedEvent { NextGameInMs = 100, WinnerCharacterIndex = 4 });
        _panels.Holds["EndGamePanel"].SetException(new InvalidOperationException("no panel"));

        Assert.Equal(["Game end error. End result: NextRound, error: no panel"], _log.Lines);
        Assert.Equal(["open EndGamePanel", "close EndGamePanel"], _panels.Journal);
        // The message also names the own character as winner. A result of None shows that neither
        // the next round nor the win was booked after the failure.
        Assert.Equal(GameEndResult.None, _stats.LastResult);
    }

    /// <summary>
    /// Delays are held between 0 and 60,000 ms: -1 closes the panel at once, and 120,000 still
    /// waits at 59,999 and closes at 60,000.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(120_000, 60_000)]
    public void A_next_game_delay_out_of_range_is_clamped_and_logged(int asked, int waited)
    {
        _room.Room.Raise(new GameEndedEvent { NextGameInMs = asked });
        if (waited > 0)
        {
            _wall.Advance(TimeSpan.FromMilliseconds(waited - 1));
            Assert.DoesNotContain("close EndGamePanel", _panels.Journal);
            _wall.Advance(TimeSpan.FromMilliseconds(1));
        }

        Assert.Contains("close EndGamePanel", _panels.Journal);
        Assert.Equal([$"[EndGameManager] Delay {asked} ms out of range, using {waited} ms"], _room.Logger.Lines);
    }
}
