/*
 * Checks what a room hands to its IMatchResults: one result per human, lost at its death or
 * decided by the final event, and none for a bot or for a human who disconnects. The tests drive a
 * RoomHarness by hand or let an automatic match run, then compare the messages clients received
 * with what the nested Results recorder collected. That recorder also notes how many end messages
 * were already out when a result came, which is how the order of report and message is tested.
 */
using DevServer.Match;
using DevServer.Tests.Fixtures;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Tests;

public sealed class MatchResultTests
{
    /// <summary>
    /// Compared with the room's LossReward below, so a change of the configured loss reward shows
    /// up here first.
    /// </summary>
    private const int FixReward = 10;

    [Fact]
    public void Each_human_is_reported_once_a_loss_at_its_death_with_the_fixed_reward_and_the_winner_at_the_final_event()
    {
        var results = new Results();
        var harness = new RoomHarness(results: results);
        var winner = harness.JoinReady("w");
        var loser = harness.JoinReady("l");
        var left = harness.JoinReady("gone");
        harness.Room.AddBot();
        var bot = harness.Room.Characters.Single(c => c.IsBot).Index;
        var lost = harness.Room.CharacterOf(loser)!.Value;
        // Runs inside Report, so it counts what had been sent at that moment: the loser's death as
        // the loser sees it, plus the final event as the winner sees it.
        results.Seen = () => harness.Of<UpdateDeadCharacterEvent>(loser).Count(e => e.Updates.Any(u => u.DeadCharacterIndex == lost))
            + harness.Of<GameEndedEvent>(winner).Count(e => e.AllGamesEnded);

        harness.Room.Eliminate(bot);
        harness.Room.Disconnect(left);
        harness.Room.Eliminate(lost);
        harness.Room.Eliminate(lost);
        harness.Room.EndRound();
        // Of the bot's death, the disconnect, the loser's two eliminations and the end of the
        // round, just the loser's first elimination may have left a result.
        Assert.Single(results.All);

        harness.Room.Win(harness.Room.CharacterOf(winner));
        // The second call must add neither another result nor another final event, since Single
        // below would fail on two.
        harness.Room.Win(harness.Room.CharacterOf(winner));

        Assert.Equal(FixReward, harness.Room.LossReward);
        var reward = harness.Room.Settings.WinReward;
        Assert.Equal(reward, harness.Of<GameEndedEvent>(winner).Single(e => e.AllGamesEnded).CurrentReward);
        // Each goes out before its client hears of the end (the winner's saw only the loser's death), so a request
        // the client makes at once finds it booked.
        Assert.Equal(
            [(new MatchResult(RoomHarness.RoomId, "l", false, FixReward), 0), (new MatchResult(RoomHarness.RoomId, "w", true, reward), 1)],
            results.All);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(555)]
    public void A_final_event_naming_another_or_no_known_winner_reports_every_living_human_as_lost(int? named)
    {
        var results = new Results();
        var harness = new RoomHarness(results: results);
        harness.JoinReady("a");
        harness.JoinReady("b");

        harness.Room.Win(named);

        // Sorted by id so the test does not depend on the order in which the room reports its
        // players.
        var all = results.All.Select(r => r.Result).OrderBy(r => r.StringId).ToList();
        Assert.Equal(["a", "b"], all.Select(r => r.StringId));
        // None named: the room picks one of the living humans; a name it does not know wins nobody here.
        Assert.Equal(named is null ? 1 : 0, all.Count(r => r is { Won: true, Reward: 100 }));
        // One loser when the room picks the winner, two when index 555 matches nobody.
        Assert.All(all.Where(r => !r.Won), r => Assert.Equal(FixReward, r.Reward));
    }

    [Fact]
    public void A_whole_automatic_match_reports_its_human_once_as_its_client_books_it()
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            var results = new Results();
            var settings = MatchContent.Default.Settings with { MaxPlayers = 6, RoundsPerCycle = 3 };
            var harness = new RoomHarness(RoomMode.Auto, settings, seed, results: results);
            var client = harness.JoinReady();
            var own = harness.Room.CharacterOf(client)!.Value;

            Assert.True(harness.RunUntil(() => harness.Room.IsEnded));
            // Runs on past the end so that a late or repeated report would still be caught by
            // Assert.Single.
            harness.Run(1000);

            var died = harness.Of<UpdateDeadCharacterEvent>(client).SelectMany(e => e.Updates).Any(u => u.DeadCharacterIndex == own);
            var final = harness.Of<GameEndedEvent>(client).Single(e => e.AllGamesEnded);
            // Whether the human survives depends on the seed, so the expectation comes from its
            // client's messages: a death means (false, 10), otherwise a win with the reward the
            // final event showed.
            var expected = died ? (false, FixReward) : (true, final.CurrentReward);
            Assert.Equal(died, final.WinnerCharacterIndex != own);
            var (result, _) = Assert.Single(results.All);
            Assert.Equal(("human-0", expected), (result.StringId, (result.Won, result.Reward)));
        }
    }

    [Fact]
    public void A_failing_reporter_is_logged_and_the_match_goes_on()
    {
        var harness = new RoomHarness(results: new Results { Fail = true });
        var loser = harness.JoinReady("l");
        var winner = harness.JoinReady("w");

        // Report throws during this call; an exception that escaped the room would end the test
        // here.
        harness.Room.Eliminate(harness.Room.CharacterOf(loser)!.Value);
        harness.Room.Win();

        Assert.Contains(harness.Log, line => line.Contains("not reported: backend down"));
        Assert.Single(harness.Of<GameEndedEvent>(winner), e => e.AllGamesEnded);
    }

    private sealed class Results : IMatchResults
    {
        public List<(MatchResult Result, int SeenBefore)> All { get; } = [];

        /// <summary>How many end messages the clients had when a result came.</summary>
        public Func<int> Seen { get; set; } = () => 0;

        public bool Fail { get; init; }

        public void Report(MatchResult result)
        {
            if (Fail)
            {
                throw new InvalidOperationException("backend down");
            }

            // Seen is evaluated before the result is stored, at the moment the room reports it.
            All.Add((result, Seen()));
        }
    }
}
