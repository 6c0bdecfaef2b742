using Code.App.Ui;
using Code.Menu;
using Code.Menu.Leaderboard;
using Code.Menu.MainMenu;
using Code.Menu.Settings;
using DevServer.Backend;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;
using Autofac;

namespace Game.Tests.Menu;

/// <summary>The menu's screens in a real window after the real start-up against the local servers, each saved and checked.</summary>
[Collection("Window")]
public sealed class MenuWindowTests
{
    /// <summary>Runs a list of steps, one at a time: each acts, waits for its condition, lets a few frames draw, then shoots.</summary>
    internal sealed class Director : Component
    {
        public readonly List<(string Name, Action Act, Func<bool> Ready)> Steps = [];
        public WindowHost Host = null!;
        public string Stem = "";
        public readonly List<string> Shots = [];
        public string? Failure;
        private int _step = -1;
        private int _settled;
        private bool _acted;

        protected override void Update()
        {
            if (Loop.Time.UnscaledTime > 40)
            {
                Failure = $"step {_step} did not get ready";
                Loop.Application.Quit();
                return;
            }
            if (_step < 0)
            {
                _step = 0;
                return;
            }
            if (_step >= Steps.Count)
            {
                Loop.Application.Quit();
                return;
            }
            var (name, act, ready) = Steps[_step];
            if (!_acted)
            {
                act();
                _acted = true;
                _settled = 0;
                return;
            }
            if (!ready()) return;
            if (++_settled == 8)
            {
                var path = $"{Stem}-{name}.png";
                Host.RequestScreenshot(path);
                Shots.Add(path);
            }
            else if (_settled == 11)
            {
                _step++;
                _acted = false;
            }
        }
    }

    internal static bool Near(Color c, Rgba r, int tolerance = 10) =>
        Math.Abs(c.R - r.R) < tolerance && Math.Abs(c.G - r.G) < tolerance && Math.Abs(c.B - r.B) < tolerance;

    internal static int Count(Image image, int left, int top, int right, int bottom, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = top; y < bottom; y += 2)
        for (var x = left; x < right; x += 2)
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    internal static void Inspect(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Every screen puts something of its own over the backdrop in the middle of the window.
            Assert.True(Count(image, 320, 180, 960, 540, c => !Near(c, MainScene.Backdrop, 4)) > 2000, $"{path} shows only the backdrop");
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public async Task Hub_tournament_rating_settings_rate_us_and_no_connection_draw_in_the_window()
    {
        var stem = Environment.GetEnvironmentVariable("UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"menu-{Guid.NewGuid():N}");
        Director director = null!;
        await using var rig = await MenuRig.StartAsync(window: true, beforeBoot: r =>
        {
            // Twice the starting balance: the wallet shows half full.
            r.Backend.SetLongParameter(MainPanel.MAX_PLAYER_MONEY, 2 * LocalBackend.StartingSoftCurrency);
            // Today's daily chest is taken, so no daily card covers the screens shot here.
            r.Preferences.SetString(Code.Menu.Lootbox.EveryDayRewardService.LAST_CLAIM_DAY_KEY,
                TimeProvider.System.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            director = r.Loop.Scenes.Persistent.CreateObject("Director").AddComponent<Director>();
            director.Host = r.Window!;
            director.Stem = stem;
        });
        NoInternetPanel? noConnection = null;
        var openings = 0;
        Task? open = null;
        void Open<T>(bool stack = false) where T : ICustomPanel => open = rig.Panels.Open<T>(stack, null, true);
        var rateUsOpened = false;
        bool OpenRateUs()
        {
            if (!rateUsOpened)
            {
                rateUsOpened = true;
                Open<RateUsPanel>(stack: true);
            }
            return open!.IsCompleted;
        }
        director.Steps.AddRange(
        [
            ("hub", () => { }, () => rig.Controller is { FinishedRuns: > 0 } && rig.Panel<MainPanel>().IsOpened),
            ("tournament", () =>
            {
                rig.Backend.SetScore(rig.GuestId, MenuSeed.Default.BoardRows()[56].Score + 1);
                Open<TournamentPanel>();
            }, () => rig.Panel<TournamentPanel>().Refreshes > 0 && rig.Panel<TournamentPanel>().Pool.Count == 16),
            ("rating", () => Open<RatingPanel>(), () => rig.Panel<RatingPanel>().Refreshes > 0),
            ("settings", () =>
            {
                Open<SettingsPanel>();
                var v = rig.Panel<SettingsPanel>().View;
                v.MusicSlider.Value = 0.5f;
                v.SoundSlider.Value = 0.25f;
            }, () => open!.IsCompleted),
            ("rateus", () => Open<MainPanel>(), () => open!.IsCompleted && rig.Panel<MainPanel>().IsOpened && OpenRateUs()),
            ("noconnection", () => { }, () =>
            {
                noConnection ??= rig.Panel<NoInternetPanel>();
                if (openings < 4 && (open == null || open.IsCompleted))
                {
                    Open<NoInternetPanel>();
                    openings++;
                }
                return openings == 4 && open!.IsCompleted;
            }),
        ]);

        var ownRow = rig.Scope.Resolve<MenuSettings>().OwnRow;
        rig.Window!.Run(maxFrames: 3000);

        Assert.Null(director.Failure);
        Assert.Equal(6, director.Shots.Count);
        Assert.All(director.Shots, s => Assert.True(File.Exists(s), s + " missing"));
        Inspect($"{stem}-hub.png", image =>
        {
            // The wallet bar (x 467..813, y 47..95 at this size) is filled over its left half only.
            foreach (var x in new[] { 490, 540, 600 }) Assert.True(Near(Raylib.GetImageColor(image, x, 60), MainScene.WalletFill), $"no fill at {x}");
            foreach (var x in new[] { 680, 740, 790 }) Assert.True(Near(Raylib.GetImageColor(image, x, 60), MainScene.WalletTrack), $"fill past half at {x}");
            Assert.True(Count(image, 490, 540, 790, 660, c => Near(c, UiTheme.Success)) > 3000, "no Play button");
        });
        Inspect($"{stem}-tournament.png", image =>
            Assert.True(Count(image, 500, 60, 1220, 660, c => Near(c, ownRow)) > 1500, "the player's own row colour is missing"));
        Inspect($"{stem}-rating.png", image =>
            Assert.True(Count(image, 300, 550, 980, 620, c => Near(c, ownRow)) > 2000, "the player's own place is missing"));
        Inspect($"{stem}-settings.png", image =>
        {
            // Music at 0.5 (track x 507..933, y 233): filled up to the middle; effects at 0.25 (y 167).
            Assert.True(Near(Raylib.GetImageColor(image, 600, 233), UiTheme.Accent), "music fill missing");
            Assert.True(Near(Raylib.GetImageColor(image, 860, 233), UiTheme.Track), "music fill too long");
            Assert.True(Near(Raylib.GetImageColor(image, 540, 167), UiTheme.Accent), "effects fill missing");
            Assert.True(Near(Raylib.GetImageColor(image, 700, 167), UiTheme.Track), "effects fill too long");
        });
        Inspect($"{stem}-rateus.png", image =>
            Assert.True(Count(image, 480, 300, 800, 420, c => Near(c, UiTheme.Warning)) > 500, "no stars on the prompt"));
        Inspect($"{stem}-noconnection.png", image =>
        {
            Assert.True(noConnection!.ExitButtonShown);
            Assert.True(Count(image, 450, 440, 630, 490, c => Near(c, UiTheme.Danger)) > 500, "no exit button on the fourth opening");
        });
    }
}
