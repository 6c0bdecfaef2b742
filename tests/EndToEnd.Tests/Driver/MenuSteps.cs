using System.Globalization;
using Code.App.Services.Platform;
using Code.App.Ui;
using Code.Menu.Lootbox;
using Code.Menu.MainMenu;
using Code.Menu.Progress;
using Code.Menu.Shop;
using DevServer.Backend;
using Engine;
using Engine.Ui;

namespace EndToEnd.Tests.Driver;

/// <summary>What a loot box gave, before and after its multiplication, by item name.</summary>
internal sealed record LootBoxOutcome(IReadOnlyDictionary<string, long> Opened, IReadOnlyDictionary<string, long> Multiplied, long SoftBefore, long SoftAfter);

/// <summary>
/// The menu's stretches of play from the hub: a loot box opened and multiplied behind its advertisement, a character
/// bought in the shop, unlocked and selected. Each starts and ends on the hub, so a script can chain them with a match.
/// </summary>
internal static class MenuSteps
{
    /// <summary>From the hub: opens the settings panel.</summary>
    public static async Task<Code.Menu.Settings.SettingsPanel> OpenSettings(ScriptedPlayer p)
    {
        await p.Click("Settings");
        var settings = await p.Until(() => p.Loop.Scenes.FindComponent<Code.Menu.Settings.SettingsPanel>() is { IsOpened: true } open ? open : null, "the settings panel");
        await p.Frames(5);
        return settings;
    }

    /// <summary>From the hub: clicks the music slider at a quarter of its track, saves the screen, closes the panel; the volume chosen.</summary>
    public static async Task<float> ChangeMusicVolume(ScriptedPlayer p)
    {
        var settings = await OpenSettings(p);
        var slider = settings.View.MusicSlider;
        var rect = slider.GetComponent<Engine.Ui.RectTransform>()!.Rect;
        var before = slider.Value;
        await p.ClickAt(new System.Numerics.Vector2(rect.X + rect.Width * 0.25f, rect.Y + rect.Height / 2));
        var chosen = slider.Value;
        Assert.NotEqual(before, chosen);
        using (var image = new Pixels(await p.Screenshot("settings")))
            Assert.True(image.CountIn(slider.GameObject, Engine.Ui.UiTheme.Accent, 16) > 50, "the music slider's fill is missing");
        await CloseSettings(p, settings);
        return chosen;
    }

    /// <summary>Closes the settings panel with its button and waits for the hub.</summary>
    private static async Task CloseSettings(ScriptedPlayer p, Code.Menu.Settings.SettingsPanel settings)
    {
        await p.Click(settings.View.CloseButton.GameObject);
        await p.Until(() => p.Loop.Scenes.FindComponent<Code.Menu.MainMenu.MainPanel>() is { IsOpened: true }, "the hub again");
    }

    /// <summary>From the hub: the music volume the settings panel shows, the panel closed again.</summary>
    public static async Task<float> MusicVolume(ScriptedPlayer p)
    {
        var settings = await OpenSettings(p);
        var value = settings.View.MusicSlider.Value;
        await CloseSettings(p, settings);
        return value;
    }

    /// <summary>The panel of that class while it is open.</summary>
    public static T? Opened<T>(this ScriptedPlayer p) where T : CustomPanelBase =>
        p.Loop.Scenes.FindComponent<T>() is { IsOpened: true } panel ? panel : null;

    public static Task<T> UntilOpened<T>(this ScriptedPlayer p, double? seconds = null) where T : CustomPanelBase =>
        p.Until(() => p.Opened<T>(), typeof(T).Name, seconds);

    /// <summary>The hub's balance as drawn.</summary>
    public static string HubMoney(this ScriptedPlayer p) => p.Loop.Scenes.FindComponent<MainPanel>()!.View.PlayerMoney.Text.Text;

    /// <summary>The only account of the sandbox's local backend, as its state file holds it.</summary>
    public static PlayerStateFile.SavedAccount Account(this ScriptedPlayer p)
    {
        var path = p.Servers?.Meta?.Backend.StatePath ?? throw new InvalidOperationException("no local backend with a state file");
        return Assert.Single(new PlayerStateFile(path).Load()!.Accounts);
    }

    public static long Balance(this PlayerStateFile.SavedAccount account, int currencyId) =>
        account.Wallet.FirstOrDefault(w => w.CurrencyId == currencyId)?.Quantity ?? 0;

