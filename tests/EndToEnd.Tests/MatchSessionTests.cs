using EndToEnd.Tests.Driver;
using Plix.Shared.Data.Entity.Games;

namespace EndToEnd.Tests;

/// <summary>A scripted player through whole matches in the real program's window, against the in-process local servers.</summary>
public sealed class MatchSessionTests
{
    [DisplayFact]
    public void Hub_play_three_different_rounds_to_the_result_the_pendulum_and_back_to_a_working_hub()
    {
        using var sandbox = new GameSandbox("match");
        MatchRun? match = null;
        PendulumRun? pendulum = null;
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            MatchSteps.ShortMatch(p.Servers!, MatchSteps.Order);
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            var wallet = MatchSteps.WalletValue(p);
            await Steps.PlayFromHub(p);
            using (var image = new Pixels(await p.Screenshot("lobby")))
            {
                Assert.NotNull(p.FindText("PLAYERS"));
                Assert.True(image.Count(0, 0, 1, 0.3f, c => Pixels.Near(c, Code.MatchView.Scene.MatchScenes.Sky, 30)) > 5000, "the lobby's sky is missing");
            }
            match = await MatchSteps.PlayMatchToResult(p);
            pendulum = await MatchSteps.CollectPendulumAndReturnToHub(p, match, wallet);
            await Steps.Quit(p);
        }, SessionTests.Limit);

        var exit = sandbox.Play(player);

        Assert.Null(player.Failure);
        Assert.Equal(0, exit);
        Assert.Equal(MatchSteps.Order, match!.Games);
        Assert.True(match.Games.Distinct().Count() >= 3);
        Assert.True(pendulum!.Multiplier >= 3);
        Assert.Equal(pendulum.WalletBefore + pendulum.Amount, pendulum.WalletAfter);
        var errors = sandbox.Errors(SessionTests.OpenGaps);
        Assert.True(errors.Length == 0, string.Join("\n", errors));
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
        var errors = sandbox.Errors(SessionTests.OpenGaps);
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }
}
