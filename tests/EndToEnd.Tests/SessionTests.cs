/*
 * Covers start-up, the settings and the first round switch, each with a script that runs inside
 * the game while the test waits in Play. Scripts put their findings into captured locals, and the
 * test asserts them after Play returns, together with the exit code, the player's Failure and the
 * sandbox's error log. The settings test plays twice on one sandbox, so that the second run meets
 * what the first one saved. Limit is also used by the other session tests, some of which double it
 * for longer scripts.
 */
using Code.App.Startup;
using EndToEnd.Tests.Driver;

namespace EndToEnd.Tests;

/// <summary>A scripted player through the real program in its window, against the in-process local servers.</summary>
public sealed class SessionTests
{
    // A guard against a hung script, not a speed goal: a loaded machine draws few frames a second.
    internal static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    [DisplayFact]
    public void Start_up_to_the_hub_then_play_into_the_match_lobby_and_quit_through_the_window_s_close_button()
    {
        using var sandbox = new GameSandbox("startup");
        List<string> steps = [];
        string? matchScene = null;
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await p.Until(() => p.Loop.Scenes.FindComponent<LoadingScreen>(true), "the loading screen");
            // The same pixel near the corner is sampled here and again after ReachMain: first it
            // must have the backdrop's colour, later it must not, which shows that the loading
            // screen came and went.
            using (var image = new Pixels(await p.Screenshot("loading")))
                Assert.True(Pixels.Near(image.At(20, 20), LoadingScreen.Background), "the loading screen's backdrop is missing");
            steps = await Steps.ReachMain(p);
            using (var image = new Pixels(await p.Screenshot("main")))
                Assert.False(Pixels.Near(image.At(20, 20), LoadingScreen.Background), "the loading screen still shows");
            // The menu's texts come once the main scene has connected the backend, however long that takes.
            await p.Until(() => p.Texts().Any(), "the main scene's texts");
            await Steps.ReachHub(p);
            // Count takes its area as fractions of the picture, so the button's rectangle is
            // divided by the image size below: a left edge at 320 in a picture 1280 wide becomes
            // 0.25.
            var play = p.FindButton("Play")!.GetComponent<Engine.Ui.RectTransform>()!.Rect;
            Assert.NotNull(p.FindText("Guest"));
            using (var image = new Pixels(await p.Screenshot("hub")))
                Assert.True(image.Count(play.X / image.Width, play.Y / image.Height, (play.X + play.Width) / image.Width, (play.Y + play.Height) / image.Height,
                    c => Pixels.Near(c, Engine.Ui.UiTheme.Success, 16)) > 1000, "the hub's green Play button is missing");

            // Play: through the start advertisement, if any, into the match scene's lobby.
            matchScene = await Steps.PlayFromHub(p);
            using (var image = new Pixels(await p.Screenshot("lobby")))
                Assert.True(Pixels.Near(image.At(20, 20), Code.MatchView.Scene.MatchScenes.Sky, 30), "the match scene's sky is missing");
            await p.Hold(60, Engine.Input.Key.W);
            await p.Screenshot("lobby-moved");
            await Steps.Quit(p);
        }, Limit);

        var exit = sandbox.Play(player);

        // Failure is checked before the exit code, so a failed step is reported with its own error
        // and not just as an unexpected number.
        Assert.Null(player.Failure);
        Assert.Equal(0, exit);
        Assert.NotEmpty(steps);
        Assert.NotNull(matchScene);
        // The log is read after Play has returned, because the line about stopping is only written
        // as the program shuts down.
        var log = sandbox.Log();
        Assert.Contains(log, l => l.Contains("[Local servers] Router on http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[Local servers] stopping", StringComparison.Ordinal));
        var errors = sandbox.Errors();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    [DisplayFact]
    public void A_music_volume_changed_in_the_settings_is_there_after_a_restart()
    {
        using var sandbox = new GameSandbox("settings");
        // Both start at -1 and would compare equal if neither script had run; the Failure checks
        // before the comparison rule that out.
        float chosen = -1, after = -1;

        var first = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            chosen = await MenuSteps.ChangeMusicVolume(p);
            await Steps.Quit(p);
        }, Limit);
        Assert.Equal(0, sandbox.Play(first));
        Assert.Null(first.Failure);

        var second = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            after = await MenuSteps.MusicVolume(p);
            await Steps.Quit(p);
        }, Limit);
        Assert.Equal(0, sandbox.Play(second));
        Assert.Null(second.Failure);

        // The volumes are compared to three decimals, so 0.30001 and 0.3 count as equal and float
        // rounding in saving or loading does not matter.
        Assert.Equal(chosen, after, 3);
        var errors = sandbox.Errors();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    [DisplayFact]
    public void From_the_lobby_the_match_switches_to_its_first_round_while_the_player_walks()
    {
        using var sandbox = new GameSandbox("rounds");
        var games = new List<string>();
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            // The match is shortened before the script enters it, so its settings are in place
            // when PlayFromHub leads to the lobby.
            MatchSteps.ShortMatch(p.Servers!, MatchSteps.Order);
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            await Steps.PlayFromHub(p);
            // The switcher comes from the active scene's scope, so it can only be resolved once
            // PlayFromHub has reached the match scene. The handler is attached straight away, as a
            // switch raised earlier would not be recorded.
            var switcher = Autofac.ResolutionExtensions.Resolve<Code.Match.GameFlow.IGameSwitcher>(p.Loop.Scenes.ActiveScene!.Scope!);
            switcher.GameSwitchedEvent += info => games.Add(info.gameType.ToString());
            // The key goes down before the wait and up after it, so the player is walking at the
            // moment of the switch, however long that takes to come.
            p.Input.Script.KeyDown(Engine.Input.Key.W);
            await p.Until(() => games.Count > 0, "the first round", 40);
            p.Input.Script.KeyUp(Engine.Input.Key.W);
            // The round's arena once the next-game panel has gone, waited for rather than counted in frames: a slow
            // machine draws so few that the short round would be over.
            await p.Until(() => p.Opened<Code.MatchView.MatchEnd.NextGameInfoPanel>() == null && p.FindText("ALIVE") != null, "the first round's arena");
            await p.Frames(10);
            Assert.NotNull(p.FindText("ALIVE"));
            // Either the one sampled pixel or more than 10,000 pixels anywhere must have the sky's
            // colour, so an object covering that point does not fail the test.
            using (var image = new Pixels(await p.Screenshot("round-" + games[0])))
                Assert.True(Pixels.Near(image.At(640, 300), Code.MatchView.Scene.MatchScenes.Sky, 30) || image.Count(Code.MatchView.Scene.MatchScenes.Sky) > 10_000,
                    "the arena's sky is missing");
            await Steps.Quit(p);
        }, Limit);

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        Assert.NotEmpty(games);
        var errors = sandbox.Errors();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }
}