    /// <summary>Waits for a rewarded advertisement, lets it count down and closes it with its button.</summary>
    public static async Task WatchAdvertisement(ScriptedPlayer p)
    {
        await p.Until(() => p.Loop.Scenes.FindComponent<AdOverlay>(), "the advertisement");
        await Steps.CloseAdvertisements(p, () => p.Loop.Scenes.FindComponent<AdOverlay>() == null, "the advertisement closed");
        await p.Frames(10);
    }

    /// <summary>
    /// From the hub: opens the day's chest when it is offered, else buys the cheapest affordable box in the chests screen;
    /// multiplies the result behind a rewarded advertisement, takes it and returns to the hub with the balance booked.
    /// Saves "{shots}-open" and "{shots}-multiplied" (and "chests" on the way through the chests screen).
    /// </summary>
    public static async Task<LootBoxOutcome> OpenAndMultiplyLootBox(ScriptedPlayer p, string shots = "lootbox")
    {
        var softBefore = p.Account().Balance(LootboxKeys.SoftCurrencyId);
        var fromChests = false;
        if (p.Opened<EverydayChestPanel>() is { } daily)
        {
            Assert.NotNull(p.FindText("Daily chest"));
            await p.Click(daily.OpenButton.GameObject);
        }
        else
        {
            fromChests = true;
            await p.Click("Chests");
            var list = await p.UntilOpened<ChestListPanel>();
            await p.Frames(10);
            var account = p.Account();
            Assert.Equal(account.Balance(LootboxKeys.SoftCurrencyId).ToString(CultureInfo.InvariantCulture), list.MoneyCount.Text);
            Assert.Equal(account.Balance(LootboxKeys.AdCurrencyId).ToString(CultureInfo.InvariantCulture), list.AdCurrencyCount.Text);
            var offer = await p.Until(() => list.Offers.GameObject.GetComponentsInChildren<LootboxShopItemPresenter>(false)
                .Where(o => o.ShopItem?.Price is { } price && price.Price <= p.Account().Balance(price.CurrencyId) && p.Reachable(o.BuyButton.GameObject))
                .MinBy(o => o.ShopItem!.Price!.Price), "an affordable chest");
            Assert.NotNull(p.FindText("Chests"));
            using (var image = new Pixels(await p.Screenshot("chests")))
                Assert.True(image.CountIn(offer.BuyButton.GameObject, UiTheme.Success, 16) > 200, "the affordable chest's green price button is missing");
            await p.Click(offer.BuyButton.GameObject);
        }

        var open = await p.UntilOpened<ChestOpenPanel>();
        await p.Frames(20);
        var opened = Items(open);
        Assert.NotEmpty(opened);
        Assert.NotNull(p.FindText("Chest opened!"));
        // What the box could have given, by name, so the result reads against it.
        Assert.All(opened.Keys, name => Assert.Contains(name, open.Contents!.Text));
        var multiply = await p.Until(() => p.FindButton("x2 (ad)"), "the multiply button");
        using (var image = new Pixels(await p.Screenshot(shots + "-open")))
        {
            AssertItemsShown(open, opened);
            Assert.True(image.CountIn(open.GameObject, LootboxScreens.Card) > 2000, "the result card is missing");
            Assert.True(image.CountIn(multiply.GameObject, UiTheme.Accent, 16) > 300, "the blue multiply button is missing");
        }

        var token = open.Result!.MultiplyToken;
        await p.Click(multiply.GameObject);
        await WatchAdvertisement(p);
        await p.Until(() => open.Result?.MultiplyToken != token && !open.MultiplyButton.GameObject.ActiveSelf, "the multiplied result");
        await p.Frames(10);
        var multiplied = Items(open);
        using (var image = new Pixels(await p.Screenshot(shots + "-multiplied")))
        {
            AssertItemsShown(open, multiplied);
            Assert.Null(p.FindButton("x2 (ad)"));
            Assert.True(image.CountIn(open.GameObject, LootboxScreens.Card) > 2000, "the result card is missing");
        }

        await p.Click("Take");
        await p.Until(() => p.Opened<ChestOpenPanel>() == null, "the result card closed");
        if (fromChests)
        {
            var list = p.Opened<ChestListPanel>()!;
            await p.Until(() => list.MoneyCount.Text == p.Account().Balance(LootboxKeys.SoftCurrencyId).ToString(CultureInfo.InvariantCulture), "the chests screen's balance");
            await p.Click("Back");
            await p.UntilOpened<MainPanel>();
        }
        var softAfter = p.Account().Balance(LootboxKeys.SoftCurrencyId);
        await p.Until(() => p.HubMoney() == softAfter.ToString(CultureInfo.InvariantCulture), $"the hub's balance {softAfter}");
        await p.Frames(10);
        return new LootBoxOutcome(opened, multiplied, softBefore, softAfter);
    }

