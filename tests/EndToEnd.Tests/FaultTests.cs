using System.Numerics;
using EndToEnd.Tests.Driver;
using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>Faults a player would meet, each played through the real program against the local servers.</summary>
public sealed class FaultTests
{
    [DisplayFact]
    public void A_corrupt_preferences_file_gives_defaults_with_one_log_line_and_the_game_still_starts()
    {
        using var sandbox = new GameSandbox("corrupt-preferences");
        Directory.CreateDirectory(Path.GetDirectoryName(sandbox.PreferencesPath)!);
        File.WriteAllText(sandbox.PreferencesPath, "{\"music\": {\"float\": ");
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));

        Assert.Null(player.Failure);
        Assert.Single(sandbox.Log(), l => l.Contains("Preferences file", StringComparison.Ordinal) && l.Contains("could not be read and is ignored", StringComparison.Ordinal));
        Assert.True(sandbox.Errors().Length == 0, string.Join("\n", sandbox.Errors()));
    }

    [DisplayFact]
    public void A_corrupt_local_server_state_file_is_kept_aside_with_one_log_line_and_a_fresh_player_reaches_the_hub()
    {
        using var sandbox = new GameSandbox("corrupt-state");
        var state = Path.Combine(sandbox.DataHome, GameSandbox.ApplicationName, DevServer.Backend.PlayerStateFile.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(state)!);
        File.WriteAllText(state, "{\"players\": [");
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));

        Assert.Null(player.Failure);
        Assert.Single(sandbox.Log(), l => l.Contains("is unreadable", StringComparison.Ordinal) && l.Contains("starting fresh", StringComparison.Ordinal));
        // The broken file is kept beside the fresh one, so nothing is lost.
        Assert.Contains(Directory.GetFiles(Path.GetDirectoryName(state)!), f => f != state && File.ReadAllText(f) == "{\"players\": [");
        var errors = sandbox.Errors();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    public enum Answer { Http500, Garbage, Nothing }

    /// <summary>
    /// Every request start-up makes before the hub, in its order, each with one bad answer; the initialisation, the
    /// last step, with all three.
    /// </summary>
    [DisplayTheory]
    [InlineData(DevServer.Router.LocalRouter.ServerListEndpoint, Answer.Nothing)]
    [InlineData(DevServer.Backend.LocalBackend.AuthTokenEndpoint, Answer.Garbage)]
    [InlineData(DevServer.Backend.LocalBackend.StorageVersionEndpoint, Answer.Garbage)]
    [InlineData(DevServer.Backend.LocalBackend.StorageEndpoint, Answer.Http500)]
    [InlineData(DevServer.Backend.LocalBackend.InitializationEndpoint, Answer.Http500)]
    [InlineData(DevServer.Backend.LocalBackend.InitializationEndpoint, Answer.Garbage)]
    [InlineData(DevServer.Backend.LocalBackend.InitializationEndpoint, Answer.Nothing)]
    public void A_backend_answering_badly_at_start_up_shows_the_no_connection_panel_and_retry_reaches_the_hub(string endpoint, Answer answer)
    {
        // No answer is found out by the shipped wait for headers: that one run keeps it (and the delay far outlasts it).
        using var sandbox = new GameSandbox($"backend-{endpoint.Replace('/', '-')}-{answer}".ToLowerInvariant(),
            answer == Answer.Nothing ? Code.Configuration.NetworkTunables.Default.HttpRequestTimeoutMs : GameSandbox.GenerousHttpMs);
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            var meta = p.Servers!.Meta!;
            var faults = endpoint == DevServer.Router.LocalRouter.ServerListEndpoint ? meta.Router.Faults : meta.Backend.Faults(endpoint);
            switch (answer)
            {
                case Answer.Http500: faults.Http500 = true; break;
                case Answer.Garbage: faults.GarbageBody = true; break;
                // Far longer than the client waits for headers: no answer at all as far as it can tell.
                case Answer.Nothing: faults.Delay = TimeSpan.FromMinutes(5); break;
            }
            await Steps.ReachMain(p);
            Code.Menu.MainMenu.NoInternetPanel? Panel() => p.Loop.Scenes.FindComponent<Code.Menu.MainMenu.NoInternetPanel>() is { IsOpened: true } open ? open : null;
            await Steps.CloseAdvertisements(p, () => Panel() != null, "the no-connection panel", 30);
            var panel = Panel()!;
            Assert.Equal(Code.Menu.MainMenu.MainSceneController.ConnectTriesCount, faults.Hits);
            Assert.Null(p.FindButton("Play"));
            Assert.NotNull(p.FindText("No connection"));
            await p.Frames(5);
            using (var image = new Pixels(await p.Screenshot("no-connection")))
                Assert.True(AccentPixels(image, panel.RetryButton.GameObject) > 1000, "the blue Retry button is not drawn");
            faults.Reset();
            await p.Click(panel.RetryButton.GameObject);
            await Steps.ReachHub(p, 30);
            Assert.NotNull(p.FindText("Guest"));
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        var errors = sandbox.Errors(FailedStartUp);
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// The router sends its headers and half its list, then nothing: the step is on screen while the answer is
    /// awaited, and each try ends at the short limit of small answers, not at the long one of downloads.
    /// </summary>
    [DisplayFact]
    public void A_stalled_answer_shows_its_loading_step_and_the_no_connection_panel_comes_after_the_short_body_limit()
    {
        const int bodyMs = 1000;
        using var sandbox = new GameSandbox("stalled-router-body", httpApiBodyTimeoutMs: bodyMs);
        double panelAfter = 0;
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            var faults = p.Servers!.Meta!.Router.Faults;
            faults.BodyDelay = TimeSpan.FromMinutes(5);
            await p.Until(() => faults.Hits == 1, "the router's list asked for");
            var asked = Environment.TickCount64;
            // Shown before the request left, so already there on the frame the request is seen.
            var screen = p.Loop.Scenes.FindComponent<Code.App.Startup.ConnectingScreen>();
            Assert.True(screen is { IsActiveAndEnabled: true }, "no loading screen over the menu");
            Assert.Equal("Finding a server...", screen!.Step.Text);
            Assert.NotNull(p.FindText("Finding a server..."));
            using (var image = new Pixels(await p.Screenshot("stalled-route-step")))
            {
                // The menu's own backdrop stays: only the name and the step are drawn over it.
                foreach (var (x, y) in new[] { (0.01f, 0.01f), (0.99f, 0.99f) })
                    Assert.True(Pixels.Near(image.At((int)(x * image.Width), (int)(y * image.Height)), Code.Menu.MainMenu.MainScene.Backdrop), $"no menu backdrop at {x},{y}");
                Assert.True(image.Count(0.2f, 0.3f, 0.8f, 0.5f, c => Pixels.Near(c, Code.App.Startup.LoadingScreen.TitleColor, 16)) > 500, "the title is not drawn");
                Assert.True(Count(image, screen.Step.GameObject, Engine.Ui.UiTheme.Text) > 100, "the step is not drawn: " + image.Describe(screen.Step.GameObject));
            }
            await p.Until(() => p.Loop.Scenes.FindComponent<Code.Menu.MainMenu.NoInternetPanel>() is { IsOpened: true }, "the no-connection panel", 60);
            panelAfter = (Environment.TickCount64 - asked) / 1000.0;
            Assert.Equal(Code.Menu.MainMenu.MainSceneController.ConnectTriesCount, faults.Hits);
            Assert.False(screen.IsActiveAndEnabled, "the loading screen covers the panel");
            Assert.NotNull(p.FindText("servers do not answer"));
            await Steps.Quit(p);
        }, SessionTests.Limit);

        PlayToAFailedStartUp(sandbox, player);
        // Three tries a second apart, each over after the short limit; a single try at the download limit is 30 s.
        Assert.True(panelAfter < Code.Configuration.NetworkTunables.Default.HttpBodyTimeoutMs / 1000.0, $"the panel came {panelAfter:0.0} s after the first request");
    }

    /// <summary>Plays the script to its end: a clean exit whose only error lines are those of failed tries.</summary>
    private static void PlayToAFailedStartUp(GameSandbox sandbox, ScriptedPlayer player)
    {
        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        var errors = sandbox.Errors(FailedStartUp);
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    /// <summary>The router answers, but with an error: the panel says the answer could not be used, not that none came.</summary>
    [DisplayFact]
    public void A_router_answering_with_an_error_is_told_as_an_unusable_answer_on_the_no_connection_panel()
    {
        using var sandbox = new GameSandbox("router-http500");
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            p.Servers!.Meta!.Router.Faults.Http500 = true;
            var panel = await p.Until(() => p.Loop.Scenes.FindComponent<Code.Menu.MainMenu.NoInternetPanel>() is { IsOpened: true } open ? open : null,
                "the no-connection panel", 60);
            await p.Frames(5);
            Assert.NotNull(p.FindText("No connection"));
            Assert.Null(p.FindText("do not answer"));
            var message = p.FindText("answered, but their answer could not be used");
            Assert.NotNull(message);
            using (var image = new Pixels(await p.Screenshot("no-connection-unusable")))
                Assert.True(Count(image, message!.GameObject, Engine.Ui.UiTheme.TextMuted) > 100, "the message is not drawn: " + image.Describe(message.GameObject));
            Assert.Same(panel.Message, message);
            await Steps.Quit(p);
        }, SessionTests.Limit);

        PlayToAFailedStartUp(sandbox, player);
    }

    /// <summary>Pixels of the theme's accent colour (a button's face) inside a widget's rectangle.</summary>
    private static int AccentPixels(Pixels image, Engine.GameObject widget) => Count(image, widget, Engine.Ui.UiTheme.Accent);

    /// <summary>Pixels of a theme colour inside a widget's rectangle.</summary>
    private static int Count(Pixels image, Engine.GameObject widget, Engine.Ui.Rgba colour)
    {
        var r = widget.GetComponent<Engine.Ui.RectTransform>()!.Rect;
        return image.Count(r.X / image.Width, r.Y / image.Height, (r.X + r.Width) / image.Width, (r.Y + r.Height) / image.Height,
            c => Pixels.Near(c, colour, 16));
    }

    private static int SuccessPixels(Pixels image, Engine.GameObject widget) => Count(image, widget, Engine.Ui.UiTheme.Success);

    /// <summary>What a failed try of start-up logs at error level: the try, and what the step itself says.</summary>
    private static readonly string[] FailedStartUp =
    [
        "Connect error: ", "Backend response deserializing error", "BackendProvider error: ", "Error getting storage version: ",
        "Error getting storage: ", Code.Network.EngineMetaPeer.StorageNotReadyMessage,
    ];

    public enum ServerLoss { Killed, DroppedUs }

    /// <summary>The lost room, and a dead server is also no route: the menu's ping to it times out and the default route is taken.</summary>
    private static readonly string[] ServerGone =
        ["Connection lost on InRoom status.", "Ping timeout: ", "ERROR: A task was canceled.", "Selected default route: "];

    /// <summary>
    /// Killed: the game server's socket closes without a goodbye, as when its process dies, and it stays gone.
    /// DroppedUs: the server closes our connection and lives on, so a second Play joins a new match.
    /// </summary>
    [DisplayTheory]
    [InlineData(ServerLoss.Killed)]
    [InlineData(ServerLoss.DroppedUs)]
    public void The_game_server_lost_in_the_match_opens_the_disconnect_panel_within_six_seconds_and_its_button_returns_to_a_working_hub(ServerLoss loss)
    {
        using var sandbox = new GameSandbox("server-" + loss.ToString().ToLowerInvariant());
        double seconds = 0;
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            await Steps.PlayFromHub(p);
            var server = p.Servers!.GameServer;
            var lost = Environment.TickCount64;
            if (loss == ServerLoss.Killed)
            {
                server.GoSilent();
            }
            else
            {
                var room = DevServer.Match.MatchModule.Of(server).All.Single();
                room.CloseClient(room.Clients.Single());
            }
            var panel = await p.Until(() => p.Loop.Scenes.FindComponent<Code.MatchView.MatchEnd.DisconnectPanel>() is { IsOpened: true } open ? open : null,
                "the disconnect panel");
            seconds = (Environment.TickCount64 - lost) / 1000.0;
            Assert.NotNull(p.FindText("CONNECTION LOST"));
            await p.Frames(5);
            using (var image = new Pixels(await p.Screenshot("disconnected")))
                Assert.True(AccentPixels(image, panel.HomeButton.GameObject) > 1000, "the blue TO MENU button is not drawn");

            await p.Click("TO MENU");
            await Steps.ReachHub(p, 30);
            Assert.NotNull(p.FindText("Guest"));
            using (var image = new Pixels(await p.Screenshot("hub-again")))
                Assert.True(SuccessPixels(image, p.FindButton("Play")!.GameObject) > 1000, "the hub's green Play button is missing");
            // The hub works: a panel of its own opens and closes again.
            await p.Click("Settings");
            var settings = await p.Until(() => p.Loop.Scenes.FindComponent<Code.Menu.Settings.SettingsPanel>() is { IsOpened: true } open ? open : null, "the settings panel");
            await p.Click(settings.View.CloseButton.GameObject);
            await p.Until(() => p.FindButton("Play"), "the hub after the settings");
            if (loss == ServerLoss.DroppedUs)
            {
                var rooms = DevServer.Match.MatchModule.Of(server);
                var first = rooms.All.ToArray();
                await Steps.PlayFromHub(p);
                await p.Until(() => rooms.All.Any(r => !first.Contains(r) && r.Clients.Count == 1), "a new room with us in it");
                await p.Screenshot("lobby-again");
            }
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        Assert.InRange(seconds, 0, 6);
        var errors = loss == ServerLoss.Killed ? sandbox.Errors(ServerGone) : sandbox.Errors();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_resized_and_toggled_to_full_screen_lays_the_ui_out_again(bool inMatch)
    {
        using var sandbox = new GameSandbox(inMatch ? "resize-match" : "resize-menu");
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            if (inMatch) await Steps.PlayFromHub(p);
            var scene = p.Loop.Scenes.ActiveScene!.Name;
            var canvas = p.Ui.Canvases.First(c => c.GameObject.ActiveInHierarchy);
            var text = p.Texts().First();
            var before = (canvas.ScaleFactor, Centre: ScriptedPlayer.Centre(text.GameObject));
            Assert.Equal(new Vector2(1280, 720), p.Ui.ScreenSize);

            Raylib.SetWindowSize(960, 540);
            await p.Until(() => p.Ui.ScreenSize == new Vector2(960, 540), "the smaller window's layout");
            await p.Frames(3);
            Assert.True(canvas.ScaleFactor < before.ScaleFactor, "the UI did not scale down with the window");
            // The same text keeps its place relative to the window.
            var smaller = ScriptedPlayer.Centre(text.GameObject);
            Assert.InRange(smaller.X / 960f, before.Centre.X / 1280f - 0.02f, before.Centre.X / 1280f + 0.02f);
            Assert.InRange(smaller.Y / 540f, before.Centre.Y / 720f - 0.02f, before.Centre.Y / 720f + 0.02f);
            using (var image = new Pixels(await p.Screenshot("resized")))
            {
                Assert.Equal(960, image.Width);
                if (inMatch) Assert.True(image.Count(Code.MatchView.Scene.MatchScenes.Sky) > 2_000, "the match's sky is not drawn in the smaller window");
            }

            await p.Tap(Engine.Input.Key.F11);
            await p.Until(() => p.Ui.ScreenSize.X > 960, "the full-screen layout");
            await p.Frames(3);
            Assert.True(canvas.ScaleFactor > before.ScaleFactor * 0.99f * 960 / 1280, "the UI did not scale up for full screen");
            using (var image = new Pixels(await p.Screenshot("full-screen")))
            {
                Assert.Equal((int)p.Ui.ScreenSize.X, image.Width);
                if (inMatch) Assert.True(image.Count(Code.MatchView.Scene.MatchScenes.Sky) > 2_000, "the match's sky is not drawn full screen");
            }
            await p.Tap(Engine.Input.Key.F11);
            await p.Until(() => p.Ui.ScreenSize.X == 960, "the window back from full screen");
            await p.Frames(3);

            // Nothing broke: the same scene goes on and still takes the player's input.
            Assert.Equal(scene, p.Loop.Scenes.ActiveScene!.Name);
            if (inMatch)
            {
                Assert.False(p.Loop.Scenes.FindComponent<Code.MatchView.MatchEnd.DisconnectPanel>() is { IsOpened: true }, "the match lost its server");
                await p.Click("MENU");
                await p.Until(() => p.FindButton("NO"), "the leave-the-match question");
                await p.Screenshot("leave-asked");
                await p.Click("NO");
                await p.Until(() => p.Loop.Scenes.FindComponent<Code.MatchView.MatchEnd.ReturnToMenuPanel>() is not { IsOpened: true }, "the match again");
            }
            else
            {
                await p.Click("Settings");
                await p.Until(() => p.Loop.Scenes.FindComponent<Code.Menu.Settings.SettingsPanel>() is { IsOpened: true }, "the settings panel");
                await p.Screenshot("settings-after");
            }
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        Assert.True(sandbox.Errors().Length == 0, string.Join("\n", sandbox.Errors()));
    }
}
