/*
 * Drives the real menu through seven screens in one window run, saves a picture of each and then
 * checks pictures and layout. The test builds a MenuRig in window mode, hangs a Director component
 * on the persistent scene and gives it the steps before the window starts to run. While frames
 * run, the steps open panels and copy rectangles and texts into the test's local variables. The
 * assertions come after the run has ended, working from those copies and from the saved PNG files.
 * A new screen therefore needs a step, whatever readings its checks use, and a higher expected
 * shot count.
 */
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
using Code.App.Texts;

namespace Game.Tests.Menu;

/// <summary>The menu's screens in a real window after the real start-up against the local servers, each saved and checked.</summary>
[Collection("Window")]
public sealed class MenuWindowTests
{
    /// <summary>Runs a list of steps, one at a time: each acts, waits for its condition, lets a few frames draw, then shoots.</summary>
    internal sealed class Director : Component
    {
        /// <summary>
        /// Name ends up in the picture's file name. Act runs once, while Ready is polled frame
        /// after frame, so a Ready that takes readings must overwrite the old ones instead of
        /// adding to them.
        /// </summary>
        public readonly List<(string Name, Action Act, Func<bool> Ready)> Steps = [];
        public WindowHost Host = null!;
        public string Stem = "";
        public readonly List<string> Shots = [];
        /// <summary>
        /// Stays null unless the time limit is passed; the test asserts on it after the run,
        /// outside the frame loop.
        /// </summary>
        public string? Failure;
        /// <summary>
        /// Starts at -1 so that the first Update just moves to step 0 and the first act runs one
        /// frame later.
        /// </summary>
        private int _step = -1;
        /// <summary>
        /// Counts the frames in which the current step was ready. A frame that is not ready leaves
        /// the count as it is; it goes back to zero when the next act runs.
        /// </summary>
        private int _settled;
        private bool _acted;