    /// <summary>The shown items of the result card: name and quantity.</summary>
    private static Dictionary<string, long> Items(ChestOpenPanel open)
    {
        var items = new Dictionary<string, long>();
        foreach (var view in open.Items.Views.Where(v => v.GameObject.ActiveSelf))
        {
            var quantity = view.Value.GameObject.ActiveSelf ? view.Value.Text : view.WinValue.Text;
            items[view.Label.Text] = items.GetValueOrDefault(view.Label.Text) + long.Parse(quantity.TrimStart('x'), CultureInfo.InvariantCulture);
        }
        return items;
    }

    private static void AssertItemsShown(ChestOpenPanel open, Dictionary<string, long> items)
    {
        foreach (var view in open.Items.Views.Where(v => v.GameObject.ActiveSelf))
        {
            Assert.False(string.IsNullOrEmpty(view.Label.Text), "an item without a name");
            Assert.StartsWith("x", view.Value.GameObject.ActiveSelf ? view.Value.Text : view.WinValue.Text, StringComparison.Ordinal);
        }
        Assert.All(items.Values, q => Assert.True(q > 0));
    }

    /// <summary>
    /// From the hub: opens the shop, earns advertisement tickets with its collect button until some character is affordable,
    /// buys it, unlocks it by its advertisement and selects it on its card; back on the hub, looks at it in the character
    /// popup of its bar (when the hub's strip tracks it). Saves "shop", "shop-selected", "character" and "hub-selected"; the character's id.
    /// </summary>
    public static async Task<int> BuyAndSelectCharacter(ScriptedPlayer p)
    {
        await p.Click("Shop");
        var shop = await p.UntilOpened<ShopPanel>();
        await p.Frames(20);
        AssertBalancesShown(p, shop);
        Assert.NotNull(p.FindText("Shop"));
        using (var image = new Pixels(await p.Screenshot("shop")))
        {
            Assert.True(image.CountIn(shop.ShopSkinCollection.ItemParent, ShopScreens.CardColor) > 5000, "the character cards are missing");
            Assert.True(image.CountIn(shop.CollectAdButton.GameObject, UiTheme.Accent, 16) > 200, "the blue collect button is missing");
        }

        ShopSkinPresenter? card;
        for (var collected = 0; (card = Affordable(p, shop)) == null; collected++)
        {
            Assert.True(collected < 5, "no character affordable after five collected advertisement rewards");
            var tickets = p.Account().Balance(ShopPanel.AD_CURRENCY_ID);
            await p.Click(shop.CollectAdButton.GameObject);
            await WatchAdvertisement(p);
            await p.Until(() => p.Account().Balance(ShopPanel.AD_CURRENCY_ID) > tickets && shop.AdCurrencyValue.Text == p.Account().Balance(ShopPanel.AD_CURRENCY_ID).ToString(CultureInfo.InvariantCulture),
                "the collected tickets");
            await p.Frames(5);
        }
        var id = card.CharacterId;
        var price = card.ActiveShopItem!.Price!;
        var held = p.Account().Balance(price.CurrencyId);
        await p.Click(card.BuyButton.GameObject);
        await p.UntilOpened<PaymentSuccessPanel>();
        Assert.NotNull(p.FindText("Purchase complete!"));
        await p.Click("OK");
        await p.Until(() => p.Account().Characters.Contains(id), "the bought character on the backend");
        Assert.Equal(held - (long)Math.Ceiling(price.Price), p.Account().Balance(price.CurrencyId));

        var unlock = await p.Until(() => shop.ShopSkinCollection.TryGetCard(id, out var c) && c.AdsButton.GameObject.ActiveInHierarchy && c.AdsButton.Interactable ? c : null,
            "the card's unlock button");
        Assert.Contains(unlock.AdsButton.GameObject.GetComponentsInChildren<UiText>(false), t => t.Text == "Watch ad to unlock");
        await p.Click(unlock.AdsButton.GameObject);
        await WatchAdvertisement(p);
        var bought = await p.Until(() => shop.ShopSkinCollection.TryGetCard(id, out var c) && c.InstallButton.GameObject.ActiveInHierarchy ? c : null, "the card's select button");
        AssertBalancesShown(p, shop);
        await p.Click(bought.InstallButton.GameObject);
        var selected = await p.Until(() => SelectedMark(bought), "the card's Selected mark");
        await p.Frames(10);
        using (var image = new Pixels(await p.Screenshot("shop-selected")))
        {
            Assert.True(image.CountIn(selected.GameObject, ShopColors.Selected, 40) > 50, "the card's red Selected mark is missing");
            Assert.True(image.CountIn(bought.CharacterIcon.Body.GameObject, bought.CharacterIcon.Image!.Body) > 400, "the card's picture is missing");
        }

        await p.Click("Back");
        var hub = await p.UntilOpened<MainPanel>();
        await p.Frames(20);
        // The character's popup from its bar on the hub's strip, when the strip tracks it.
        if (hub.View.CharactersProgress.ProgressWidgets.FirstOrDefault(b => b.CharacterId == id && p.Reachable(b.GameObject)) is { } bar)
        {
            await p.Click(bar.SelectButton.GameObject);
            var popup = await p.UntilOpened<CharacterSelectingPopup>();
            await p.Frames(10);
            Assert.Equal(id, popup.CharacterId);
            Assert.NotNull(p.FindText("Selected"));
            Assert.Null(p.FindButton("Select"));
            using (var image = new Pixels(await p.Screenshot("character")))
                Assert.True(image.CountIn(popup.PreviewImage.Body.GameObject, popup.PreviewImage.Image!.Body) > 3000, "the character's picture is missing");
            await p.Click(popup.GameObject.GetComponentsInChildren<Button>(false).Single(b => b.GameObject.Name == "Close").GameObject);
            await p.Until(() => p.Opened<CharacterSelectingPopup>() == null, "the popup closed");
        }
        await p.Frames(20);
        using (var image = new Pixels(await p.Screenshot("hub-selected")))
            AssertHubShows(p, image, id);
        return id;
    }

