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
        private int _settled = -1;

        protected override void Update()
        {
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
                act();
                _settled = 0;
                return;
            }
            if (!ready()) return;
            if (++_settled == 8) Host.RequestScreenshot($"{Stem}-{name}.png");
            else if (_settled == 11)
            {
                _step++;
                _settled = -1;
            }
        }
    }

    private static bool Near(Color c, Rgba r, int tolerance = 12) =>
        Math.Abs(c.R - r.R) < tolerance && Math.Abs(c.G - r.G) < tolerance && Math.Abs(c.B - r.B) < tolerance;

    private static Color At(Image image, float x, float y) => Raylib.GetImageColor(image, (int)(x * Scale), (int)(y * Scale));

    private static void Inspect(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var own = 0;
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
        var stem = Environment.GetEnvironmentVariable("UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"lootbox-{Guid.NewGuid():N}");
        Director director = null!;
        await using var rig = await MenuRig.StartAsync(window: true, beforeBoot: r =>
        {
            director = r.Loop.Scenes.Persistent.CreateObject("Director").AddComponent<Director>();
            director.Host = r.Window!;
            director.Stem = stem;
        });
        Task? open = null;
        // Read while the scene lives: quitting the window unloads it.
        string? countdown = null, money = null;
        var offers = 0;
        string[] values = [];
        var shardShown = false;
        UiRect[] shardRow = [];
        CharactersProgress Strip() => rig.Panel<MainPanel>().View.CharactersProgress;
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
            ("daily", () => { }, () => rig.Controller is { FinishedRuns: > 0 } && rig.Panel<EverydayChestPanel>().IsOpened),
            ("strip", () =>
            {
                rig.Panel<EverydayChestPanel>().Close();
                rig.Panel<MainPanel>().View.DebtAdsButton.OnClick.Invoke();
            }, () => Strip().ProgressWidgets[1].Progress > 0.3f && Math.Abs(Strip().ProgressWidgets[1].AnimatedBar!.Image.FillAmount - 100f / 260) < 0.01f),
            ("chests", () =>
            {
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
                values = [.. items.Select(v => v.Value.GameObject.ActiveSelf ? v.Value.Text : "shards " + v.WinValue.Text)];
                shardShown = items.Count == 3 && items[2].ShardContainer.ActiveSelf;
                if (shardShown)
                    shardRow = [.. new Component[] { items[2].ShardIcon, items[2].WinValue, items[2].ShardIcon2, items[2].PlayerValue }
                        .Select(c => c.GameObject.GetComponent<RectTransform>()!.Rect)];
                return open!.IsCompleted;
            }),
        ]);

        rig.Window!.Run(maxFrames: 3000);
        Assert.Null(director.Failure);

        Inspect($"{stem}-daily.png", image => Assert.True(Near(At(image, 960, 540), Rgba.Hex(0xB5793A)), "no chest on the daily card"));
        Inspect($"{stem}-strip.png", image =>
        {
            // Row of seven 128-unit bars centred under the wallet; tracks 100 wide at y 268.
            const float left = 960 - 3.5f * CharactersProgress.BarSpacing + CharactersProgress.BarGap / 2f + 9;
            Assert.True(Near(At(image, left + 50, 268), CharacterProgressBar.ReadyColor), "the selected character's bar is not full");
            var second = left + CharactersProgress.BarSpacing;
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
            Assert.Equal("0", money);
            Assert.Equal(8, offers);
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
    }
}
