/*
 * Runs the shop, its badge and the character popup inside a booted menu. Each test starts its own
 * MenuRig, runs it to the hub, arranges wallet, characters or stored keys, then opens a panel,
 * clicks its buttons and pumps the rig with RunUntil until the awaited task or panel state is
 * reached. Player data lives twice, in the local backend's player and in the client's rig.Player:
 * Wallet writes both, while DropWallet and the direct Characters.Add calls change the client's
 * copy. Whether a bought character still owes its advertisement is a separate fact, held in the
 * preferences under CharacterShopService.Key.
 */
using Autofac;
using Code.App.Services.Platform;
using Code.App.Services;
using Code.Menu.MainMenu;
using Code.Menu.Progress;
using Code.Menu.Shop;
using DevServer.Backend;
using Engine.Ui;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.DTO.Requests;
using Talvex.Serialization.Messages;

namespace Game.Tests.Menu;

/// <summary>The shop, its cards, badge and panels, and the character popup, in the real menu over the local servers.</summary>
[Collection("Menu rig")]
public sealed class ShopPanelTests
{
    /// <summary>
    /// Resolves from the scope of the scene that holds the main panel, not from rig.Scope, which
    /// the tests use for the icon set and the ad manager. Callers run to the hub first, so that the
    /// panel and its scene scope are there.
    /// </summary>
    private static T Scene<T>(MenuRig rig) where T : notnull => rig.Panel<MainPanel>().GameObject.Scene.Scope!.Resolve<T>();

    /// <summary>
    /// Looks the card up by character id and fails the test with that id in the message, so a
    /// missing card doesn't surface later as a null reference.
    /// </summary>
    private static ShopSkinPresenter Card(ShopPanel shop, int characterId)
    {
        Assert.True(shop.ShopSkinCollection.TryGetCard(characterId, out var card), $"no card for {characterId}");
        return card;
    }

    /// <summary>Which status look the card shows.</summary>
    private static string Look(ShopSkinPresenter card) =>
        card.BuyButton.GameObject.ActiveSelf ? "buy" :
        card.CantBuyButton.GameObject.ActiveSelf ? "cant" :
        card.AdsButton.GameObject.ActiveSelf ? "ads" :
        card.InstallButton.GameObject.ActiveSelf ? "install" : "selected";

    /// <summary>
    /// Sets the balance on both sides, because the panels read the client's profile while a
    /// purchase is charged on the backend. A new client entry takes the currency id as its own Id,
    /// which lets a test index WalletItems by currency id.
    /// </summary>
    private static void Wallet(MenuRig rig, int currency, long quantity)
    {
        rig.Backend.SetWallet(rig.GuestId, currency, quantity);
        var held = rig.Player.WalletItems.FirstOrDefault(w => w.CurrencyId == currency);
        // Changes the entry in place, so a panel that already holds a reference to it reads the
        // new quantity.
        if (held != null) held.Quantity = quantity;
        else rig.Player.WalletItems.Add(new PlayerWalletItem { Id = currency, CurrencyId = currency, Quantity = quantity });
    }

    /// <summary>
    /// Removes the entry itself, which is not the same as a quantity of 0: the shop's soft balance
    /// reads -1 without an entry. The client's dictionary is rebuilt without the currency and
    /// swapped in; the backend's wallet stays as it was.
    /// </summary>
    private static void DropWallet(MenuRig rig, int currency)
    {
        var kept = new EntityDictionary<PlayerWalletItem>();
        foreach (var w in rig.Player.WalletItems)
            if (w.CurrencyId != currency) kept.Add(w);
        rig.Player.WalletItems = kept;
    }

    /// <summary>
    /// The "shop" analytics events in the order they were recorded, so index 0 is the opening and
    /// index 1 the closing.
    /// </summary>
    private static (string Name, Dictionary<string, object>? Attributes)[] Shop(MenuRig rig) => [.. rig.Analytics.Events.Where(e => e.Name == "shop")];

    /// <summary>
    /// Covers the two balance labels, which fall back differently when the wallet has no entry: the
    /// soft label to -1, the ad label to 0. Both entries are dropped before the panel opens, so its
    /// first drawing already has to use the fallbacks.
    /// </summary>
    [Fact]
    public async Task Balances_show_minus_one_without_soft_and_0_without_ad_currency_whose_entry_is_kept_once_found()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        DropWallet(rig, MenuSeed.SoftCurrencyId);
        DropWallet(rig, MenuSeed.AdCurrencyId);
        var shop = rig.Open<ShopPanel>();
        Assert.Equal("-1", shop.Money.Text);
        Assert.Equal("0", shop.AdCurrencyValue.Text);

