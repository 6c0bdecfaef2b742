/*
 * Opens one real 1280x720 window, walks a list of shots through it, and afterwards checks the
 * saved pictures. The test method fills a rig with players, cards and parameters, builds the
 * panels on the rig's root, and describes each shot as delegates over those panels. While the loop
 * runs, the Director component plays the shots in list order, noting failed text checks and
 * requesting a PNG for each. Only when the loop has ended are the text failures, logged errors and
 * pixels asserted. The shots share one match state and one set of panels, so their order matters.
 */
using System.Numerics;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.Roster;
using Code.MatchView.Hud;
using Code.MatchView.Lobby;
using Code.MatchView.MatchEnd;
using Engine;
using Engine.Ui;
using Game.Tests.Match;
using Game.Tests.Ui;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Raylib_cs;

namespace Game.Tests.MatchView;

/// <summary>Each match screen over a stand-in arena view, in a real window: a PNG per screen, checked for its texts and colours.</summary>
[Collection("Window")]
public class ScreensWindowTests
{
    /// <summary>
    /// The flat colour behind the panels. Pixel checks use it in both directions: a sample equal to
    /// it shows bare arena, and a sample far from it shows that a screen drew something there.
    /// </summary>
    private static readonly Rgba Field = Rgba.Hex(0x6FA8DC);

    /// <summary>
    /// Name is both the PNG's file name and the label in failure messages. Setup and Then change
    /// the state at two different frames, Texts is evaluated while the screen is still up, and
    /// Pixels is compared later against the saved picture. An empty Pixels list leaves only the
    /// texts and the general "draws something" check.
    /// </summary>
    private sealed record Shot(string Name, Action Setup, Func<bool> Texts, (int X, int Y, Rgba Color)[] Pixels, Action? Then = null)
    {
        /// <summary>Colours that must each cover at least a share of the frame.</summary>
        public (Rgba Color, float Share)[] Covers { get; init; } = [];
    }

    /// <summary>Runs each shot's setup, waits a few frames, takes its picture, then quits after the last.</summary>
    private sealed class Director : Component
    {
        /// <summary>
        /// Host, Shots and TextFailures are assigned by the test while it builds the scene, and
        /// have to be in place before the first update. TextFailures is the test's own list, which
        /// is how results get back out of the loop.
        /// </summary>
        public WindowHost Host = null!;
        public List<(Shot Shot, string Path)> Shots = [];
        public List<string> TextFailures = [];
        private int _frames;

        protected override void Update()
        {
            // A shot lasts 12 updates. With _frames at 25, step is 2 and phase is 1, so the third
            // shot's Setup runs. The gaps between phases give a panel frames to open before Then,
            // and to show the new state before the texts are read at 9 and the picture is
            // requested at 10.
            var step = _frames / 12;
            var phase = _frames % 12;
            _frames++;
            // Reached one update after the last shot's 12 are used up: 12 shots end with _frames
            // at 143, and the update that sees 144 quits.
            if (step >= Shots.Count)
            {
                Loop.Application.Quit();
                return;
            }
            var (shot, path) = Shots[step];
            if (phase == 1) shot.Setup();
            if (phase == 5) shot.Then?.Invoke();
            // A failed check is recorded, not thrown, so the remaining shots still run and one
            // test run reports the failing names together.
            if (phase == 9 && !shot.Texts()) TextFailures.Add(shot.Name);
            if (phase == 10) Host.RequestScreenshot(path);
        }
    }