    /// <summary>
    /// Seeds the backend's draws so the day's chest and the first bought chest give coins and enough of one
    /// character's shards to buy it: the character the shop then sells is paid with what the chests gave.
    /// </summary>
    public const int ShardWinningDraws = 50;

    public static void DrawShardsToBuyWith(DevServer.DevServerHost servers) => servers.Meta!.Backend.SeedRandom(ShardWinningDraws);

    /// <summary>
    /// From the hub, after a purchase: the character was paid in shards the chests gave, and it is owned alike in its
    /// popup, on the hub's strip and in the shop (selected, among "Yours", not counted by the badge, no buy button).
    /// Saves "shop-owned".
    /// </summary>
    public static async Task AssertBoughtWithWinningsOwnedAlike(ScriptedPlayer p, int characterId)
    {
        var account = p.Account();
        var shards = MenuSeed.ShardCurrencyBase + characterId;
        Assert.True(account.Wallet.Any(w => w.CurrencyId == shards), "the character was not paid in its shards");
        Assert.True(account.Balance(ShopPanel.AD_CURRENCY_ID) == 0, "advertisement tickets were collected: the chests' shards did not suffice");
        var hub = p.Opened<MainPanel>()!;
        // Leaving the hub mid-animation cancels the strip's fills, which the strip reports as errors.
        await UntilStripSettled(p, hub);
        var bar = Assert.Single(hub.View.CharactersProgress.ProgressWidgets, b => b.CharacterId == characterId);
        Assert.Equal(1, bar.Progress);
        var badge = hub.View.ShopNotification;
        var counted = badge.GameObject.ActiveSelf ? int.Parse(badge.Count.Text, CultureInfo.InvariantCulture) : 0;

        await p.Click("Shop");
        var shop = await p.UntilOpened<ShopPanel>();
        await p.Frames(20);
        Assert.True(shop.ShopSkinCollection.TryGetCard(characterId, out var card));
        Assert.NotNull(SelectedMark(card));
        Assert.False(card.BuyButton.GameObject.ActiveInHierarchy || card.AdsButton.GameObject.ActiveInHierarchy, "an owned character is offered again");
        Assert.Contains(shop.ProgressSkinCollection.CreatedItems, c => c.GameObject.ActiveSelf && c.CharacterId == characterId);
        // The badge counts exactly the cards that offer a purchase.
        Assert.Equal(counted, shop.ShopSkinCollection.CreatedItems.Count(c => c.GameObject.ActiveSelf && c.BuyButton.GameObject.ActiveInHierarchy));
        using (var image = new Pixels(await p.Screenshot("shop-owned")))
            Assert.True(image.CountIn(card.GameObject, ShopColors.Selected, 40) > 50, "the owned card's red Selected mark is missing");
        await p.Click("Back");
        await UntilStripSettled(p, await p.UntilOpened<MainPanel>());
    }

