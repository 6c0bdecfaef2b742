/*
 * Plays a scripted tour of the loot-box screens in a real window, then checks the saved
 * screenshots and the values captured along the way. A Director component runs inside the game
 * loop and works through named steps: act, wait until ready, let frames pass, request a picture.
 * The ready callbacks also copy texts and rectangles into locals of the test, because the scene is
 * gone once the window quits. Window.Run blocks until the Director quits or the frame limit is
 * reached, so the assertions on pictures and locals come after it.
 */
using Code.App.Ui;
using Code.Menu.Lootbox;
using Code.Menu.MainMenu;
using Code.Menu.Progress;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Raylib_cs;

namespace Game.Tests.Menu;

/// <summary>The loot-box screens and the unlock strip in a real window after the real start-up, each saved and checked.</summary>
[Collection("Window")]
public sealed class LootboxWindowTests
{
    // The window is 1280x720 over a 1920x1080 reference: canvas units times two thirds.
    private const float Scale = 2f / 3f;

    /// <summary>One step at a time: act, wait for the condition, let frames settle, shoot.</summary>
    private sealed class Director : Component
    {
        public readonly List<(string Name, Action Act, Func<bool> Ready)> Steps = [];
        public WindowHost Host = null!;
        public string Stem = "";
        public string? Failure;
        private int _step;
        /// <summary>
        /// -1 means the current step has not acted yet; from 0 upwards it counts the frames on
        /// which the step was ready.
        /// </summary>
        private int _settled = -1;

        protected override void Update()
        {
            // A step whose condition does not come true would keep the window open, so after 40
            // seconds the run ends and Failure names the step.
            if (Loop.Time.UnscaledTime > 40)
            {
                Failure = $"step {_step} did not get ready";
                Loop.Application.Quit();
                return;
            }
            if (_step >= Steps.Count)
            {
                Loop.Application.Quit();
                return;
            }
            var (name, act, ready) = Steps[_step];
            if (_settled < 0)
            {
                // Acting takes a frame of its own: the condition is first asked on the next
                // Update, after the loop has had a chance to respond.
                act();
                _settled = 0;
                return;
            }
            // Asked again on each frame, also while settling, so values copied in the callback are
            // refreshed until the step ends. A frame that is not ready pauses the count without
            // resetting it.
            if (!ready()) return;
            // The picture is requested on the eighth ready frame and the step ends on the
            // eleventh, so the next action cannot change the screen in the frames between.
            if (++_settled == 8) Host.RequestScreenshot($"{Stem}-{name}.png");
            else if (_settled == 11)
            {
                _step++;
                _settled = -1;
            }
        }
    }

    /// <summary>The left end of the unlock strip's first track: seven 128-unit bars centred under the wallet.</summary>
    private const float StripLeft = 960 - 3.5f * CharactersProgress.BarSpacing + CharactersProgress.BarGap / 2f + 9;

    private static int Count(Image image, int left, int top, int right, int bottom, Func<Color, bool> match) =>
        MenuWindowTests.Count(image, left, top, right, bottom, match);

    /// <summary>
    /// Compares red, green and blue separately, each strictly within the tolerance, and ignores
    /// alpha. The slack absorbs small differences from blending and smoothing.
    /// </summary>
    private static bool Near(Color c, Rgba r, int tolerance = 12) =>
        Math.Abs(c.R - r.R) < tolerance && Math.Abs(c.G - r.G) < tolerance && Math.Abs(c.B - r.B) < tolerance;

    /// <summary>
    /// Takes canvas units and converts them to picture pixels: (960, 540) reads pixel (640, 360).
    /// Count, by contrast, is given pixels directly.
    /// </summary>
    private static Color At(Image image, float x, float y) => Raylib.GetImageColor(image, (int)(x * Scale), (int)(y * Scale));

