using Code.App.FrameLoop;
using Code.App.Startup;

namespace TestSupport;

/// <summary>Stretches of play several scripts share.</summary>
public static class Steps
{
    /// <summary>Start-up from its first loading step to a drawn main scene; the step texts seen, in order.</summary>
    public static async Task<List<string>> ReachMain(ScriptedPlayer p)
    {
        var steps = new List<string>();
        // The player attaches once the local servers listen, which a fast start may already have left for "Main".
        await p.Until(() => p.Loop.Scenes.ActiveScene?.Name is CustomSceneNames.Start or CustomSceneNames.Main, "the start scene");
        var step = await p.Until(() => p.Loop.Scenes.FindComponent<LoadingScreen>(true)?.Step, "the loading step");
        while (p.Loop.Scenes.ActiveScene?.Name != CustomSceneNames.Main)
        {
            if (steps.Count == 0 || steps[^1] != step.Text) steps.Add(step.Text);
            if (p.Loop.Scenes.FindComponent<StartScenePostResolveAction>(true)?.Failure is { } failure)
                throw new InvalidOperationException("start-up stopped: " + failure);
            await p.NextFrame();
        }
        await p.Frames(30);
        return steps;
    }

    /// <summary>From the main scene to the hub: closes the entry advertisement once it offers Close, waits for the main panel.</summary>
    public static async Task ReachHub(ScriptedPlayer p, double? seconds = null)
    {
        await CloseAdvertisements(p, () => p.Loop.Scenes.FindComponent<Code.Menu.MainMenu.MainPanel>() is { IsActiveAndEnabled: true }, "the hub", seconds);
        await p.Until(() => p.FindButton("Play"), "the hub's Play button");
        await p.Frames(20);
    }

    /// <summary>From the hub through Play (and any advertisement) into the match scene; its name.</summary>
    public static async Task<string> PlayFromHub(ScriptedPlayer p)
    {
        await p.Click("Play");
        await CloseAdvertisements(p, () => p.Loop.Scenes.ActiveScene?.Name is CustomSceneNames.Game or CustomSceneNames.GameSingle, "the match scene", 30);
        if (p.Loop.Scenes.ActiveScene!.Name != CustomSceneNames.Game)
        {
            await p.Frames(60);
            return p.Loop.Scenes.ActiveScene!.Name;
        }
        // The lobby opens once the room is joined; a test's lobby is short, so it is waited for, not counted in frames
        // (a slow machine draws few of them).
        await p.Until(() => p.Loop.Scenes.FindComponent<Code.MatchView.Hud.LobbyPanel>() is { IsOpened: true }, "the match lobby", 30);
        await p.Frames(10);
        return p.Loop.Scenes.ActiveScene!.Name;
    }

    /// <summary>Waits for <paramref name="condition"/>, closing any advertisement on the way as a player would.</summary>
    public static async Task CloseAdvertisements(ScriptedPlayer p, Func<bool> condition, string what, double? seconds = null)
    {
        var limit = seconds ?? Eventually.Limit.TotalSeconds;
        var until = Environment.TickCount64 + (long)(limit * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > until) throw new TimeoutException($"{what}: not within {limit} s");
            if (p.Loop.Scenes.FindComponent<Code.App.Services.Platform.AdOverlay>() is { SecondsLeft: <= 0 } && p.FindButton("Close") is { } close)
                await p.Click(close.GameObject);
            else
                await p.NextFrame();
        }
    }

    /// <summary>Presses the window's close button and waits for the loop to stop (the script never resumes after).</summary>
    public static async Task Quit(ScriptedPlayer p)
    {
        p.CloseWindow(StartScene.Title);
        await p.Frames(600);
        throw new TimeoutException("the window did not close");
    }
}
