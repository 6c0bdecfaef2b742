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

    [DisplayTheory]
    [InlineData(DevServer.Backend.LocalBackend.InitializationEndpoint, Answer.Http500)]
    [InlineData(DevServer.Backend.LocalBackend.AuthTokenEndpoint, Answer.Garbage)]
    [InlineData(DevServer.Backend.LocalBackend.InitializationEndpoint, Answer.Nothing)]
    public void A_backend_answering_badly_at_start_up_shows_the_no_connection_panel_and_retry_reaches_the_hub(string endpoint, Answer answer)
    {
        using var sandbox = new GameSandbox("backend-" + answer.ToString().ToLowerInvariant());
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            var faults = p.Servers!.Meta!.Backend.Faults(endpoint);
            switch (answer)
            {
                case Answer.Http500: faults.Http500 = true; break;
                case Answer.Garbage: faults.GarbageBody = true; break;
                // Longer than the client waits for headers: no answer at all as far as it can tell.
                case Answer.Nothing: faults.Delay = TimeSpan.FromSeconds(3); break;
            }
            await Steps.ReachMain(p);
            Code.Menu.MainMenu.NoInternetPanel? Panel() => p.Loop.Scenes.FindComponent<Code.Menu.MainMenu.NoInternetPanel>() is { IsOpened: true } open ? open : null;
            await Steps.CloseAdvertisements(p, () => Panel() != null, "the no-connection panel", 30);
            var panel = Panel()!;
            Assert.True(faults.Hits >= 1, "the backend endpoint was never asked");
            await p.Frames(5);
            await p.Screenshot("no-connection");
            p.Servers.Meta.Backend.ResetFaults();
            await p.Click(panel.RetryButton.GameObject);
            await Steps.ReachHub(p, 30);
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        var errors = sandbox.Errors("Connect error: ", "Backend response deserializing error");
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    [DisplayFact]
    public void The_game_server_gone_silent_in_the_match_opens_the_disconnect_panel_within_six_seconds()
    {
        using var sandbox = new GameSandbox("server-killed");
        double seconds = 0;
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            await Steps.PlayFromHub(p);
            // A killed process says no goodbye: the server stops answering without telling anyone.
            p.Servers!.GameServer.GoSilent();
            var killed = Environment.TickCount64;
            await p.Until(() => p.Loop.Scenes.FindComponent<Code.MatchView.MatchEnd.DisconnectPanel>() is { IsOpened: true }, "the disconnect panel", 10);
            seconds = (Environment.TickCount64 - killed) / 1000.0;
            await p.Frames(5);
            await p.Screenshot("disconnected");
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        Assert.InRange(seconds, 0, 6);
    }

    [DisplayFact]
    public void The_window_resized_and_toggled_to_full_screen_lays_the_ui_out_again()
    {
        using var sandbox = new GameSandbox("resize");
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            var canvas = p.Ui.Canvases.First(c => c.GameObject.ActiveInHierarchy);
            var text = p.Texts().First();
            var before = (canvas.ScaleFactor, Centre: ScriptedPlayer.Centre(text.GameObject));
            Assert.Equal(new Vector2(1280, 720), p.Ui.ScreenSize);

            Raylib.SetWindowSize(960, 540);
            await p.Until(() => p.Ui.ScreenSize == new Vector2(960, 540), "the smaller window's layout", 5);
            await p.Frames(3);
            Assert.True(canvas.ScaleFactor < before.ScaleFactor, "the UI did not scale down with the window");
            // The same text keeps its place relative to the window.
            var smaller = ScriptedPlayer.Centre(text.GameObject);
            Assert.InRange(smaller.X / 960f, before.Centre.X / 1280f - 0.02f, before.Centre.X / 1280f + 0.02f);
            Assert.InRange(smaller.Y / 540f, before.Centre.Y / 720f - 0.02f, before.Centre.Y / 720f + 0.02f);
            using (var image = new Pixels(await p.Screenshot("resized")))
                Assert.Equal(960, image.Width);

            await p.Tap(Engine.Input.Key.F11);
            await p.Until(() => p.Ui.ScreenSize.X > 960, "the full-screen layout", 5);
            await p.Frames(3);
            Assert.True(canvas.ScaleFactor > before.ScaleFactor * 0.99f * 960 / 1280, "the UI did not scale up for full screen");
            using (var image = new Pixels(await p.Screenshot("full-screen")))
                Assert.Equal((int)p.Ui.ScreenSize.X, image.Width);
            await p.Tap(Engine.Input.Key.F11);
            await p.Until(() => p.Ui.ScreenSize.X == 960, "the window back from full screen", 5);
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        Assert.True(sandbox.Errors().Length == 0, string.Join("\n", sandbox.Errors()));
    }
}
