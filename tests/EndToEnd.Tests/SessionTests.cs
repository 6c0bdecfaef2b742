using Code.App.FrameLoop;
using Code.App.Startup;
using EndToEnd.Tests.Driver;

namespace EndToEnd.Tests;

/// <summary>A scripted player through the real program in its window, against the in-process local servers.</summary>
public sealed class SessionTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void Start_up_shows_its_loading_steps_reaches_the_main_scene_and_quits_through_the_window_s_close_button()
    {
        using var sandbox = new GameSandbox("startup");
        var steps = new List<string>();
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await p.Until(() => p.Loop.Scenes.ActiveScene?.Name == CustomSceneNames.Start, "the start scene", 20);
            var step = await p.Until(() => p.Loop.Scenes.FindComponent<LoadingScreen>(true)?.Step, "the loading step", 10);
            var loading = await p.Screenshot("loading");
            using (var image = new Pixels(loading))
                Assert.True(Pixels.Near(image.At(20, 20), LoadingScreen.Background), "the loading screen's backdrop is missing");
            while (p.Loop.Scenes.ActiveScene?.Name != CustomSceneNames.Main)
            {
                if (steps.Count == 0 || steps[^1] != step.Text) steps.Add(step.Text);
                if (p.Loop.Scenes.FindComponent<StartScenePostResolveAction>(true)?.Failure is { } failure)
                    throw new InvalidOperationException("start-up stopped: " + failure);
                await p.NextFrame();
                if (p.FrameCount > 3000) throw new TimeoutException("the main scene never came");
            }
            await p.Frames(30);
            using (var image = new Pixels(await p.Screenshot("main")))
                Assert.False(Pixels.Near(image.At(20, 20), LoadingScreen.Background), "the loading screen still shows");
            Assert.NotEmpty(p.Texts());
            p.CloseWindow(StartScene.Title);
            // The close message arrives with the next event poll; the script waits for the loop to stop.
            await p.Frames(600);
            throw new TimeoutException("the window did not close");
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
