/*
 * Exercises the loot-box panels without a window, through a MenuRig that boots the menu and
 * advances it on demand. Most tests call ToHub first, then either open a result card with
 * ShowResult or open the chest list, click, and inspect the panel's public state. Opening,
 * multiplying and animating need the rig to run, so pending tasks are finished with RunUntil
 * instead of a plain await, which would leave nothing to move them on. Analytics are read from the
 * rig's recorded events through Reward.
 */
using Autofac;
using Code.App.Ui;
using Code.Menu.Lootbox;
using Code.Menu.MainMenu;
using Code.Menu.Progress;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;

namespace Game.Tests.Menu;

/// <summary>The loot-box screens headless over the local servers: result analytics, multiplication, pooled views, the widgets.</summary>
public sealed class LootboxPanelTests
{
    /// <summary>
    /// Builds a one-item result of box 1 without a server. Passing an unknown currencyId produces
    /// an item that the static data cannot resolve.
    /// </summary>
    private static LootBoxOpenResult Soft(int quantity, int currencyId = 1) => new()
    {
        LootBoxId = 1, MultiplyToken = Guid.NewGuid(),
        Items = [new GameItemInfo { ItemType = GameItemType.Currency, ItemId = currencyId, ItemQuantity = quantity }],
    };

    private static async Task<MenuRig> ToHub()
    {
        // Today's daily chest is taken, so the hub opens bare.
        var rig = await MenuRig.StartAsync(beforeBoot: r => r.Preferences.SetString(EveryDayRewardService.LAST_CLAIM_DAY_KEY,
            TimeProvider.System.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
        // The day above must be stored before boot, in the yyyy-MM-dd form, because the hub
        // decides about the daily popup while it opens.
        rig.RunToHub();
        return rig;
    }

    /// <summary>
    /// Hands the result to the panel through its parameters, as the game does, and runs the rig
    /// until opening has finished. The source "ChestsView" comes back as the "screen" value in
    /// analytics.
    /// </summary>
    private static ChestOpenPanel ShowResult(MenuRig rig, LootBoxOpenResult result)
    {
        var panel = rig.Panel<ChestOpenPanel>();
        var open = rig.Panels.Open<ChestOpenPanel>(true, new()
        {
            [ChestOpenPanel.LOOTBOX_RESULT_PARAMETER] = result, [ChestOpenPanel.OPEN_SOURCE_PARAMETER] = "ChestsView",
        }, true);
        rig.RunUntil(() => open.IsCompleted);
        return panel;
    }

    /// <summary>
    /// Keeps the recorded order while dropping unrelated events, so tests can assert both which
    /// reward events were sent and in what sequence.
    /// </summary>
    private static (string Name, Dictionary<string, object>? Attributes)[] Reward(MenuRig rig) =>
        [.. rig.Analytics.Events.Where(e => e.Name is "soft_currency" or "shards_currency" or "chest")];

    [Fact]
    public async Task Taking_50_soft_currency_reports_the_item_then_the_chest()
    {
        await using var rig = await ToHub();
        var panel = ShowResult(rig, Soft(50));
        rig.Click(panel.GetButton);

        var events = Reward(rig);
        // One item yields two events: the currency event first, then the chest summary.
        Assert.Equal(["soft_currency", "chest"], events.Select(e => e.Name));
        Assert.Equal(50, Convert.ToInt32(events[0].Attributes!["value"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("ChestsView", events[0].Attributes!["screen"]);
        Assert.Equal("Wood chest", events[0].Attributes!["item_id"]);
        // The summary joins its entries with a slash after the item, so a single reward of 50
        // reads "50/" and its currency "soft/".
        Assert.Equal("50/", events[1].Attributes!["reward"]);
        Assert.Equal("soft/", events[1].Attributes!["reward_currency"]);
        // 0 marks a result taken without multiplication; the multiplied test below expects 1.
        Assert.Equal(0, Convert.ToInt32(events[1].Attributes!["multiplier"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(panel.IsOpened);
    }

    [Fact]
    public async Task A_currency_missing_from_the_static_data_sends_no_chest_and_the_card_still_closes()
    {
        await using var rig = await ToHub();
        // Currency 999 has no static data, so neither event is sent. The card must still close, or
        // the player would be stuck on it.
        var panel = ShowResult(rig, Soft(5, currencyId: 999));
        rig.Click(panel.CloseButton);
        Assert.Empty(Reward(rig));
        Assert.False(panel.IsOpened);
    }

    [Fact]
    public async Task A_multiplied_daily_box_keeps_the_button_hidden_and_reports_multiplier_1()
    {
        await using var rig = await ToHub();
        // ToHub stored today's claim to keep the hub bare; without removing it the daily box would
        // count as taken.
        rig.Preferences.DeleteKey(EveryDayRewardService.LAST_CLAIM_DAY_KEY);
        // Not awaited yet: the claim needs the rig to run, and its result is expected to bring up
        // the panel by itself. Once both are done the await returns at once.
        var claim = rig.Scope.Resolve<ILootboxOpener>().OpenEverydayLootbox();
        var panel = rig.Panel<ChestOpenPanel>();
        rig.RunUntil(() => claim.IsCompleted && panel.IsOpened);
        Assert.Same(await claim, panel.Result);
        // ToArray copies the quantities now, so the old numbers remain for the doubled comparison.
        var before = panel.Result!.Items!.Select(i => i.ItemQuantity).ToArray();

        var multiply = panel.OnMultiplyButton();
        rig.RunUntil(() => multiply.IsCompleted);
        Assert.Equal(before.Select(q => q * 2), panel.Result!.Items!.Select(i => i.ItemQuantity));
        Assert.False(panel.MultiplyButton.GameObject.ActiveSelf);
        // Called again after the multiplication to check that the reward-ready step does not bring
        // the button back for a spent token.
        panel.OnRewardReady();
        Assert.False(panel.MultiplyButton.GameObject.ActiveSelf);
        Assert.Equal(before.Length, panel.Items.Views.Count);

        rig.Click(panel.GetButton);
        // The chest summary follows the item events, so it is the last one whatever the box
        // contained.
        var chest = Reward(rig).Last();
        Assert.Equal("chest", chest.Name);
        Assert.Equal(1, Convert.ToInt32(chest.Attributes!["multiplier"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(rig.Scope.Resolve<IEveryDayRewardService>().CanClaim());
    }

    [Fact]
    public async Task A_second_set_reuses_the_views_and_a_shorter_list_hides_the_rest()
    {
        await using var rig = await ToHub();
        var panel = ShowResult(rig, Soft(1));
        var three = new GameItemInfo[] { new() { ItemType = GameItemType.Currency, ItemId = 1, ItemQuantity = 1 },
            new() { ItemType = GameItemType.Currency, ItemId = 7, ItemQuantity = 2 }, new() { ItemType = GameItemType.Character, ItemId = 2, ItemQuantity = 1 } };
        panel.Items.Set(three);
        // A snapshot of the views. The second Set with the same items must leave the same objects
        // in the same order.
        var made = panel.Items.Views.ToArray();
        panel.Items.Set(three);
        Assert.Equal(made, panel.Items.Views);
        // Two items over three views: the third is switched off but kept for a later, longer list,
        // so the count stays 3.
        panel.Items.Set(three[..2]);
        Assert.Equal(3, panel.Items.Views.Count);
        Assert.Equal([true, true, false], panel.Items.Views.Select(v => v.GameObject.ActiveSelf));
    }

    [Fact]
    public async Task The_chest_list_shows_balances_offers_and_a_streak_at_or_above_its_goal_as_full()
    {
        await using var rig = await ToHub();
        // The goal is 3, so 4 would give 4/3; the bar must stop at 1 and the button must show.
        rig.Preferences.SetInt(LootboxKeys.PlayerWinStreak, 4);
        var list = rig.Open<ChestListPanel>();
        Assert.Equal("100", list.MoneyCount.Text);
        Assert.Equal("0", list.AdCurrencyCount.Text);
        Assert.Equal(8, list.Offers.Views.Count);
        Assert.Equal(1f, list.WinStreakChest.ProgressBar.FillAmount);
        Assert.True(list.WinStreakChest.GetButton.GameObject.ActiveSelf);
        rig.Preferences.SetInt(LootboxKeys.PlayerWinStreak, 2);
        list.Refresh();
        list.WinStreakChest.Refresh();
        // Still 8 after a refresh, not 16: the offers reuse their views.
        Assert.Equal(8, list.Offers.Views.Count);
        Assert.Equal(2f / 3, list.WinStreakChest.ProgressBar.FillAmount, 3);
        Assert.False(list.WinStreakChest.GetButton.GameObject.ActiveSelf);
        // No advertisement cool-down has run out in this new install, so the timer text stands
        // where the button would be.
        Assert.False(list.AdsChest.GetButton.GameObject.ActiveSelf);
        Assert.True(list.AdsChest.TimerText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Minutes are not wrapped at 60: 3725 seconds is 62 × 60 + 5, shown as 62:05. Fractions are
    /// cut, so 59.6 gives 00:59, and negative time shows as 00:00.
    /// </summary>
    [Theory]
    [InlineData(3725f, "62:05")]
    [InlineData(59.6f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(-3f, "00:00")]
    public void The_countdown_keeps_the_hours_in_its_minutes(float seconds, string shown) => Assert.Equal(shown, AdsChest.Countdown(seconds));

    [Fact]
    public async Task A_strip_refresh_without_change_sets_every_bar_at_once()
    {
        await using var rig = await ToHub();
        var strip = rig.Panel<MainPanel>().View.CharactersProgress;
        // The first fill has to reach its end before the repeat, or the second Refresh would still
        // have a change to animate. After that it must complete without a single further frame.
        rig.RunUntil(() => strip.ProgressWidgets[0].Progress == 1f);
        var again = strip.Refresh();
        Assert.True(again.IsCompleted);
        Assert.Equal(1f, strip.ProgressWidgets[0].AnimatedBar!.Image.FillAmount);
        Assert.Equal("0", strip.ProgressWidgets[0].MoneyNeeded.Text);
    }
}
