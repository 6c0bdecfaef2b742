/*
 * Opens the round-over and win panels in a real window, takes a screenshot of each and checks both
 * layout and pixels. The test fills a ScreensRig with four players, registers its scene with the
 * window host and runs the loop. A Director component inside the scene opens each panel, stores
 * its rectangles and asks for the picture, then quits. The assertions run after the loop has
 * ended, on the stored rectangles and the saved files.
 */
using Code.App.Looks;
using Code.App.Ui;
using Code.Match.Roster;
using Code.MatchView.Lobby;
using Code.MatchView.MatchEnd;
using Engine;
using Engine.Ui;
using Game.Tests.Match;
using Game.Tests.Ui;
using Plix.Shared.Data.RoomMessages;
using Raylib_cs;

namespace Game.Tests.MatchView;

/// <summary>The round-over row and the win card in a real window: each card shows its player's character, the row centred.</summary>
[Collection("Window")]
public class ResultCardsWindowTests
{
    /// <summary>
    /// Gives each shot a slot of 12 frames: open in phase 1, read the layout in phase 9, request
    /// the picture in phase 10. The frames between let the panel settle, and the last one passes
    /// before the next slot begins.
    /// </summary>
    private sealed class Director : Component
    {
        public WindowHost Host = null!;
        public List<(Action Open, string Path)> Shots = [];
        /// <summary>
        /// Runs parallel to Shots: entry n reads the layout of shot n, so both lists need the same
        /// length and order.
        /// </summary>
        public List<Action> Read = [];
        private int _frames;

        protected override void Update()
        {
            // Frame 21, for example, gives step 1 and phase 9, the layout read of the second shot.
            var step = _frames / 12;
            var phase = _frames++ % 12;
            // Two shots end after frames 0 to 23, so the next update quits the loop.
            if (step >= Shots.Count)
            {
                Loop.Application.Quit();
                return;
            }
            if (phase == 1) Shots[step].Open();
            // Read one frame before the picture is requested, so rectangles and pixels describe
            // the same settled panel.
            if (phase == 9) Read[step]();
            if (phase == 10) Host.RequestScreenshot(Shots[step].Path);
        }
    }