        // Adds an ad currency entry after a drawing that found none, so this refresh has to look
        // for it again and not keep the earlier miss.
        Wallet(rig, MenuSeed.AdCurrencyId, 12);
        shop.Refresh();
        Assert.Equal("12", shop.AdCurrencyValue.Text);
        // Found once: the same entry is read from then on, whatever else is added.
        rig.Player.WalletItems[MenuSeed.AdCurrencyId]!.Quantity = 13;
        shop.Refresh();
        Assert.Equal("13", shop.AdCurrencyValue.Text);
        // The label shows the reward of one watched advertisement; the collecting test adds the
        // same 50 to a balance of 3 and expects 53.
        Assert.Equal("+50", shop.AdRewardAmount.Text);
    }

    [Fact]
    public async Task Cards_one_per_character_price_block_from_the_last_shard_or_ad_offer_and_a_second_refresh_creates_none()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        // A shard currency's id is the base plus the character id. Holding 80 against a price of
        // 50 makes clamped and raw quantities differ, so the label's 50 proves the clamp.
        Wallet(rig, MenuSeed.ShardCurrencyBase + 4, 80);
        var shop = rig.Open<ShopPanel>();

        Assert.Equal(19, shop.ShopSkinCollection.CreatedItems.Count);
        var four = Card(shop, 4);
        Assert.Equal(MenuSeed.AdCurrencyId, four.Offers.AdCurrency!.Price!.CurrencyId);
        Assert.Equal(MenuSeed.ShardCurrencyBase + 4, four.Offers.Shard!.Price!.CurrencyId);
        // The shard offer came last: 80 held, clamped to its price of 50.
        Assert.Equal("50", four.PriceCurrencyCount.Text);
        Assert.Equal("50", four.CurrentCurrencyCount.Text);
        // The block marks the shard currency with the shard drawing.
        Assert.Same(rig.Scope.Resolve<Engine.Ui.Icons.IconSet>().Get(Code.App.Ui.IconNames.Shard), four.CurrencyIcon.Sprite);
        // With 80 shards held for a price of 50 the shard offer is affordable, so the card shows
        // its buy look and makes that offer the one a click would buy.
        Assert.Equal("buy", Look(four));
        Assert.Same(four.Offers.Shard, four.ActiveShopItem);
        // A soft-only card hides the price block; unaffordable, it shows its price on the button.
        var three = Card(shop, 3);
        Assert.False(three.ShardPriceContainer.ActiveSelf);
        Assert.Equal("cant", Look(three));
        Assert.Equal("450", three.BuyButtonCurrencyPrice.Text);
        Assert.NotNull(three.CharacterIcon.Image);

        // Copies the cards into an array first; comparing the live collection with itself after
        // the refresh would pass whatever the refresh created.
        var created = shop.ShopSkinCollection.CreatedItems.ToArray();
        shop.Refresh();
        Assert.Equal(created, shop.ShopSkinCollection.CreatedItems);
        Assert.Same(four, Card(shop, 4));
    }

    /// <summary>
    /// Selection outranks the advertisement step in a card's look. Character 3 is owned with a
    /// stored 0, so its card first shows the advertisement button, and it changes to selected once
    /// the character is selected.
    /// </summary>
    [Fact]
    public async Task The_selected_character_s_card_shows_selected_even_when_bought_and_not_available()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        rig.Player.Characters.Add(new Plix.Shared.Data.Entity.Characters.PlayerCharacter { Id = 3, CharacterId = 3 });
        // Bought in the shop, its advertisement still due.
        rig.Preferences.SetInt(CharacterShopService.Key(3), 0);
        var shopService = Scene<ICharacterShopService>(rig);
        Assert.Equal(CharacterStatus.BoughtAndNotAvailable, shopService.GetStatusCharacter(3));
        var shop = rig.Open<ShopPanel>();
        Assert.Equal("ads", Look(Card(shop, 3)));

        // No Refresh follows the selection: the open shop has to redraw the card in response to
        // the selection alone.
        Scene<ISelectedCharacterProvider>(rig).SelectCharacter(3);
        Assert.Equal("selected", Look(Card(shop, 3)));
    }

    /// <summary>
    /// The closing event carries "scroll" as the number 0 or 1, while the opening event has no such
    /// attribute at all. The rows run the same open and close with and without moving the list.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public async Task Closing_reports_whether_the_list_was_scrolled_since_opening(bool scroll, int reported)
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var shop = rig.Open<ShopPanel>();
        // Waits until layout has given the list a height, so the position is set on a list that
        // has a size.
        rig.RunUntil(() => shop.ScrollRect.RectTransform.Rect.Height > 0);
        if (scroll) shop.ScrollRect.VerticalNormalizedPosition = 0.5f;
        rig.Click(shop.CloseButton);
        rig.RunUntil(() => !shop.IsOpened);

        var events = Shop(rig);
        Assert.Equal(2, events.Length);
        Assert.Equal("open", events[0].Attributes!["action"]);
        Assert.False(events[0].Attributes!.ContainsKey("scroll"));
        Assert.Equal("close", events[1].Attributes!["action"]);
        Assert.Equal(reported, events[1].Attributes!["scroll"]);
        Assert.True(rig.Panel<MainPanel>().IsOpened);
    }

    /// <summary>
    /// Follows one purchase from the click to the selected character: buy, success panel,
    /// advertisement, install. The backend's reply is held midway, which makes the locked state of
    /// the button observable and not a matter of timing.
    /// </summary>
    [Fact]
    public async Task A_purchase_opens_the_success_panel_before_the_lists_refresh_and_leaves_the_card_waiting_for_its_advertisement()
    {
        var replies = new HeldReplies();
        await using var rig = await MenuRig.StartAsync(replies.Install);
        rig.RunToHub();
        Wallet(rig, MenuSeed.SoftCurrencyId, 1000);
        // The card takes its offer once it knows the wallet affords it; a refresh still on its way may come first.
        var shop = rig.Open<ShopPanel>(until: s => Card(s, 3).ActiveShopItem != null);
        var three = Card(shop, 3);
        Assert.Equal("buy", Look(three));
        // Both listeners write to one list, so it records the order of the panel's opening and the
        // card's refresh and not merely that both happened.
        var order = new List<string>();
        rig.Panel<PaymentSuccessPanel>().openEvent.AddListener(() => order.Add("success"));
        three.onBoughtAndNotAvaible.AddListener(() => order.Add("refreshed"));
        // Cleared after the shop has opened, so that the later check of the log sees the requests
        // of the purchase alone.
        rig.Backend.ClearRequestLog();

        // The reply is held on its way back: a fast local one could otherwise unlock the button within the click's own frame.
        replies.Hold<BuyRequest>();
        // The button must be locked as soon as the click returns, before any reply, or a second
        // click could send a second purchase.
        rig.Click(three.BuyButton);
        Assert.False(three.BuyButton.Interactable);
        rig.RunUntil(() => replies.Waiting == 1);
        // Answered by the backend, not yet by the client: still locked, nothing shown.
        Assert.False(three.BuyButton.Interactable);
        Assert.Empty(order);
        replies.Release();
        // Waits for the card's flow and the panel together, since the checks below need the button
        // given back as well as the panel open.
        rig.RunUntil(() => three.Flow!.IsCompleted && rig.Panel<PaymentSuccessPanel>().IsOpened);

        Assert.Equal(["success", "refreshed"], order);
        Assert.True(three.BuyButton.Interactable);
        Assert.Equal("ads", Look(three));
        Assert.Equal([LocalBackend.BuyEndpoint], rig.Backend.RequestLog);
        // Character 3 costs 450 coins, so 1000 - 450 leaves 550 on the backend, and the shop's
        // label must show the same number.
        Assert.Equal(550, rig.Backend.FindPlayer(rig.GuestId)!.WalletItems.First(w => w.CurrencyId == 1).Quantity);
        Assert.Equal("550", shop.Money.Text);
        // The default of -1 tells a stored 0, the advertisement still due, from a key that was
        // never written.
        Assert.Equal(0, rig.Preferences.GetInt(CharacterShopService.Key(3), -1));

        // The advertisement step unlocks it.
        rig.Click(rig.Panel<PaymentSuccessPanel>().CloseButton);
        rig.Click(three.AdsButton);
        rig.RunUntil(() => three.Flow!.IsCompleted);
        Assert.Equal("install", Look(three));
        rig.Click(three.InstallButton);
        Assert.Equal(3, Scene<ISelectedCharacterProvider>(rig).SelectedCharacterId);
        Assert.Equal("selected", Look(Card(shop, 3)));
    }

    /// <summary>The characters "Yours" lists, and which of them offer their select button.</summary>
    private static void AssertYours(ShopPanel shop, int[] listed, int[] selectable)
    {
        // Hidden cards can remain in CreatedItems, so the active ones alone count as listed. Both
        // comparisons keep the order, so the expected ids must be given in the order shown.
        var shown = shop.ProgressSkinCollection.CreatedItems.Where(c => c.GameObject.ActiveSelf).ToArray();
        Assert.Equal(listed, shown.Select(c => c.CharacterId));
        Assert.Equal(selectable, shown.Where(c => c.InstallButton.GameObject.ActiveSelf).Select(c => c.CharacterId));
    }

    /// <summary>Opens the character popup for the id and tells whether it offers its select button.</summary>
    private static bool PopupOffersSelect(MenuRig rig, int characterId)
    {
        // The popup is closed again before returning, so the caller gets the menu back without it
        // and can open it anew for another check.
        var popup = OpenPopup(rig, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = characterId });
        var offered = popup.InstallButton.GameObject.ActiveSelf;
        popup.Close();
        return offered;
    }

    /// <summary>
    /// Ownership and selectability change at different moments: the purchase turns the unlock
    /// progress to Got, but the character joins "Yours" with a select button after the
    /// advertisement. The strip's bar and the popup on the hub must agree with the shop afterwards.
    /// </summary>
    [Fact]
    public async Task A_purchase_shows_the_character_owned_on_the_strip_at_once_and_its_advertisement_brings_it_into_yours()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        Wallet(rig, MenuSeed.SoftCurrencyId, 1000);
        var progress = Scene<ICharactersProgressProvider>(rig);
        var shop = rig.Open<ShopPanel>();
        var three = Card(shop, 3);
        rig.Click(three.BuyButton);
        rig.RunUntil(() => three.Flow!.IsCompleted && rig.Panel<PaymentSuccessPanel>().IsOpened);
        rig.Panel<PaymentSuccessPanel>().Close();

        // Owned at once for the unlock progress, but not yet selectable: "Yours" leaves it out until its advertisement.
        Assert.True(progress.TryGetCharacterProgressInfo(3, out var info));
        Assert.Equal(CharacterUnlockProgressStatus.Got, info.status);
        // Character 1 is the selected one: it is listed but has no select button, which is why the
        // second array is empty.
        AssertYours(shop, [1], []);

        rig.Click(three.AdsButton);
        rig.RunUntil(() => three.Flow!.IsCompleted);
        Assert.Equal("install", Look(three));
        AssertYours(shop, [1, 3], [3]);

        // Back on the hub the strip's bar shows it owned and its popup offers to select it.
        rig.Click(shop.CloseButton);
        var hub = rig.Panel<MainPanel>();
        rig.RunUntil(() => hub.IsOpened && !shop.IsOpened);
        var bar = Assert.Single(hub.View.CharactersProgress.ProgressWidgets, b => b.CharacterId == 3);
        // Pumps until the bar has taken its owned colour, since the hub may need further frames
        // after opening to redraw the strip.
        rig.RunUntil(() => bar.GetComponent<UiImage>()!.Color == UiTheme.SurfaceRaised);
        Assert.Equal(1, bar.Progress);
        Assert.True(PopupOffersSelect(rig, 3));
    }

    /// <summary>
    /// A character won from a box has no stored purchase step, so it counts as fully owned:
    /// selectable in the popup, no longer for sale, and shown with the install button and not the
    /// advertisement one.
    /// </summary>
    [Fact]
    public async Task A_character_won_from_a_box_on_the_hub_is_owned_in_its_popup_its_card_and_the_badge_at_once()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        // Seed 4: the day's box draws its character, Rusty (3), whose coin offer the wallet could pay.
        rig.Backend.SeedRandom(4);
        Wallet(rig, MenuSeed.SoftCurrencyId, 1000);
        // The opener's task needs the rig's frames to finish, so it is pumped with RunUntil first;
        // the await further down then merely reads the result of a completed task.
        var opened = Scene<Code.Menu.Lootbox.ILootboxOpener>(rig).OpenEverydayLootbox();
        rig.RunUntil(() => opened.IsCompleted && rig.Panel<Code.Menu.Lootbox.ChestOpenPanel>().IsOpened);
        Assert.Contains((await opened)!.Items!, i => i.ItemType == Plix.Shared.Data.Entity.GameItemType.Character && i.ItemId == 3);
        rig.Panel<Code.Menu.Lootbox.ChestOpenPanel>().OnGetButton();

        // Checked before the shop is opened, so opening the shop can't be what brings the
        // ownership up to date.
        Assert.True(PopupOffersSelect(rig, 3));
        // The wallet holds 1000 and the offer costs 450, so ownership alone can keep character 3
        // out of the purchasable set.
        Assert.DoesNotContain(3, Scene<ICharacterShopService>(rig).GetAvailablePurchaseCharacterIds());
        var shop = rig.Open<ShopPanel>();
        Assert.Equal("install", Look(Card(shop, 3)));
        AssertYours(shop, [1, 3], [3]);
    }

    /// <summary>
    /// The stored key decides for an owned character: 0 keeps it waiting for its advertisement,
    /// while 1 or no key leaves it selectable. Shop list, card, popup and the selection itself must
    /// all give the same answer.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public async Task After_a_restart_only_a_character_whose_purchase_allows_it_is_offered_for_selection(int? stored, bool selectable)
    {
        // Stored 0: bought in the shop, advertisement not watched. Absent: owned by a claim. 1: unlocked.
        await using var rig = await MenuRig.StartAsync(beforeBoot: r =>
        {
            // Written before the menu boots, as a key left from an earlier run would be; null
            // writes nothing, so the key stays absent.
            if (stored is { } value) r.Preferences.SetInt(CharacterShopService.Key(3), value);
        });
        rig.RunToHub();
        rig.Player.Characters.Add(new Plix.Shared.Data.Entity.Characters.PlayerCharacter { Id = 3, CharacterId = 3 });
        // The pass a restart runs with the profile that holds it.
        Scene<ICharactersProgressProvider>(rig).Actualize();

        var shop = rig.Open<ShopPanel>();
        AssertYours(shop, selectable ? [1, 3] : [1], selectable ? [3] : []);
        // Owned by a claim is owned: its card selects it, as an unlocked purchase's does.
        Assert.Equal(selectable ? "install" : "ads", Look(Card(shop, 3)));
        rig.Click(shop.CloseButton);
        rig.RunUntil(() => rig.Panel<MainPanel>().IsOpened);

        Assert.Equal(selectable, PopupOffersSelect(rig, 3));
        // The popup is opened a second time because PopupOffersSelect has closed it, and its
        // status text is read while it is open.
        var popup = OpenPopup(rig, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 3 });
        // One story: the popup names the step in the card's words.
        var status = popup.GameObject.GetComponentsInChildren<UiText>(false).Single(t => t.GameObject.Name == "Status").Text;
        Assert.Equal(selectable ? "Owned" : ShopScreens.WatchAdToUnlock + " (in the shop)", status);
        // Calls the handler directly because the install button is hidden in the waiting case. A
        // handler called all the same must still refuse, so the selection stays at 1 there.
        popup.OnInstallButton();
        Assert.Equal(selectable ? 3 : 1, Scene<ISelectedCharacterProvider>(rig).SelectedCharacterId);
    }

    /// <summary>
    /// The badge counts characters the wallet can pay for now. The ad currency entry is dropped
    /// first, so the count depends on the coins alone.
    /// </summary>
    [Fact]
    public async Task The_badge_hides_at_0_and_never_counts_an_owned_character()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var hub = rig.Panel<MainPanel>();
        DropWallet(rig, MenuSeed.AdCurrencyId);
        Wallet(rig, MenuSeed.SoftCurrencyId, 0);
        hub.RefreshNotifications();
        Assert.False(hub.View.ShopNotification.GameObject.ActiveSelf);

        // 450 is exactly the price of character 3, so one character becomes affordable: a balance
        // equal to the price is enough.
        Wallet(rig, MenuSeed.SoftCurrencyId, 450);
        hub.RefreshNotifications();
        Assert.True(hub.View.ShopNotification.GameObject.ActiveSelf);
        Assert.Equal("1", hub.View.ShopNotification.Count.Text);

        // Bought with its advertisement due, unlocked, or owned another way: no longer for sale.
        rig.Player.Characters.Add(new Plix.Shared.Data.Entity.Characters.PlayerCharacter { Id = 3, CharacterId = 3 });
        // The wallet keeps its 450 throughout, so ownership is what hides the badge. The null pass
        // has to delete the key, because the pass before it left a 1 there.
        foreach (var stored in new int?[] { 0, 1, null })
        {
            if (stored is { } value) rig.Preferences.SetInt(CharacterShopService.Key(3), value);
            else rig.Preferences.DeleteKey(CharacterShopService.Key(3));
            hub.RefreshNotifications();
            Assert.False(hub.View.ShopNotification.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Collects twice in one shop session: an advertisement closed early must unlock the button and
    /// send nothing, and a watched one must send the reward request and raise the balance.
    /// </summary>
    [Fact]
    public async Task Collecting_gives_the_button_back_without_a_request_when_not_watched_and_adds_the_reward_when_watched()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        Wallet(rig, MenuSeed.AdCurrencyId, 3);
        var shop = rig.Open<ShopPanel>();
        rig.RunUntil(() => shop.CollectAdButton.GameObject.ActiveSelf);
        rig.Backend.ClearRequestLog();

        // Scripts the outcome of one show. Nothing is queued for the second click, whose
        // advertisement then counts as watched.
        rig.Ads.QueueShow(AdKind.Rewarded, new ScriptedShowOutcome(ScriptedShow.ClosedEarly));
        rig.Click(shop.CollectAdButton);
        Assert.False(shop.CollectAdButton.Interactable);
        rig.RunUntil(() => shop.Collecting!.IsCompleted);
        Assert.True(shop.CollectAdButton.Interactable);
        Assert.Empty(rig.Backend.RequestLog);

        var ads = rig.Scope.Resolve<Code.App.Services.Advertisements.IApplovinAdManager>();
        // The first show used up the loaded advertisement, so the second click waits until the
        // rewarded unit is ready again.
        rig.RunUntil(() => ads.IsReady(ads.Units.RewardedUnitId));
        rig.Click(shop.CollectAdButton);
        rig.RunUntil(() => shop.Collecting!.IsCompleted);
        Assert.Equal([LocalBackend.AdRewardEndpoint], rig.Backend.RequestLog);
        // 3 held plus the reward of 50 gives 53, and the label shows it without a call to Refresh
        // from the test.
        Assert.Equal("53", shop.AdCurrencyValue.Text);
        Assert.True(shop.CollectAdButton.Interactable);
    }

    /// <summary>
    /// With no coins, character 3's card shows the button that can't buy. Its click leads to the
    /// failed panel, and from there the chest list replaces the shop.
    /// </summary>
    [Fact]
    public async Task The_cannot_buy_button_opens_the_failed_panel_which_leads_to_the_chests()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        Wallet(rig, MenuSeed.SoftCurrencyId, 0);
        var shop = rig.Open<ShopPanel>();
        var three = Card(shop, 3);
        Assert.Equal("cant", Look(three));
        rig.Click(three.CantBuyButton);
        var failed = rig.Panel<BuySkinFailedPanel>();
        rig.RunUntil(() => failed.IsOpened);
        rig.Click(failed.ToChestsButton);
        rig.RunUntil(() => rig.Panel<Code.Menu.Lootbox.ChestListPanel>().IsOpened);
        Assert.False(shop.IsOpened);
    }

    /// <summary>
    /// Returns a live array that goes on counting after the call. The indexes follow the order of
    /// the events array: 0 locked, 1 in progress, 2 available to get, 3 got, 4 selected.
    /// </summary>
    private static int[] Statuses(CharacterSelectingPopup popup)
    {
        var counts = new int[5];
        UiEvent[] events = [popup.onLocked, popup.onInProgress, popup.onAvailableToGet, popup.onGot, popup.onSelected];
        for (var i = 0; i < 5; i++)
        {
            // A for loop shares one variable among its closures; without this copy each listener
            // would read i after the loop, when it is 5, and index past the array.
            var slot = i;
            events[i].AddListener(() => counts[slot]++);
        }
        return counts;
    }

    /// <summary>
    /// Opens the popup and pumps until the opening has finished. The returned panel is the one the
    /// tests attached their listeners to, so counters from Statuses carry over from one opening to
    /// the next. Null properties pass no character id.
    /// </summary>
    private static CharacterSelectingPopup OpenPopup(MenuRig rig, Dictionary<string, object>? properties)
    {
        var popup = rig.Panel<CharacterSelectingPopup>();
        var opened = rig.Panels.Open<CharacterSelectingPopup>(true, properties, true);
        rig.RunUntil(() => opened.IsCompleted);
        return popup;
    }

    [Fact]
    public async Task The_popup_reacts_only_for_tracked_characters_and_keeps_its_content_without_a_character_id()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var popup = rig.Panel<CharacterSelectingPopup>();
        var counts = Statuses(popup);

        // Character 1 is selected from the start, so the selected counter at index 4 goes to 1 and
        // the others stay at 0.
        OpenPopup(rig, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 1 });
        Assert.Equal([0, 0, 0, 0, 1], counts);
        Assert.False(popup.CongratulationsContainer.ActiveSelf);
        popup.Close();

        // Character 20 has no tracked progress: the popup takes over the id but raises none of the
        // five events, so the counts don't move.
        OpenPopup(rig, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 20 });
        Assert.Equal([0, 0, 0, 0, 1], counts);
        Assert.Equal(20, popup.CharacterId);
        popup.Close();

        OpenPopup(rig, null);
        Assert.Equal(20, popup.CharacterId);
        Assert.Contains(rig.Log.Lines, l => l.Message == "[CharacterSelectingPopup] Not found Properties 'CharacterId'!");
        Assert.Equal([0, 0, 0, 0, 1], counts);
    }

    /// <summary>
    /// Opens the popup for a character that is ready to claim, then claims it. The repeated
    /// openings show that the preview event is tied to the claim and not to how often the popup was
    /// shown.
    /// </summary>
    [Fact]
    public async Task Three_openings_then_a_claim_send_one_skin_preview_and_pay_stays_off_while_the_debt_cannot_be_paid()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        // 260 of the 500 debt paid: the second character's threshold.
        Wallet(rig, MenuSeed.DebtCurrencyId, 240);
        Wallet(rig, MenuSeed.SoftCurrencyId, 0);
        // Wallet changes the numbers without telling the services, so both recompute here before
        // the popup reads character 2 as available.
        Scene<ICharactersProgressProvider>(rig).Actualize();
        Scene<IDebtManager>(rig).Actualize();
        var popup = rig.Panel<CharacterSelectingPopup>();
        var counts = Statuses(popup);
        for (var i = 0; i < 3; i++)
        {
            // Closes before reopening and not after, so the popup is still open when the loop ends
            // and the checks below can use it.
            if (i > 0) popup.Close();
            OpenPopup(rig, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 2, [CharacterSelectingPopup.OPEN_CONGRATULATIONS_PROPERTIES] = true });
        }
        Assert.Equal(3, counts[2]);
        Assert.True(popup.CongratulationsContainer.ActiveSelf);
        // 240 of the debt is left and the wallet holds 0 coins, so the pay button must stay off.
        Assert.False(popup.PayButton.Interactable);
        popup.CloseCongratulations();
        Assert.False(popup.CongratulationsContainer.ActiveSelf);

        rig.Click(popup.ReceiveButton);
        rig.RunUntil(() => popup.Flow!.IsCompleted);

        var unlocks = rig.Analytics.Events.Where(e => e.Name == "skin_unlock").ToArray();
        // Other skin_unlock events may have other sources, so the source picks out the preview and
        // Assert.Single demands exactly one.
        var preview = Assert.Single(unlocks, e => (string)e.Attributes!["source"] == "skin_preview");
        Assert.Equal("Pip", preview.Attributes!["skin_name"]);
        Assert.Equal("soft", preview.Attributes["currency"]);
        // The claim refreshes the status: one more reaction, and the popup stays open.
        Assert.True(counts.Sum() > 3, string.Join(",", counts));
        Assert.True(popup.IsOpened);
        Assert.Contains(rig.Backend.FindPlayer(rig.GuestId)!.Characters, c => c.CharacterId == 2);

        // The hub may have moved the popup on to the claimed character's successor: install selects what it shows.
        var shown = popup.CharacterId;
        rig.Click(popup.InstallButton);
        Assert.False(popup.IsOpened);
        Assert.Equal(shown, Scene<ISelectedCharacterProvider>(rig).SelectedCharacterId);
    }
}