    /// <summary>
    /// Loads a picture, rejects the wrong size or an almost empty screen, then runs the given
    /// check. The image is native memory, so it is unloaded even when an assertion throws.
    /// </summary>
    private static void Inspect(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var own = 0;
            // Samples every second pixel of the middle area, 320 × 180 = 57,600 points, and wants
            // more than 2,000 that differ from the backdrop. This catches a screen that did not
            // draw before the finer checks give confusing messages.
            for (var y = 180; y < 540; y += 2)
            for (var x = 320; x < 960; x += 2)
                if (!Near(Raylib.GetImageColor(image, x, y), MainScene.Backdrop, 4)) own++;
            Assert.True(own > 2000, $"{path} shows only the backdrop");
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public async Task Result_chest_list_daily_and_the_unlock_strip_draw_in_the_window()
    {
        // UI_SHOT can set where the pictures go; otherwise a random name in the temp folder keeps
        // runs apart.
        var stem = Environment.GetEnvironmentVariable("UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"lootbox-{Guid.NewGuid():N}");
        Director director = null!;
        await using var rig = await MenuRig.StartAsync(window: true, beforeBoot: r =>
        {
            // Created in the persistent scene before boot, so the Director is running from the
            // start and stays while the menu scenes change.
            director = r.Loop.Scenes.Persistent.CreateObject("Director").AddComponent<Director>();
            director.Host = r.Window!;
            director.Stem = stem;
        });
        // Shared between the action that starts opening a panel and the condition that waits for
        // it to finish.
        Task? open = null;
        // Read while the scene lives: quitting the window unloads it.
        string? countdown = null, money = null;
        var offers = 0;
        string[] values = [];
        var shardShown = false;
        UiRect[] shardRow = [];
        // A function rather than a variable, because the main panel does not exist yet when the
        // steps are written down.
        CharactersProgress Strip() => rig.Panel<MainPanel>().View.CharactersProgress;
        (string, UiRect)[] daily = [];
        UiRect[] owed = [];
        bool[] moneyShown = [];
        (string, UiRect)[] takeRow = [];
        string? totalCaption = null;
        var result = new LootBoxOpenResult
        {
            LootBoxId = 1,
            MultiplyToken = Guid.NewGuid(),
            Items =
            [
                new GameItemInfo { ItemType = GameItemType.Currency, ItemId = 1, ItemQuantity = 50 },
                new GameItemInfo { ItemType = GameItemType.Currency, ItemId = 7, ItemQuantity = 3 },
                new GameItemInfo { ItemType = GameItemType.Currency, ItemId = 103, ItemQuantity = 4 },
            ],
        };
        director.Steps.AddRange(
        [
            // A new account pays 100 of its debt: the second bar (threshold 260) fills 100/260.
            ("daily", () => { }, () =>
            {
                // Start-up has to be finished and the popup open before the layout is read; the
                // early return keeps the lookups below from running too soon.
                if (rig.Controller is not { FinishedRuns: > 0 } || !rig.Panel<EverydayChestPanel>().IsOpened) return false;
                var hub = rig.Panel<MainPanel>().View;
                var popup = rig.Panel<EverydayChestPanel>().GameObject;
                // The order is used later: card at 0, dim at 1, strip at 2, and from 3 on the
                // controls that must stay in view.
                daily =
                [
                    LayoutAssert.Named("card", popup.FindChild("Card")!), LayoutAssert.Named("dim", popup.FindChild("Dim")!),
                    LayoutAssert.Named("strip", hub.CharactersProgress), LayoutAssert.Named("+1 projectile", hub.AddProjectileButton),
                    LayoutAssert.Named("pay debt", hub.DebtAdsButton), LayoutAssert.Named("play", hub.StartButton),
                    LayoutAssert.Named("settings", hub.SettingsButton), LayoutAssert.Named("chests", hub.ChestsButton), LayoutAssert.Named("wallet", hub.PlayerMoney),
                ];
                return true;
            }),
            ("strip", () =>
            {
                rig.Panel<EverydayChestPanel>().Close();
                rig.Panel<MainPanel>().View.DebtAdsButton.OnClick.Invoke();
            }, () =>
            {
                owed = [.. Strip().ProgressWidgets.Select(b => LayoutAssert.RectOf(b.MoneyNeeded))];
                moneyShown = [.. Strip().ProgressWidgets.Select(b => b.MoneyNeeded.GameObject.ActiveInHierarchy)];
                // The target is 100/260, about 0.385. Progress can be there before the drawn bar
                // is, so the image's own fill is checked as well, or the picture could catch the
                // bar midway.
                return Strip().ProgressWidgets[1].Progress > 0.3f && Math.Abs(Strip().ProgressWidgets[1].AnimatedBar!.Image.FillAmount - 100f / 260) < 0.01f;
            }),
            ("chests", () =>
            {
                // A streak of 2 against a goal of 3 gives the two-thirds bar measured in the
                // picture.
                rig.Preferences.SetInt(LootboxKeys.PlayerWinStreak, 2);
                open = rig.Panels.Open<ChestListPanel>(false, null, true);
            }, () =>
            {
                var list = rig.Panel<ChestListPanel>();
                (countdown, money, offers) = (list.AdsChest.TimerText.Text, list.MoneyCount.Text, list.Offers.Views.Count(v => v.GameObject.ActiveSelf));
                return open!.IsCompleted && rig.Panel<ChestListPanel>().Offers.Views.Count > 0;
            }),
            ("result", () => open = rig.Panels.Open<ChestOpenPanel>(true, new()
            {
                [ChestOpenPanel.LOOTBOX_RESULT_PARAMETER] = result, [ChestOpenPanel.OPEN_SOURCE_PARAMETER] = "ChestsView",
            }, true), () =>
            {
                var items = rig.Panel<ChestOpenPanel>().Items.Views;
                // A shard item hides its plain value and shows a won count instead, so the third
                // entry becomes "shards x4".
                values = [.. items.Select(v => v.Value.GameObject.ActiveSelf ? v.Value.Text : "shards " + v.WinValue.Text)];
                shardShown = items.Count == 3 && items[2].ShardContainer.ActiveSelf;
                // Taken when the shard row is visible: icon, won count, second icon, held count,
                // in the order they should appear from left to right.
                if (shardShown)
                    shardRow = [.. new Component[] { items[2].ShardIcon, items[2].WinValue, items[2].ShardIcon2, items[2].PlayerValue }
                        .Select(c => c.GameObject.GetComponent<RectTransform>()!.Rect)];
                if (items.Count == 3) totalCaption = items[2].ShardContainer.FindChild("TotalCaption")?.GetComponent<UiText>()?.Text;
                return open!.IsCompleted;
            }),
            // Once x2 is spent (or no advertisement is ready) its button hides, and Take alone stays in the middle.
            ("result-x2", () => rig.Panel<ChestOpenPanel>().MultiplyButton.GameObject.SetActive(false), () =>
            {
                // The rectangles are read on the ready frames, after the button was hidden, so the
                // layout has had time to move Take.
                var panel = rig.Panel<ChestOpenPanel>();
                takeRow = [LayoutAssert.Named("take", panel.GetButton), LayoutAssert.Named("card", panel.GameObject.FindChild("Card")!)];
                return !panel.MultiplyButton.GameObject.ActiveSelf;
            }),
        ]);

        rig.Window!.Run(maxFrames: 3000);
        Assert.Null(director.Failure);

        Inspect($"{stem}-daily.png", image =>
        {
            // Canvas (960, 540) is the centre of the screen, where the chest should cover the
            // card.
            Assert.True(Near(At(image, 960, 540), Rgba.Hex(0xB5793A)), "no chest on the daily card");
            // The hub's middle behind the card is dimmed (the selected character's full bar, still seen, darker); the Play
            // button below stays in full view.
            var bar = At(image, StripLeft + 50, 268);
            Assert.True(bar.G > 40 && bar.R < CharacterProgressBar.ReadyColor.R * 0.6f && bar.G < CharacterProgressBar.ReadyColor.G * 0.6f,
                $"the strip behind the card is {bar.R},{bar.G},{bar.B}, not dimmed");
            // These bounds are pixels, an area of 280 × 25 = 7,000. Over 1,000 in the undimmed
            // green leaves room for the caption and rounded edges.
            Assert.True(Count(image, 500, 590, 780, 615, c => Near(c, UiTheme.Success)) > 1000, "the Play button is dimmed or gone");
        });
        // The card sits in the dimmed middle between the strip and the bottom buttons; what stays in view lies outside it.
        var (card, dim, strip, inView) = (daily[0], daily[1], daily[2], daily[3..]);
        LayoutAssert.Inside("card", card.Item2, dim.Item2);
        LayoutAssert.Inside("strip", strip.Item2, dim.Item2);
        // Dim is left out here because the card and the strip lie inside it and would count as
        // overlapping. The next line compares it with the outer controls alone.
        LayoutAssert.Apart([card, strip, .. inView]);
        LayoutAssert.Apart([dim, .. inView]);
        Assert.True(moneyShown.Length == 7 && !moneyShown[0] && moneyShown[1], $"money shown per bar: {string.Join(", ", moneyShown)}");
        Inspect($"{stem}-strip.png", image =>
        {
            // The selected character owes nothing: no number under its card, while the next one's sum shows.
            static int Ink(Image image, UiRect r) => Count(image, (int)r.X, (int)r.Y, (int)r.Right, (int)r.Bottom, c => Near(c, UiTheme.Text, 60));
            // The recorded rectangles are already in pixels and are used unscaled. The wide
            // tolerance of 60 also catches the soft edges of letters.
            Assert.Equal(0, Ink(image, owed[0]));
            Assert.True(Ink(image, owed[1]) > 5, "no sum under the second card");
            Assert.True(Near(Raylib.GetImageColor(image, 560, 600), UiTheme.Success), "the hub is still dimmed with no card over it");
            // Row of seven 128-unit bars centred under the wallet; tracks 100 wide at y 268.
            const float left = StripLeft;
            Assert.True(Near(At(image, left + 50, 268), CharacterProgressBar.ReadyColor), "the selected character's bar is not full");
            var second = left + CharactersProgress.BarSpacing;
            // A track of 100 units filled to about 38 is coloured at 15 and still locked at 85;
            // together the two samples bracket the fill.
            Assert.True(Near(At(image, second + 15, 268), CharacterProgressBar.FillColor), "the second bar has no fill");
            Assert.True(Near(At(image, second + 85, 268), CharacterProgressBar.LockedColor), "the second bar is filled past its progress");
            Assert.True(Near(At(image, second + CharactersProgress.BarSpacing + 50, 268), CharacterProgressBar.LockedColor), "a locked bar is filled");
        });
        Inspect($"{stem}-chests.png", image =>
        {
            // Streak track 460 wide centred at x 1360, y 805: two of three filled.
            Assert.True(Near(At(image, 1140, 805), LootboxScreens.StreakFill), "the streak bar starts empty");
            Assert.True(Near(At(image, 1420, 805), LootboxScreens.StreakFill), "the streak bar fills less than two thirds");
            Assert.True(Near(At(image, 1560, 805), LootboxScreens.StreakTrack), "the streak bar fills more than two thirds");
            // The soft currency was spent on the debt in the strip step, so nothing is left here.
            Assert.Equal("0", money);
            Assert.Equal(8, offers);
            // The cool-down began at start-up with ten minutes, so the pattern allows up to ten
            // seconds for the tour to get this far.
            Assert.Matches(@"^(09:5\d|10:00)$", countdown);
        });
        Inspect($"{stem}-result.png", image =>
        {
            Assert.Equal(["x50", "x3", "shards x4"], values);
            Assert.True(shardShown);
            // Icon, won count, icon, held count: left to right, none over another.
            Assert.Equal(4, shardRow.Length);
            for (var i = 1; i < shardRow.Length; i++)
                Assert.True(shardRow[i - 1].Right <= shardRow[i].X, $"shard row box {i - 1} ({shardRow[i - 1]}) runs into box {i} ({shardRow[i]})");
            // Soft currency tile left of centre, advertisement tile in the middle.
            Assert.True(Near(At(image, 960 - 240, 470), CurrencyColors.Of(1)), "no soft-currency tile");
            Assert.True(Near(At(image, 960, 470), CurrencyColors.Of(7)), "no advertisement-currency tile");
        });
        Assert.Equal("total", totalCaption);
        Inspect($"{stem}-result-x2.png", image =>
        {
            LayoutAssert.Inside("take", takeRow[0].Item2, takeRow[1].Item2);
            // Checks the laid-out rectangle against the middle of the 1280-pixel window; the lines
            // below repeat the check on the drawn green pixels, allowing three either way.
            LayoutAssert.CentredAt(640, 1, takeRow[0]);
            var take = LayoutAssert.Extent(image, 475, 520, 300, 980, c => Near(c, UiTheme.Success));
            Assert.NotNull(take);
            Assert.InRange((take.Value.Left + take.Value.Right) / 2f, 637, 643);
        });
    }
}