    [DisplayFact]
    public void Round_over_and_win_cards_show_each_players_character_in_a_centred_row()
    {
        // When UI_SHOT_DIR is set the pictures go there and are kept. Otherwise a uniquely named
        // temporary folder is used and deleted at the end.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT_DIR");
        var dir = keep ?? Path.Combine(Path.GetTempPath(), $"cards-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var log = new CapturingLogSink();
        // The fixed width of 1280 puts the middle at 640, which the centring check below relies
        // on.
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [log] });
        var rig = new ScreensRig(host.Loop);
        var looks = CharacterLooks.Load(host.Loop.Resources);
        // Four players in four looks: one died in the round just played (revealed later, on a clock that stands), one before it.
        int[] characterIds = [1, 3, 8, 14];
        // Player p owns character 10 + p, and player 0 is the own player, matching the rig's room
        // info. Players 2 and 3 are dead, but only player 2 was alive before this round, so only
        // player 3's card is dead from the start.
        for (var p = 0; p < characterIds.Length; p++)
        {
            rig.Repositories.Players.Add(RoomState.Player(p));
            rig.Repositories.Characters.Add(RoomState.Character(10 + p, p, characterIds[p]));
            rig.Cards.Cards.Add(new PlayerCardInfo(p, p == 0, false) { IsDead = p >= 2, WasAliveInPreviousGame = p == 2 });
            rig.Cards.ByPlayer[p] = rig.Cards.Cards[^1];
        }
        EndGamePanel end = null!;
        WinPanel win = null!;
        List<(PlayerCardWidget Card, UiRect Rect)> row = [];
        (UiRect Card, UiRect Reward) winCard = default;
        var roundPath = Path.Combine(dir, "round-over-cards.png");
        var winPath = Path.Combine(dir, "win-card.png");
        rig.Build(root =>
        {
            UiFactory.Image(UiFactory.Canvas(root.Loop, "ArenaView", sortOrder: -1).GameObject, "Field", Rgba.Hex(0x6FA8DC)).RectTransform.Stretch();
            end = EndGamePanel.Create(root);
            win = WinPanel.Create(root);
            var director = root.AddComponent<Director>();
            director.Host = host;
            // Looked up at each call, because this code runs while the scene is still being built
            // and the controller is needed only once frames run.
            IPanelController Panels() => host.Loop.Scenes.FindComponent<IPanelController>(true)!;
            director.Shots =
            [
                (() => Panels().Open<EndGamePanel>(true, new() { ["Event"] = new GameEndedEvent { CurrentReward = 25, NextGameInMs = 5000 } }).Forget(host.Loop.Log), roundPath),
                (() =>
                {
                    // The round-over panel is closed first so that it cannot show in the win
                    // picture.
                    Panels().CloseAllOpened();
                    Panels().Open<WinPanel>(true, new() { ["Event"] = new GameEndedEvent { CurrentReward = 70, AllGamesEnded = true } }).Forget(host.Loop.Log);
                }, winPath),
            ];
            director.Read =
            [
                () => row = end.PlayerCards.Widgets.Where(w => w.GameObject.ActiveSelf).Select(w => (w, w.GetComponent<RectTransform>()!.Rect)).ToList(),
                () => winCard = (win.PlayerCardWidget.GetComponent<RectTransform>()!.Rect, win.RewardText.RectTransform.Rect),
            ];
        });
        // The build callback must be recorded before this scene is loaded, since it creates the
        // panels and the Director.
        rig.Register();
        host.Boot(rig.ProjectInstaller, "Screens").Forget(host.Loop.Log);
        try
        {
            // The Director quits after about 25 updates. The limit of 600 keeps a scene that never
            // starts from hanging the test.
            host.Run(maxFrames: 600);
            // Failed sprite loads are tolerated here; any other logged error fails the test.
            Assert.DoesNotContain(log.Errors, e => !e.Contains("Loading sprite"));

            // The round-over row: four cards, each in its player's look, the row's middle at the window's middle.
            Assert.Equal(4, row.Count);
            Assert.Equal(characterIds.Select(id => (int?)id), row.Select(r => r.Card.Figure.Look?.Id));
            var left = row.Min(r => r.Rect.X);
            var right = row.Max(r => r.Rect.X + r.Rect.Width);
            // Allows 2 pixels either side of the window's middle at 640.
            Assert.InRange((left + right) / 2, 638f, 642f);
            // Pairs each card with the next one. Every card must start to the right of where the
            // previous one ends.
            Assert.True(row.Zip(row.Skip(1)).All(p => p.Second.Rect.X > p.First.Rect.X + p.First.Rect.Width), "cards overlap");
            var image = Raylib.LoadImage(roundPath);
            try
            {
                for (var i = 0; i < row.Count; i++)
                    AssertShowsCharacter(image, row[i].Rect, looks.For(characterIds[i], host.Loop.Log), $"round-over card {i}", dead: i == 3);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            // The win card: the own character, centred over the reward below it.
            Assert.Equal(1, win.PlayerCardWidget.Figure.Look?.Id);
            // Compares the two horizontal centres, with 2 pixels of tolerance.
            Assert.InRange(winCard.Card.X + winCard.Card.Width / 2 - (winCard.Reward.X + winCard.Reward.Width / 2), -2f, 2f);
            image = Raylib.LoadImage(winPath);
            try
            {
                AssertShowsCharacter(image, winCard.Card, looks.For(1, host.Loop.Log), "win card", dead: false);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (keep == null) Directory.Delete(dir, true);
        }
    }

    /// <summary>Not a plain rectangle: the card holds the body colour (dimmed under a dead card's shade) and the white of the eyes.</summary>
    private static void AssertShowsCharacter(Image image, UiRect rect, CharacterLook look, string name, bool dead)
    {
        var body = 0;
        var eyes = 0;
        var colours = new HashSet<(int, int, int)>();
        // The rectangle is used directly as pixel coordinates, so the UI must be drawn at one unit
        // per pixel.
        for (var y = (int)rect.Y; y < rect.Y + rect.Height; y++)
        for (var x = (int)rect.X; x < rect.X + rect.Width; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            // Dividing by 8 merges close shades, so 200 to 207 all become 25 and slight noise does
            // not pass for a rich picture.
            colours.Add((c.R / 8, c.G / 8, c.B / 8));
            if (!dead && Near(c, look.BodyColor, 10)) body++;
            if (!dead && c.R > 240 && c.G > 240 && c.B > 240) eyes++;
        }
        Assert.True(colours.Count > 8, $"{name} is nearly one colour ({colours.Count} shades)");
        // A dead card's shade changes the body and eye colours, so only the number of shades is
        // checked for it.
        if (dead) return;
        var area = rect.Width * rect.Height;
        // Body colour must cover over 12 percent: a card of 200 by 100 needs more than 2400 such
        // pixels.
        Assert.True(body > area * 0.12f, $"{name}: {body} pixels of body colour {look.BodyColor} in {area}");
        Assert.True(eyes > 20, $"{name}: {eyes} eye pixels");
    }

    /// <summary>
    /// Each channel is compared on its own, so a large difference in one cannot be hidden by the
    /// others.
    /// </summary>
    private static bool Near(Color c, Rgba to, int tolerance) =>
        Math.Abs(c.R - to.R) <= tolerance && Math.Abs(c.G - to.G) <= tolerance && Math.Abs(c.B - to.B) <= tolerance;
}