        protected override void Update()
        {
            // The limit of 40 seconds covers the whole run, not one step, so a slow early step
            // leaves less time for the later ones.
            if (Loop.Time.UnscaledTime > 40)
            {
                // The number is the zero-based index in Steps: "step 1" means the tournament step,
                // not the hub.
                Failure = $"step {_step} did not get ready";
                Loop.Application.Quit();
                return;
            }
            if (_step < 0)
            {
                _step = 0;
                return;
            }
            // Reached once the last step has had its shot and the frames after it. With an empty
            // list this would quit the window on the second Update, so Steps must be filled before
            // the run.
            if (_step >= Steps.Count)
            {
                Loop.Application.Quit();
                return;
            }
            var (name, act, ready) = Steps[_step];
            // Returning right after the act puts a frame between it and the first Ready poll, so
            // the condition is not judged in the frame that started the change.
            if (!_acted)
            {
                act();
                _acted = true;
                _settled = 0;
                return;
            }
            // Ready is also called during the settling frames. Its readings are thus refreshed up
            // to the eleventh ready frame, three after the shot is requested.
            if (!ready()) return;
            // Ready frames 1 to 7 let the layout come to rest, frame 8 requests the shot, and
            // frames 9 and 10 pass before frame 11 moves on. Without that gap the next act could
            // change the screen while the shot is still pending.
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

    /// <summary>
    /// The comparison is strict and per channel: with tolerance 10 a difference of 9 passes and 10
    /// fails. Alpha is ignored.
    /// </summary>
    internal static bool Near(Color c, Rgba r, int tolerance = 10) =>
        Math.Abs(c.R - r.R) < tolerance && Math.Abs(c.G - r.G) < tolerance && Math.Abs(c.B - r.B) < tolerance;

    /// <summary>
    /// Samples every second pixel in both directions, so the result is about a quarter of the
    /// matching area and thresholds must be set in samples. A box of 640 by 360 pixels gives 320 *
    /// 180 = 57600 samples. The right and bottom edges are excluded.
    /// </summary>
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
        // The image lives in native memory that the garbage collector does not free, hence the
        // unload in the finally block even when an assertion throws.
        var image = Raylib.LoadImage(path);
        try
        {
            // The checks use fixed pixel positions, which mean something just at this window size.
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
        // Setting UI_SHOT chooses where the pictures go, as a path without the step name and
        // extension; otherwise a fresh GUID keeps runs apart in the temporary folder.
        var stem = Environment.GetEnvironmentVariable("UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"menu-{Guid.NewGuid():N}");
        Director director = null!;
        await using var rig = await MenuRig.StartAsync(window: true, beforeBoot: r =>
        {
            // Twice the starting balance: the wallet shows half full.
            r.Backend.SetLongParameter(MainPanel.MAX_PLAYER_MONEY, 2 * LocalBackend.StartingSoftCurrency);
            // Today's daily chest is taken, so no daily card covers the screens shot here.
            r.Preferences.SetString(Code.Menu.Lootbox.EveryDayRewardService.LAST_CLAIM_DAY_KEY,
                TimeProvider.System.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            // The persistent scene outlives the change from the start scene to the main one, so
            // the Director keeps its place in the steps. It gets them further down, which is early
            // enough because StartAsync steps frames just for a headless host.
            director = r.Loop.Scenes.Persistent.CreateObject("Director").AddComponent<Director>();
            director.Host = r.Window!;
            director.Stem = stem;
        });
        NoInternetPanel? noConnection = null;
        var openings = 0;
        Task? open = null;
        // Keeps the task of the latest opening in one shared variable, so a step that waits on it
        // must have opened its panel first. Panels is looked up through the main panel, so this
        // works once the main scene is loaded.
        void Open<T>(bool stack = false) where T : ICustomPanel => open = rig.Panels.Open<T>(stack, null, true);
        // Laid-out rectangles, read while the scene lives: quitting the window unloads it.
        (string, UiRect)[] hub = [];
        (string, UiRect)[] rateUs = [];
        // Returns true so that it can close a chain of conditions. The order matters: the checks
        // at the end address card, dim and strip as entries 0, 1 and 2.
        bool ReadRateUs()
        {
            var prompt = rig.Panel<RateUsPanel>().GameObject;
            var v = rig.Panel<MainPanel>().View;
            rateUs =
            [
                LayoutAssert.Named("card", prompt.FindChild("Card")!), LayoutAssert.Named("dim", prompt.FindChild("Dim")!), LayoutAssert.Named("strip", v.CharactersProgress),
                LayoutAssert.Named("+1 projectile", v.AddProjectileButton), LayoutAssert.Named("play", v.StartButton), LayoutAssert.Named("settings", v.SettingsButton),
                LayoutAssert.Named("chests", v.ChestsButton), LayoutAssert.Named("wallet", rig.Panel<MainPanel>().GameObject.FindChild("Wallet")!),
            ];
            return true;
        }
        var listAtBottom = new List<(string, UiRect)>();
        var listAtTop = new List<(string, UiRect)>();
        var podiumRows = new List<(string, UiRect)[]>();
        UiRect listFrame = default;
        (string, UiRect)[] podium = [];
        (string, UiRect)[] ratingRows = [];
        (string, UiRect)[] renameRow = [];
        string? renameWarning = null;
        // Clears the target first because it runs again on each poll. The label ends in a space
        // and the place number, which the later search for place 1 relies on, and a row without
        // PlaceData gets "..." instead.
        void ReadList(List<(string, UiRect)> into)
        {
            var board = rig.Panel<TournamentPanel>();
            listFrame = LayoutAssert.RectOf(board.ScrollRect);
            into.Clear();
            into.AddRange(board.Pool.Select(row => (row.Name + " " + (row.GetComponent<PlaceData>()?.PlaceText.Text ?? "..."), row.GetComponent<RectTransform>()!.Rect)));
        }
        var rateUsOpened = false;
        // Called from a condition that is polled repeatedly, so the flag limits it to one opening.
        // From then on the shared task is the prompt's, no longer the hub's.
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
            ("hub", () => { }, () =>
            {
                // The controller test comes first because the main scene may not be loaded yet;
                // its short circuit keeps the panel lookup from yielding null.
                if (rig.Controller is not { FinishedRuns: > 0 } || !rig.Panel<MainPanel>().IsOpened) return false;
                var v = rig.Panel<MainPanel>().View;
                var go = rig.Panel<MainPanel>().GameObject;
                hub =
                [
                    LayoutAssert.Named("nickname", v.Nickname), LayoutAssert.Named("pencil", v.NameToSettingsButton), LayoutAssert.Named("wallet", go.FindChild("Wallet")!),
                    LayoutAssert.Named("place label", go.FindChild("PlaceLabel")!), LayoutAssert.Named("place", v.PlayerPosition), LayoutAssert.Named("strip", v.CharactersProgress),
                    LayoutAssert.Named("portrait", v.CharactersProgress.Portrait), LayoutAssert.Named("settings", v.SettingsButton), LayoutAssert.Named("rating", v.RatingButton),
                    LayoutAssert.Named("tournament", v.TournamentButton), LayoutAssert.Named("shop", v.ShopButton), LayoutAssert.Named("chests", v.ChestsButton),
                    LayoutAssert.Named("play", v.StartButton), LayoutAssert.Named("+1 projectile", v.AddProjectileButton), LayoutAssert.Named("support", go.FindChild("Support")!),
                    .. new[] { v.DebtAdsButton, v.GetCharacterButton }.Where(b => b.GameObject.ActiveSelf).Select(b => LayoutAssert.Named(b.GameObject.Name, b)),
                ];
                return true;
            }),
            ("tournament", () =>
            {
                // Set before the panel opens, so that its refresh can already see the score: one
                // point more than the seeded row at index 56 has.
                rig.Backend.SetScore(rig.GuestId, MenuSeed.Default.BoardRows()[56].Score + 1);
                Open<TournamentPanel>();
            }, () =>
            {
                // A normalized position of 0 is the bottom of the list and 1 the top.
                var board = rig.Panel<TournamentPanel>();
                // The list scrolls to the player's rows a moment after it fills.
                if (board.Refreshes == 0 || board.Pool.Count != 16 || board.ScrollRect.VerticalNormalizedPosition > 0.01f) return false;
                ReadList(listAtBottom);
                // Must follow ReadList, which sets the listFrame added here as the last entry.
                podium = [.. board.TopPlaces.Select(p => ($"podium {p.place}", LayoutAssert.RectOf(board.GameObject.FindChild($"Podium{p.place}")!.GetComponent<UiImage>()!))), ("list", listFrame)];
                return true;
            }),
            ("tournament-top", () => rig.Panel<TournamentPanel>().ScrollRect.VerticalNormalizedPosition = 1, () =>
            {
                // Read before the scroll position is tested, so early polls may record a list
                // still on its way; the later ready frames replace those values.
                ReadList(listAtTop);
                podiumRows.Clear();
                foreach (var row in rig.Panel<TournamentPanel>().Pool.Take(3).Select(r => r.GetComponent<PlaceData>()!))
                    podiumRows.Add([LayoutAssert.Named("number", row.PlaceText), LayoutAssert.Named("cup", row.CupImage), LayoutAssert.Named("name", row.NameText), LayoutAssert.Named("score", row.ScoreText)]);
                return rig.Panel<TournamentPanel>().ScrollRect.VerticalNormalizedPosition > 0.99f;
            }),
            ("rating", () => Open<RatingPanel>(), () =>
            {
                var rating = rig.Panel<RatingPanel>();
                var top = rating.TopPlaces[0].nameText!.GameObject.Parent!;
                // Three entries of the top card, then the same three of the player's own card in
                // the same order: the column check pairs entry i with entry i + 3.
                ratingRows =
                [
                    LayoutAssert.Named("top number", top.FindChild("Number")!), LayoutAssert.Named("top name", rating.TopPlaces[0].nameText!), LayoutAssert.Named("top score", rating.TopPlaces[0].scoreText!),
                    LayoutAssert.Named("own number", rating.PlayerPlaceText), LayoutAssert.Named("own name", rating.PlayerNameText), LayoutAssert.Named("own score", rating.PlayerScoreText),
                ];
                return rating.Refreshes > 0;
            }),
            ("settings", () =>
            {
                Open<SettingsPanel>();
                var v = rig.Panel<SettingsPanel>().View;
                v.MusicSlider.Value = 0.5f;
                v.SoundSlider.Value = 0.25f;
                // A space inside the name breaks the rule the warning states.
                v.NameField.Text = "two words";
            }, () =>
            {
                var v = rig.Panel<SettingsPanel>().View;
                // A hidden warning is recorded as null, so the later text comparison fails if the
                // warning was not showing.
                renameWarning = v.WarningText.GameObject.ActiveSelf ? v.WarningText.Text : null;
                renameRow = [LayoutAssert.Named("field", v.NameField), LayoutAssert.Named("rename", v.RenameButton), LayoutAssert.Named("warning", v.WarningText), LayoutAssert.Named("rate us", v.RateUsButton)];
                return open!.IsCompleted;
            }),
            ("rateus", () => Open<MainPanel>(), () => open!.IsCompleted && rig.Panel<MainPanel>().IsOpened && OpenRateUs() && ReadRateUs()),
            ("noconnection", () => { }, () =>
            {
                noConnection ??= rig.Panel<NoInternetPanel>();
                // Opens the panel four times, starting the next opening once the previous task is
                // done. This sits in the condition because an act runs once and cannot wait
                // between openings.
                if (openings < 4 && (open == null || open.IsCompleted))
                {
                    Open<NoInternetPanel>();
                    openings++;
                }
                return openings == 4 && open!.IsCompleted;
            }),
        ]);

        var ownRow = rig.Scope.Resolve<MenuSettings>().OwnRow;
        var texts = rig.Scope.Resolve<GameTexts>();
        // Blocks until the Director quits or 3000 frames have passed. Reaching the frame cap
        // leaves Failure null, and the shot count below then exposes the unfinished run.
        rig.Window!.Run(maxFrames: 3000);

        Assert.Null(director.Failure);
        Assert.Equal(7, director.Shots.Count);
        Assert.All(director.Shots, s => Assert.True(File.Exists(s), s + " missing"));
        Inspect($"{stem}-hub.png", image =>
        {
            // The wallet bar (x 467..813, y 47..95 at this size) is filled over its left half only.
            foreach (var x in new[] { 490, 540, 600 }) Assert.True(Near(Raylib.GetImageColor(image, x, 60), MainScene.WalletFill), $"no fill at {x}");
            // The bar's middle is (467 + 813) / 2 = 640, so the nearest samples, 600 and 680, keep
            // 40 pixels away from the edge of the fill.
            foreach (var x in new[] { 680, 740, 790 }) Assert.True(Near(Raylib.GetImageColor(image, x, 60), MainScene.WalletTrack), $"fill past half at {x}");
            Assert.True(Count(image, 490, 540, 790, 660, c => Near(c, UiTheme.Success)) > 3000, "no Play button");
        });
        LayoutAssert.Apart(hub);
        Inspect($"{stem}-tournament.png", image =>
            Assert.True(Count(image, 500, 60, 1220, 660, c => Near(c, ownRow)) > 1500, "the player's own row colour is missing"));
        // At either end of the list every row is wholly in view or wholly out of it, and the podium keeps clear of the list.
        foreach (var (name, rect) in listAtBottom.Concat(listAtTop))
        {
            var seen = rect.Intersect(listFrame);
            // Half a pixel of tolerance absorbs rounding: of a row 40 high, 0.3 or 39.7 in view
            // passes, while 20 fails.
            Assert.True(seen.Height < 0.5f || seen.Height > rect.Height - 0.5f, $"{name} {rect} is cut by the list's edge {listFrame}");
        }
        // The space before the 1 keeps places such as 11 and 21 from matching.
        Assert.Contains(listAtTop, r => r.Item1.EndsWith(" 1", StringComparison.Ordinal) && r.Item2.Intersect(listFrame).Height > 1);
        LayoutAssert.Apart(podium);
        Assert.Equal(3, podiumRows.Count);
        foreach (var row in podiumRows) LayoutAssert.Apart(row);
        Inspect($"{stem}-tournament-top.png", image =>
        {
            // The first row's cup sits between its number and its name, and the number's digits are not painted over.
            var (_, number) = podiumRows[0][0];
            var (_, cup) = podiumRows[0][1];
            Assert.True(Count(image, (int)cup.X, (int)cup.Y, (int)cup.Right, (int)cup.Bottom, c => Near(c, MainScene.CupColors[0])) > 100, "no gold cup in the first row");
            Assert.Equal(0, Count(image, (int)number.X, (int)number.Y, (int)number.Right, (int)number.Bottom, c => Near(c, MainScene.CupColors[0])));
            Assert.True(LayoutAssert.Extent(image, (int)number.Y, (int)number.Bottom, (int)number.X, (int)number.Right, c => Near(c, UiTheme.Text, 40)) != null,
                "no place number in the first row");
        });
        Inspect($"{stem}-rating.png", image =>
        {
            Assert.True(Count(image, 300, 550, 980, 620, c => Near(c, ownRow)) > 2000, "the player's own place is missing");
            // The own card's place, name and score stand in the top cards' columns: the names start at one x.
            var top = LayoutAssert.Extent(image, 165, 200, 480, 700, c => Near(c, UiTheme.Text, 40));
            // Extent takes top and bottom before left and right, unlike Count. The own card's text
            // is looked for in the backdrop colour, where the top card's uses the text colour.
            var own = LayoutAssert.Extent(image, 588, 624, 480, 700, c => Near(c, UiTheme.Backdrop, 40));
            Assert.NotNull(top);
            Assert.NotNull(own);
            Assert.InRange(own.Value.Left - top.Value.Left, -2, 2);
        });
        for (var i = 0; i < 3; i++)
        {
            var (name, topBox) = ratingRows[i];
            var (_, ownBox) = ratingRows[i + 3];
            Assert.True(Math.Abs(topBox.X - ownBox.X) < 0.5f && Math.Abs(topBox.Right - ownBox.Right) < 0.5f, $"{name} {topBox} and the own card's {ownBox} are not one column");
        }
        // The rule the warning states is the one the check applies: a space anywhere is refused.
        Assert.Equal(texts["settings_name_rule"], renameWarning);
        Assert.Contains("no spaces anywhere", renameWarning, StringComparison.Ordinal);
        LayoutAssert.Apart(renameRow);
        Inspect($"{stem}-settings.png", image =>
        {
            // Music at 0.5 (track x 507..933, y 233): filled up to the middle; effects at 0.25 (y 167).
            Assert.True(Near(Raylib.GetImageColor(image, 600, 233), UiTheme.Accent), "music fill missing");
            // Half of the track ends at 507 + 426 / 2 = 720, so x 600 must be filled and 860
            // empty.
            Assert.True(Near(Raylib.GetImageColor(image, 860, 233), UiTheme.Track), "music fill too long");
            Assert.True(Near(Raylib.GetImageColor(image, 540, 167), UiTheme.Accent), "effects fill missing");
            Assert.True(Near(Raylib.GetImageColor(image, 700, 167), UiTheme.Track), "effects fill too long");
        });
        Inspect($"{stem}-rateus.png", image =>
        {
            Assert.True(Count(image, 480, 300, 800, 420, c => Near(c, UiTheme.Warning)) > 500, "no stars on the prompt");
            // A dimmed button would fall outside the colour tolerance, so this also shows that the
            // prompt's dim stops above it.
            Assert.True(Count(image, 500, 590, 780, 615, c => Near(c, UiTheme.Success)) > 1000, "the Play button under the prompt is dimmed or gone");
        });
        // The prompt sits in the hub's dimmed middle, clear of the strip; what stays in view lies outside the dim.
        LayoutAssert.Inside("prompt", rateUs[0].Item2, rateUs[1].Item2);
        // The dim is left out here because the card lies inside it. The next check leaves out the
        // card and the strip, which may lie under the dim, and holds the remaining controls
        // against it.
        LayoutAssert.Apart([rateUs[0], .. rateUs[2..]]);
        LayoutAssert.Apart([rateUs[1], .. rateUs[3..]]);
        Inspect($"{stem}-noconnection.png", image =>
        {
            Assert.True(noConnection!.ExitButtonShown);
            Assert.True(Count(image, 450, 440, 630, 490, c => Near(c, UiTheme.Danger)) > 500, "no exit button on the fourth opening");
        });
    }
}
