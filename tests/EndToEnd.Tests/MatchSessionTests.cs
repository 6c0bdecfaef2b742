using EndToEnd.Tests.Driver;
using Plix.Shared.Data.Entity.Games;

namespace EndToEnd.Tests;

/// <summary>A scripted player through whole matches in the real program's window, against the in-process local servers.</summary>
public sealed class MatchSessionTests
{
    /// <summary>
    /// The whole session in one run: start-up with its steps, the hub, a match of three different games steered to
    /// their goals, the result and the pendulum, a loot box multiplied, a character bought and selected, the music
    /// volume changed, quit through the window's close button, and after a restart the volume and the character kept.
    /// </summary>
    [DisplayFact]
    public void A_whole_session_from_start_up_through_a_match_the_pendulum_a_loot_box_a_character_and_the_settings_kept_after_a_restart()
    {
        using var sandbox = new GameSandbox("match");
        MatchRun? match = null;
        PendulumRun? pendulum = null;
        LootBoxOutcome? box = null;
        List<string> steps = [];
        var character = 0;
        int placeBefore = 0, placeAfter = 0;
        float volume = -1, volumeAfter = -1;
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            MatchSteps.ShortMatch(p.Servers!, MatchSteps.Order);
            steps = await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            var wallet = MatchSteps.WalletValue(p);
            placeBefore = await RoundChecks.HubPlace(p);
            await Steps.PlayFromHub(p);
            using (var image = new Pixels(await p.Screenshot("lobby")))
            {
                Assert.NotNull(p.FindText("PLAYERS"));
                Assert.True(image.Count(0, 0, 1, 0.3f, c => Pixels.Near(c, Code.MatchView.Scene.MatchScenes.Sky, 30)) > 5000, "the lobby's sky is missing");
            }
            match = await MatchSteps.PlayMatchToResult(p);
            pendulum = await MatchSteps.CollectPendulumAndReturnToHub(p, match, wallet);
            placeAfter = await RoundChecks.HubPlace(p, place => place < placeBefore || !match.Won);
            box = await MenuSteps.OpenAndMultiplyLootBox(p);
            character = await MenuSteps.BuyAndSelectCharacter(p);
            volume = await MenuSteps.ChangeMusicVolume(p);
            await Steps.Quit(p);
        }, SessionTests.Limit * 2);

        var exit = sandbox.Play(player);

        Assert.Null(player.Failure);
        Assert.Equal(0, exit);
        Assert.NotEmpty(steps);
        Assert.Equal(MatchSteps.Order, match!.Games);
        Assert.True(match.Games.Distinct().Count() >= 3);
        AssertRoundsPlayed(match, placeBefore, placeAfter);
        Assert.True(pendulum!.Multiplier >= 3);
        Assert.Equal(pendulum.WalletBefore + pendulum.Amount, pendulum.WalletAfter);
        Assert.NotNull(box);
        foreach (var (name, quantity) in box.Opened)
            Assert.Equal(quantity * DevServer.Backend.LootboxSeed.Default.MultiplyFactor, box.Multiplied[name]);
        Assert.True(character > 1, "no character was bought");

        var again = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            using (var image = new Pixels(await p.Screenshot("hub-after-restart")))
                MenuSteps.AssertHubShows(p, image, character);
            volumeAfter = await MenuSteps.MusicVolume(p);
            await Steps.Quit(p);
        }, SessionTests.Limit);
        Assert.Equal(0, sandbox.Play(again));
        Assert.Null(again.Failure);
        Assert.Equal(volume, volumeAfter, 3);
        // The hub's fill bars log an animation cut short (the hub left mid-fill) at error level, by design.
        var errors = sandbox.Errors("Number Counting error: A task was canceled.");
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    /// <summary>Bots were eliminated along the way, a race ended inside its finish, and the win moved the rating place up.</summary>
    private static void AssertRoundsPlayed(MatchRun match, int placeBefore, int placeAfter)
    {
        Assert.True(match.Checks.LowestAlive < match.Checks.FirstAlive, $"the alive count never fell from {match.Checks.FirstAlive}");
        Assert.Contains(match.Checks.Finished, t => t is GameType.RedGreen or GameType.ReachFinish);
        Assert.True(match.Won, "the scripted player did not win");
        Assert.True(placeAfter < placeBefore, $"the rating place stayed {placeBefore} after a win");
    }

    [DisplayFact]
    public void With_UberServer_served_the_hub_s_Play_opens_the_offline_scene_and_Esc_leads_back_to_the_hub()
    {
        using var sandbox = new GameSandbox("single");
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            await MatchSteps.PlaySingle(p);
            await Steps.Quit(p);
        }, SessionTests.Limit) { Prepare = MatchSteps.OfferSingle };

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        var errors = sandbox.Errors();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }
}