    [DisplayFact]
    public void Every_screen_over_the_match_is_drawn_with_its_texts_and_colours()
    {
        // When the variable names a directory, the pictures go there and stay after the test.
        // Otherwise a uniquely named temp directory is used, and deleted at the end.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT_DIR");
        var dir = keep ?? Path.Combine(Path.GetTempPath(), $"screens-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [log] });
        var rig = new ScreensRig(host.Loop);
        rig.Parameters.Values["FixReward"] = 10;
        rig.Repositories.Characters.Add(RoomState.Character(10, 0));
        // Six players with cards: 4 and 5 are dead, and of these only 4 was alive in the previous
        // game, so the cards hold both a new death and an older one.
        for (var p = 0; p < 6; p++)
        {
            rig.Repositories.Players.Add(RoomState.Player(p));
            rig.Cards.Cards.Add(new PlayerCardInfo(p, p == 0, p == 2) { IsDead = p >= 4, WasAliveInPreviousGame = p == 4 });
            rig.Cards.ByPlayer[p] = rig.Cards.Cards[^1];
        }
        // Filled in by the build callback. The shot lambdas capture the variables, not their
        // values, so they may be written before the panels exist as long as they run after.
        GameModesHudPanel hud = null!;
        LobbyPanel lobby = null!;
        NextGameInfoPanel next = null!;
        EndGamePanel end = null!;
        WinPanel win = null!;
        DefeatPanel defeat = null!;
        MiniGameWonPanel won = null!;
        ReturnToMenuPanel leave = null!;
        DisconnectPanel disconnect = null!;
        List<Shot> shots = [];
        List<string> textFailures = [];
        rig.Build(root =>
        {
            // Sort order -1 keeps the arena view below the panels, so it shows only where a screen
            // leaves the picture uncovered.
            var view = UiFactory.Canvas(root.Loop, "ArenaView", sortOrder: -1);
            UiFactory.Image(view.GameObject, "Field", Field).RectTransform.Stretch();
            hud = GameModesHudPanel.Create(root);
            lobby = LobbyPanel.Create(root);
            next = NextGameInfoPanel.Create(root);
            end = EndGamePanel.Create(root);
            win = WinPanel.Create(root);
            defeat = DefeatPanel.Create(root);
            won = MiniGameWonPanel.Create(root);
            leave = ReturnToMenuPanel.Create(root);
            disconnect = DisconnectPanel.Create(root);
            var director = root.AddComponent<Director>();
            director.Host = host;
            director.TextFailures = textFailures;
            // ToList copies what shots holds when this callback runs, so the list must have been
            // filled by then. With an empty copy the director would quit on its first update and
            // no picture would exist.
            director.Shots = shots.Select(s => (s, Path.Combine(dir, s.Name + ".png"))).ToList();
        });
        rig.Register();
        // Looked up anew on each call, because the controller is part of the scene and cannot be
        // found before it is built.
        IPanelController Panels() => host.Loop.Scenes.FindComponent<IPanelController>(true)!;
        void Open<T>(Dictionary<string, object>? properties = null, bool inStack = true) where T : ICustomPanel
        {
            // Closing what is open keeps the previous shot's panel out of this picture. Shots that
            // carry on from the one before, such as hud-trafficlight and lobby-counting, therefore
            // don't call Open.
            Panels().CloseAllOpened();
            Panels().Open<T>(inStack, properties).Forget(host.Loop.Log);
        }
        void Health(float current)
        {
            // The stored value is written before the event is raised, because the event is built
            // from the character id 10 alone and a listener has to find the new health in the
            // repository.
            rig.Repositories.Characters.Get(10)!.CurrentHealth = current;
            rig.Health.Raise(new HealthInfo(10));
        }
        shots.AddRange(
        [
            new("hud-redgreen", () => Open<GameModesHudPanel>(new() { ["CountDown"] = (byte)3 }),
            () => hud.HpPercent.Text == "73%" && hud.TimeToFinish.Text.Text == "57" && hud.AliveCharacters.Text.Text == "6"
                     && hud.DeadCharacters.Text.Text == "1",
            [(520, 590, new Rgba(230, 60, 60))], () =>
            {
                // These run in Then, four updates after Setup asked for the panel, so the events
                // reach a HUD that has had time to open.
                rig.RoomApi.Raise(new SwitchGameEvent { GameParametersId = StorageBuilder.GameId(GameType.RedGreen) });
                rig.Switcher.Raise(new SwitchGameInfo(GameType.RedGreen));
                rig.RoomApi.Raise(new CountDownEvent { CountDownTimer = 0 });
                rig.RoomApi.Raise(new GameTimerEvent { TimerValue = 57 });
                rig.Repositories.Updater.AddDeadCharacter(new DeadCharacterDataLight { Index = 30 });
                // The expected text is 73%, so the fraction is cut off and not rounded up to 74.
                Health(73.9f);
                rig.Hud.SetDollAllow(false);
            }),
            new("hud-trafficlight", () =>
            {
                rig.Switcher.Raise(new SwitchGameInfo(GameType.TrafficLight));
                rig.RoomApi.Raise(new SwitchGameEvent { GameParametersId = StorageBuilder.GameId(GameType.RedGreen) });
                Health(100);
                rig.Hud.SetTrafficLightColor(TrafficLightColor.Green);
                rig.Hud.SetMyTrafficLightPlatformColor(TrafficLightColor.Red);
                // Shown as a whole number: 4.2 is expected to read 4.
                rig.Hud.SetTrafficLightTimer(4.2f);
                // Ends the pain effect before the picture, in which the pixel at (30, 400) has to
                // be plain arena colour.
                hud.PainIndicator.StopPain();
            }, () => hud.TimeToStart.Text.Text == "3" && hud.TrafficLightTimer.Text.Text == "4" && hud.HpPercent.Text == "100%",
            [(430, 235, new Rgba(60, 200, 90)), (763, 200, new Rgba(230, 60, 60)), (30, 400, Field)])
            {
                // The colour to stand on and the own tile's colour are the round's rule: each a large block of the screen.
                Covers = [(new Rgba(60, 200, 90), 0.025f), (new Rgba(230, 60, 60), 0.025f)],
            },
            new("lobby-waiting", () =>
            {
                Open<LobbyPanel>();
                rig.Lobby.MaxPlayerNumbers = 10;
                rig.Lobby.CurrentPlayerNumbers = 1;
                rig.Lobby.State = CurrentLobbyState.WaitingForPlayers;
            }, () => lobby.PlayersCountText.Text == "1" && lobby.NotReadyText.GameObject.ActiveSelf, [(30, 600, Field)]),
            new("lobby-counting", () =>
            {
                // Continues with the lobby panel left open by lobby-waiting, and changes only the
                // count, the timer and the state.
                rig.Lobby.CurrentPlayerNumbers = 2;
                rig.Lobby.CurrentTimer = 15;
                rig.Lobby.State = CurrentLobbyState.CountingToStart;
            }, () => lobby.TimerText.Text == "15" && lobby.TimerText.GameObject.ActiveSelf, [(30, 600, Field)]),
            new("next-game", () => Open<NextGameInfoPanel>(new() { ["GameType"] = (byte)GameType.MeatRoom, ["MapId"] = 4242 }),
                () => next.NextGameText.Text == "DORMITORY", [(640, 300, UiTheme.AccentSoft)]),
            new("next-game-arena", () => Open<NextGameInfoPanel>(new() { ["GameType"] = (byte)GameType.LavaFloor, ["MapId"] = 104 }),
                () => next.NextGameText.Text == "FLOOR IS A LAVA" && next.NextLevelImage.Sprite != next.DefaultLevelSprite,
                [(620, 353, new Rgba(0x7D, 0x6B, 0x5D)), (640, 300, new Rgba(0x5A, 0x4A, 0x42)), (470, 300, new Rgba(0x3A, 0x2A, 0x2A))]),
            new("round-end", () => Open<EndGamePanel>(new() { ["Event"] = new GameEndedEvent { CurrentReward = 25, NextGameInMs = 5000 } }),
                () => end.CurrentRewardText.Text == "25" && end.NextGameInText.Text == "5" && end.AliveText.Text == "6",
                [(30, 30, Blend(Field, new Rgba(8, 10, 18, 170)))]),
            new("win", () => Open<WinPanel>(new() { ["Event"] = new GameEndedEvent { CurrentReward = 70, AllGamesEnded = true } }),
                () => win.RewardText.Text == "70" && win.PendulumMiniGame.GameObject.ActiveSelf, []),
            new("defeat", () => Open<DefeatPanel>(inStack: false), () => defeat.RewardText.Text == "10", []),
            new("won", () => Open<MiniGameWonPanel>(new() { [MiniGameWonPanel.AMOUNT_PARAMETER] = 140 }), () => won.AmountText.Text == "140", []),
            new("leave", () =>
            {
                // The second panel goes straight to the controller, since the Open helper would
                // close the HUD that has to stay visible beneath it.
                Open<GameModesHudPanel>();
                Panels().Open<ReturnToMenuPanel>(true).Forget(host.Loop.Log);
            }, () => leave.IsOpened && hud.IsOpened, [(500, 430, UiTheme.Danger), (700, 430, UiTheme.Accent)]),
            new("disconnect", () => Open<DisconnectPanel>(inStack: false), () => disconnect.IsOpened, []),
        ]);
        Assert.True(rig.Hud.Initialize().Result);
        // The boot task is not awaited. Run drives the frames until the director quits, with 2000
        // as an upper limit far above the roughly 145 updates the shots take.
        host.Boot(rig.ProjectInstaller, "Screens").Forget(host.Loop.Log);
        try
        {
            host.Run(maxFrames: 2000);
            Assert.Empty(textFailures);
            // Errors that mention "Loading sprite" are tolerated; any other logged error fails the
            // test.
            Assert.DoesNotContain(log.Errors, e => !e.Contains("Loading sprite"));
            foreach (var shot in shots)
            {
                var path = Path.Combine(dir, shot.Name + ".png");
                Assert.True(File.Exists(path), path);
                var image = Raylib.LoadImage(path);
                try
                {
                    foreach (var (x, y, color) in shot.Pixels)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Each channel may be off by up to 11, so an expected 230 accepts 219 to
                        // 241. Alpha is not compared.
                        Assert.True(Math.Abs(c.R - color.R) < 12 && Math.Abs(c.G - color.G) < 12 && Math.Abs(c.B - color.B) < 12,
                            $"{shot.Name}: ({x}, {y}) is {c.R},{c.G},{c.B}, not {color}");
                    }
                    foreach (var (color, share) in shot.Covers)
                    {
                        var covered = 0;
                        // Samples every fourth pixel both ways, 320 x 180 = 57600 in total. A
                        // share of 0.025 thus needs at least 1440 matching samples.
                        for (var y = 0; y < 720; y += 4)
                        for (var x = 0; x < 1280; x += 4)
                        {
                            var c = Raylib.GetImageColor(image, x, y);
                            if (Math.Abs(c.R - color.R) < 12 && Math.Abs(c.G - color.G) < 12 && Math.Abs(c.B - color.B) < 12) covered++;
                        }
                        Assert.True(covered >= share * (1280 / 4) * (720 / 4), $"{shot.Name}: {color} covers {covered} of {(1280 / 4) * (720 / 4)} samples");
                    }
                    // Every screen draws something besides the arena view.
                    var other = 0;
                    // A coarser grid of 80 x 45 = 3600 samples. One channel more than 12 away from
                    // Field is enough to count, and over 100 such samples are required.
                    for (var y = 0; y < 720; y += 16)
                    for (var x = 0; x < 1280; x += 16)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (Math.Abs(c.R - Field.R) > 12 || Math.Abs(c.G - Field.G) > 12 || Math.Abs(c.B - Field.B) > 12) other++;
                    }
                    Assert.True(other > 100, $"{shot.Name} shows almost only the arena view");
                }
                finally
                {
                    // The image lives in native memory that the garbage collector does not free,
                    // so it is released even when an assertion throws.
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            if (keep == null) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Gives the colour a half-transparent panel should produce over the arena. For Field (111,
    /// 168, 220) under (8, 10, 18, 170), a is 0.667 and the result is (42, 62, 85). The casts drop
    /// fractions, which the pixel tolerance absorbs.
    /// </summary>
    private static Rgba Blend(Rgba under, Rgba over)
    {
        var a = over.A / 255f;
        return new Rgba((byte)(under.R * (1 - a) + over.R * a), (byte)(under.G * (1 - a) + over.G * a), (byte)(under.B * (1 - a) + over.B * a));
    }
}