    /// <summary>Waits until every bar of the hub's strip shows its record's progress, its fill at rest.</summary>
    private static Task UntilStripSettled(ScriptedPlayer p, MainPanel hub)
    {
        var records = Autofac.ResolutionExtensions.Resolve<ICharactersProgressProvider>(hub.GameObject.Scene.Scope!);
        return p.Until(() => hub.View.CharactersProgress.ProgressWidgets.All(b =>
            (!records.TryGetCharacterProgressInfo(b.CharacterId, out var info) || b.Progress == info.progress)
            && (b.AnimatedBar is not { } fill || (fill.CurrentValue == b.Progress && fill.Image.FillAmount == fill.CurrentValue))), "the strip at rest");
    }

    /// <summary>The card's Selected label while it shows.</summary>
    public static UiText? SelectedMark(ShopSkinPresenter card) =>
        card.GameObject.GetComponentsInChildren<UiText>(false).FirstOrDefault(t => t.GameObject.Name == "SelectedLabel" && t.Text == "Selected");

    /// <summary>The first card whose buy button the player can press now.</summary>
    private static ShopSkinPresenter? Affordable(ScriptedPlayer p, ShopPanel shop) =>
        shop.ShopSkinCollection.CreatedItems.FirstOrDefault(c => c.GameObject.ActiveSelf && c.ActiveShopItem != null && c.BuyButton.GameObject.ActiveInHierarchy
            && p.Reachable(c.BuyButton.GameObject));

    /// <summary>The shop's two balances are the backend's.</summary>
    public static void AssertBalancesShown(ScriptedPlayer p, ShopPanel shop)
    {
        var account = p.Account();
        Assert.Equal(account.Balance(ShopPanel.SOFT_CURRENCY_ID).ToString(CultureInfo.InvariantCulture), shop.Money.Text);
        Assert.Equal(account.Balance(ShopPanel.AD_CURRENCY_ID).ToString(CultureInfo.InvariantCulture), shop.AdCurrencyValue.Text);
    }

    /// <summary>The hub draws the selected character's picture in its colours, marks its bar selected and shows the booked balance.</summary>
    public static void AssertHubShows(ScriptedPlayer p, Pixels image, int characterId)
    {
        var view = p.Loop.Scenes.FindComponent<MainPanel>()!.View;
        var portrait = view.CharactersProgress.Portrait;
        Assert.Equal(characterId, portrait.Image?.CharacterId);
        Assert.True(image.CountIn(portrait.Body.GameObject, portrait.Image!.Body) > 5000, "the selected character's body colour is missing on the hub");
        Assert.True(image.CountIn(portrait.Belly.GameObject, portrait.Image.Accent) > 1000, "the selected character's accent colour is missing on the hub");
        Assert.Equal(p.Account().Balance(MainPanel.MONEY_CURRENCY_ID).ToString(CultureInfo.InvariantCulture), p.HubMoney());
        if (view.CharactersProgress.ProgressWidgets.FirstOrDefault(b => b.CharacterId == characterId) is { } bar)
            Assert.True(image.CountIn(bar.GameObject, UiTheme.AccentSoft) > 300, "the selected character's bar is not marked");
    }

    /// <summary>Pixels near a colour inside a widget's rectangle.</summary>
    public static int CountIn(this Pixels image, GameObject widget, Rgba colour, int tolerance = 10)
    {
        var r = widget.GetComponent<RectTransform>()!.Rect;
        return image.Count(r.X / image.Width, r.Y / image.Height, (r.X + r.Width) / image.Width, (r.Y + r.Height) / image.Height,
            c => Pixels.Near(c, colour, tolerance));
    }
}
