using Code.App.Startup;
using EndToEnd.Tests.Driver;

namespace EndToEnd.Tests;

/// <summary>A scripted player through the real program in its window, against the in-process local servers.</summary>
public sealed class SessionTests
{
    internal static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void Start_up_shows_its_loading_steps_reaches_the_main_scene_and_quits_through_the_window_s_close_button()
    {
        using var sandbox = new GameSandbox("startup");
        List<string> steps = [];
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await p.Until(() => p.Loop.Scenes.FindComponent<LoadingScreen>(true), "the loading screen", 20);
            using (var image = new Pixels(await p.Screenshot("loading")))
                Assert.True(Pixels.Near(image.At(20, 20), LoadingScreen.Background), "the loading screen's backdrop is missing");
            steps = await Steps.ReachMain(p);
            using (var image = new Pixels(await p.Screenshot("main")))
                Assert.False(Pixels.Near(image.At(20, 20), LoadingScreen.Background), "the loading screen still shows");
            Assert.NotEmpty(p.Texts());
            await Steps.Quit(p);
        }, Limit);

        var exit = sandbox.Play(player);

        Assert.Null(player.Failure);
        Assert.Equal(0, exit);
        Assert.NotEmpty(steps);
        var log = sandbox.Log();
        Assert.Contains(log, l => l.Contains("[Local servers] Router on http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[Local servers] stopping", StringComparison.Ordinal));
        Assert.Empty(sandbox.Errors());
    }
}
