/*
 * Assembles the shop's screens as object trees and hands their widgets to the components that run
 * them. Build makes the shop screen, the purchase-complete and not-enough cards and the character
 * popup under one parent. The two public card builders go to the collection presenters as
 * templates, so cards are made later, on demand. A card or the popup then raises a status event,
 * and the listeners added here choose the button, words or colour to show. In Place calls the
 * anchor is also the element's own reference point, and y grows downwards.
 */
using System.Numerics;
using Code.App.Ui;
using Code.Menu.MainMenu;
using Engine;
using Engine.Ui;

namespace Code.Menu.Shop;

/// <summary>Builds the shop screen with its card templates, the purchase panels and the character popup under the main scene's panels.</summary>
public static class ShopScreens
{
    /// <summary>
    /// Fill of the popup's banner for a newly gained character, whose words and button use the dark
    /// backdrop colour on it.
    /// </summary>
    public static readonly Rgba CongratulationsColor = Rgba.Hex(0xFFD54F);
    /// <summary>
    /// Shared by the shop card and the owned card, so a change here shows on both.
    /// </summary>
    public static readonly Rgba CardColor = Rgba.Hex(0x2A4A75);

    /// <summary>A bought character's next step, in the same words on its card and in its popup.</summary>
    public const string WatchAdToUnlock = "Watch ad to unlock";

    /// <summary>
    /// A call adds a new set of four under the given object without looking for an earlier one, so
    /// a second call on the same parent would double them.
    /// </summary>
    public static void Build(GameObject panels)
    {
        BuildShop(panels);
        BuildPaymentSuccess(panels);
        BuildBuyFailed(panels);
        BuildPopup(panels);
    }

    /// <summary>
    /// Hands back the component it was given, so a widget can be made, placed and kept in one
    /// expression. Its object must carry a RectTransform, or the call throws.
    /// </summary>
    private static T Placed<T>(T component, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        component.GameObject.GetComponent<RectTransform>()!.Place(anchor, position, size);
        return component;
    }

    private static UiText Label(GameObject parent, string text, float size, Rgba color, Vector2 anchor, Vector2 position, Vector2 box, string name,
        HorizontalAlign align = HorizontalAlign.Center) =>
        Placed(UiFactory.Label(parent, text, size, color, align, name), anchor, position, box);

    private static Button Button(GameObject parent, string text, Rgba color, Vector2 anchor, Vector2 position, Vector2 size, string name) =>
        Placed(UiFactory.Button(parent, text, color, name), anchor, position, size);

    private static UiImage Dot(GameObject parent, string name, Rgba color, Vector2 anchor, Vector2 position, float size)
    {
        var dot = UiFactory.Image(parent, name, color, size / 2);
        dot.RectTransform.Place(anchor, position, new(size, size));
        // Some of these icons lie on buttons; left as a raycast target, the icon could take a
        // press meant for the button beneath.
        dot.RaycastTarget = false;
        return dot;
    }

    /// <summary>A card over the dimmed screen it opens on; the panel goes on the screen (the card's parent).</summary>
    private static GameObject Card(GameObject root, string name, Vector2 size) => MenuCard.Build(root, name, size, UiTheme.Panel).GameObject;

    private static void BuildShop(GameObject root)
    {
        var screen = UiFactory.Image(root, nameof(ShopPanel), Rgba.Transparent);
        screen.RectTransform.Stretch();
        // Hidden while it is put together: the presenters and the panel are added to this object
        // further down and get their references only after that.
        screen.GameObject.SetActive(false);
        var go = screen.GameObject;
        Label(go, "Shop", 64, UiTheme.Text, new(0.5f, 0), new(0, 70), new(800, 90), "Title");
        var close = Button(go, "Back", UiTheme.Surface, new(0, 0), new(150, 70), new(220, 80), "Back");

        // Balances and the collect button, top right.
        IconImage.OfCurrency(Dot(go, "MoneyIcon", ShopColors.SoftCurrency, new(1, 0), new(-700, 86), 48), ShopPanel.SOFT_CURRENCY_ID);
        // Anchored right, so x is where an element's right edge lies from the screen's right edge.
        // The row runs icon -748..-700, money -690..-510, icon -498..-450, ad currency -440..-260,
        // button -240..-40; to widen one, move those on its left. The y values differ because the
        // heights do: 86 + 48/2, 75 + 70/2 and 70 + 80/2 all give a middle line of 110.
        var money = Label(go, "0", 44, UiTheme.Text, new(1, 0), new(-510, 75), new(180, 70), "Money", HorizontalAlign.Left);
        IconImage.OfCurrency(Dot(go, "AdCurrencyIcon", ShopColors.AdCurrency, new(1, 0), new(-450, 86), 48), ShopPanel.AD_CURRENCY_ID);
        var adCurrency = Label(go, "0", 44, UiTheme.Text, new(1, 0), new(-260, 75), new(180, 70), "AdCurrency", HorizontalAlign.Left);
        // The button's own caption stays empty; the amount is a separate label inside it, which
        // the panel receives as AdRewardAmount.
        var collect = Button(go, "", UiTheme.Accent, new(1, 0), new(-40, 70), new(200, 80), "CollectAd");
        var reward = Label(collect.GameObject, "+0", 40, UiTheme.Text, new(0.5f, 0.5f), Vector2.Zero, new(190, 70), "AdRewardAmount");
        reward.RaycastTarget = false;

        // Owned characters, a strip under the title.
        Label(go, "Yours", 32, UiTheme.TextMuted, new(0, 0), new(260, 170), new(200, 50), "OwnedLabel", HorizontalAlign.Left);
        var owned = UiFactory.Group(go, "Owned");
        // The strip covers y 220..340 and the card list below starts at 360. Owned cards are 260
        // wide with 16 between them, so five take 5 * 260 + 4 * 16 = 1364 of the 1400.
        owned.Place(new(0.5f, 0), new(0, 220), new(1400, 120));
        var ownedStack = owned.GameObject.AddComponent<StackLayout>();
        ownedStack.Axis = LayoutAxis.Horizontal;
        ownedStack.Spacing = 16;

        var scroll = UiFactory.ScrollView(go, true, 14, "Cards");
        scroll.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 360), new(1400, 700));

        // The collection calls Template with ItemParent whenever it has no pooled card left, so
        // both must be set before its first Set.
        var shopCards = go.AddComponent<ShopSkinCollectionPresenter>();
        shopCards.ItemParent = scroll.Content!.GameObject;
        shopCards.Template = BuildShopCard;
        var ownedCards = go.AddComponent<ProgressSkinCollectionPresenter>();
        ownedCards.ItemParent = owned.GameObject;
        ownedCards.Template = BuildOwnedCard;

        // The panel sits on the same object as both collections and reaches its widgets through
        // these properties alone as far as this builder goes: a widget added above must be handed
        // over here too.
        var panel = go.AddComponent<ShopPanel>();
        panel.CloseButton = close;
        panel.Money = money;
        panel.AdCurrencyValue = adCurrency;
        panel.AdRewardAmount = reward;
        panel.CollectAdButton = collect;
        panel.ShopSkinCollection = shopCards;
        panel.ProgressSkinCollection = ownedCards;
        panel.ScrollRect = scroll;
    }

    /// <summary>One card: a status stripe, the picture, the price block and one button per status.</summary>
    public static ShopSkinPresenter BuildShopCard(GameObject parent)
    {
        var background = UiFactory.Image(parent, "ShopSkin", CardColor, 16);
        // Only the size is set, with no position: rows are children of the scroll content. 1360
        // leaves 40 of the list's 1400 free.
        background.RectTransform.SizeDelta = new Vector2(1360, 124);
        var go = background.GameObject;
        var stripe = UiFactory.Image(go, "Status", ShopColors.NotEnough, 8);
        stripe.RectTransform.Place(new(0, 0.5f), new(20, 0), new(24, 104));
        var portrait = CharacterPortrait.Build(go, 110, "CharacterIcon");
        portrait.GameObject.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new(120, 0), new(110, 110));

        // The price block ends before the buttons' column (x 800..1140) begins.
        var block = UiFactory.Group(go, "ShardPrice");
        // The block spans x 400..770 of the card. Inside it the icon takes 0..56, the held amount
        // 80..200, the slash 205..245 and the price 250..370, which uses up the width of 370. The
        // held amount is aligned right and the price left, so both stay close to the slash
        // whatever their number of digits.
        block.Place(new(0, 0.5f), new(400, 0), new(370, 80));
        var icon = Dot(block.GameObject, "CurrencyIcon", ShopColors.Shards, new(0, 0.5f), new(0, 0), 56);
        IconImage.On(icon, IconNames.Shard);
        var current = Label(block.GameObject, "0", 44, UiTheme.Text, new(0, 0.5f), new(80, 0), new(120, 70), "Current", HorizontalAlign.Right);
        Label(block.GameObject, "/", 44, UiTheme.TextMuted, new(0, 0.5f), new(205, 0), new(40, 70), "Slash");
        var price = Label(block.GameObject, "0", 44, UiTheme.Text, new(0, 0.5f), new(250, 0), new(120, 70), "Price", HorizontalAlign.Left);

        // This label and the four buttons below share one place: the right edge is 1360 - 220 =
        // 1140 and the left 1140 - 340 = 800. They may overlap because Look shows one of them at a
        // time.
        var selected = Label(go, "Selected", 40, ShopColors.Selected, new(1, 0.5f), new(-220, 0), new(340, 70), "SelectedLabel");
        var buy = Button(go, "", ShopColors.CanBuy, new(1, 0.5f), new(-220, 0), new(340, 90), "Buy");
        var buyIcon = Dot(buy.GameObject, "BuyCurrencyIcon", ShopColors.SoftCurrency, new(0, 0.5f), new(40, 0), 48);
        IconImage.On(buyIcon, IconNames.Coin);
        // Set 30 right of the middle to clear the icon. The icon covers 40..88 of the button, and
        // the label starts at 340/2 + 30 - 220/2 = 90.
        var buyPrice = Label(buy.GameObject, "0", 44, UiTheme.Text, new(0.5f, 0.5f), new(30, 0), new(220, 70), "BuyPrice");
        buyPrice.RaycastTarget = false;
        var ads = Button(go, WatchAdToUnlock, ShopColors.BoughtNotAvailable, new(1, 0.5f), new(-220, 0), new(340, 90), "Ads");
        var install = Button(go, "Select", ShopColors.Available, new(1, 0.5f), new(-220, 0), new(340, 90), "Install");
        var cantBuy = Button(go, "Not enough", ShopColors.NotEnough, new(1, 0.5f), new(-220, 0), new(340, 90), "CantBuy");
        // Short of the price, the card still says what it costs: the button the buy button would be, with its words below the price.
        var cantBuyText = cantBuy.GameObject.GetComponentInChildren<UiText>()!;
        cantBuyText.FontSize = UiTheme.SmallFontSize;
        // The caption moves to the foot of the 90-high button: its lower edge is 4 above the
        // bottom, so it covers y 56..86, right under the price label at 6..56.
        cantBuyText.RectTransform.Place(new(0.5f, 1), new(30, -4), new(220, 30));
        var cantBuyIcon = Dot(cantBuy.GameObject, "CantBuyCurrencyIcon", ShopColors.SoftCurrency, new(0, 0.5f), new(40, 0), 48);
        var cantBuyPrice = Label(cantBuy.GameObject, "0", 40, UiTheme.Text, new(0.5f, 0), new(30, 6), new(220, 50), "CantBuyPrice");
        cantBuyPrice.RaycastTarget = false;

        var card = go.AddComponent<ShopSkinPresenter>();
        card.ShardPriceContainer = block.GameObject;
        card.CurrentCurrencyCount = current;
        card.PriceCurrencyCount = price;
        card.CurrencyIcon = icon;
        card.CharacterIcon = portrait;
        card.BuyButton = buy;
        card.BuyButtonCurrencyIcon = buyIcon;
        card.BuyButtonCurrencyPrice = buyPrice;
        card.AdsButton = ads;
        card.InstallButton = install;
        card.CantBuyButton = cantBuy;
        // Everything that stands in the shared place must be in this list. An object left out
        // would not be hidden when another status comes.
        GameObject[] looks = [buy.GameObject, cantBuy.GameObject, ads.GameObject, install.GameObject, selected.GameObject];
        // Turns on the one given object, turns off the others and recolours the stripe, so a card
        // reused for another character keeps nothing of its earlier status.
        void Look(GameObject shown, Rgba color)
        {
            foreach (var look in looks) look.SetActive(look == shown);
            stripe.Color = color;
        }
        // The listeners are in place before the card is returned. The collection calls Set on it
        // afterwards, which raises the first status event, so that event is already heard.
        card.onCanBuy.AddListener(() => Look(buy.GameObject, ShopColors.CanBuy));
        card.onNotEnoughCurrency.AddListener(() =>
        {
            Look(cantBuy.GameObject, ShopColors.NotEnough);
            // Copies what the hidden buy button holds. This relies on RefreshStatus filling the
            // buy button's icon and price before it raises onNotEnoughCurrency; raised earlier,
            // the event would copy the previous offer's values.
            cantBuyIcon.Sprite = buyIcon.Sprite;
            cantBuyIcon.Color = buyIcon.Color;
            cantBuyPrice.Text = buyPrice.Text;
        });
        card.onBoughtAndNotAvaible.AddListener(() => Look(ads.GameObject, ShopColors.BoughtNotAvailable));
        card.onAvailable.AddListener(() => Look(install.GameObject, ShopColors.Available));
        card.onSelected.AddListener(() => Look(selected.GameObject, ShopColors.Selected));
        // Readiness only enables or greys the advertisement button. Whether it is visible is
        // decided by the status, through Look.
        card.adsReadyEvent.AddListener(() => ads.Interactable = true);
        card.adsNotReadyEvent.AddListener(() => ads.Interactable = false);
        return card;
    }

    /// <summary>An owned character: the picture and a select button, or a selected mark.</summary>
    public static ProgressSkinPresenter BuildOwnedCard(GameObject parent)
    {
        var background = UiFactory.Image(parent, "ProgressSkin", CardColor, 16);
        background.RectTransform.SizeDelta = new Vector2(260, 120);
        var go = background.GameObject;
        var portrait = CharacterPortrait.Build(go, 90, "CharacterIcon");
        portrait.GameObject.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new(20, 0), new(90, 90));
        var install = Button(go, "Select", ShopColors.Available, new(1, 0.5f), new(-16, 0), new(120, 60), "Install");
        var mark = Dot(go, "SelectedMark", ShopColors.Selected, new(1, 0.5f), new(-50, 0), 40);
        IconImage.On(mark, IconNames.Check);
        var card = go.AddComponent<ProgressSkinPresenter>();
        card.CharacterIcon = portrait;
        card.InstallButton = install;
        // Both listeners set both objects, since a card can go from either status to the other and
        // the button and the mark share the right side.
        card.onAvailable.AddListener(() =>
        {
            install.GameObject.SetActive(true);
            mark.GameObject.SetActive(false);
        });
        card.onSelected.AddListener(() =>
        {
            install.GameObject.SetActive(false);
            mark.GameObject.SetActive(true);
        });
        return card;
    }

    private static void BuildPaymentSuccess(GameObject root)
    {
        var go = Card(root, nameof(PaymentSuccessPanel), new(900, 420));
        Label(go, "Purchase complete!", UiTheme.TitleFontSize, UiTheme.Success, new(0.5f, 0), new(0, 80), new(800, 70), "Title");
        Label(go, "Watch an advertisement on its card to unlock the character.", UiTheme.FontSize, UiTheme.TextMuted, new(0.5f, 0.5f), new(0, -10), new(800, 100), "Message");
        var ok = Button(go, "OK", UiTheme.Success, new(0.5f, 1), new(0, -70), new(260, 80), "Ok");
        // The component goes on the card's parent, the dimmed screen, so that the panel covers the
        // dimming as well as the card.
        go.Parent!.AddComponent<PaymentSuccessPanel>().CloseButton = ok;
    }

    private static void BuildBuyFailed(GameObject root)
    {
        var go = Card(root, nameof(BuySkinFailedPanel), new(900, 420));
        Label(go, "Not enough currency", UiTheme.TitleFontSize, UiTheme.Danger, new(0.5f, 0), new(0, 80), new(800, 70), "Title");
        Label(go, "Open chests to earn coins, tickets and shards.", UiTheme.FontSize, UiTheme.TextMuted, new(0.5f, 0.5f), new(0, -10), new(800, 100), "Message");
        // The two buttons stand 160 either side of the middle and are 260 wide, so they cover
        // -290..-30 and 30..290, with a gap of 60.
        var close = Button(go, "Close", UiTheme.Surface, new(0.5f, 1), new(-160, -70), new(260, 80), "Close");
        var chests = Button(go, "To chests", UiTheme.Warning, new(0.5f, 1), new(160, -70), new(260, 80), "ToChests");
        // This is the panel a shop card opens when its not-enough button is pressed.
        var panel = go.Parent!.AddComponent<BuySkinFailedPanel>();
        panel.ToChestsButton = chests;
        panel.CloseButton = close;
    }

    private static void BuildPopup(GameObject root)
    {
        var go = Card(root, nameof(CharacterSelectingPopup), new(1000, 820));
        Label(go, "Character", UiTheme.TitleFontSize, UiTheme.Text, new(0.5f, 0), new(0, 60), new(900, 70), "Title");
        var portrait = CharacterPortrait.Build(go, 320, "PreviewImage");
        portrait.GameObject.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 270), new(300, 300));
        var status = Label(go, "", 40, UiTheme.TextMuted, new(0.5f, 0), new(0, 585), new(900, 60), "Status");
        // A centred row: whichever of the three buttons a status shows stay together in the middle.
        var buttons = CentredRow.Build(go, 85, 90, 40);
        // The position is zero for all three because the row, not the button, decides where they
        // stand.
        var install = Button(buttons, "Select", ShopColors.Available, new(0, 0.5f), Vector2.Zero, new(260, 90), "Install");
        var pay = Button(buttons, "Pay debt (ad)", UiTheme.Warning, new(0, 0.5f), Vector2.Zero, new(260, 90), "Pay");
        var receive = Button(buttons, "Claim", UiTheme.Success, new(0, 0.5f), Vector2.Zero, new(260, 90), "Receive");
        var close = Button(go, "X", UiTheme.Surface, new(1, 0), new(-30, 30), new(80, 80), "Close");

        var banner = UiFactory.Image(go, "Congratulations", CongratulationsColor, 16);
        banner.RectTransform.Place(new(0.5f, 0), new(0, 150), new(900, 100));
        // Text and button share the 900 of the banner: the text covers 30..730 and the button
        // 740..880.
        Label(banner.GameObject, "Congratulations! A new character is yours.", 36, UiTheme.Backdrop, new(0, 0.5f), new(30, 0), new(700, 80), "Text", HorizontalAlign.Left);
        var ok = Button(banner.GameObject, "OK", UiTheme.Backdrop, new(1, 0.5f), new(-20, 0), new(140, 70), "CloseCongratulations");

        var popup = go.Parent!.AddComponent<CharacterSelectingPopup>();
        popup.PreviewImage = portrait;
        popup.InstallButton = install;
        popup.PayButton = pay;
        popup.ReceiveButton = receive;
        popup.CongratulationsContainer = banner.GameObject;
        // The banner's OK and the X are connected here to the popup's own methods. OK goes to
        // CloseCongratulations rather than Close, so the two buttons take different paths.
        ok.OnClick.AddListener(popup.CloseCongratulations);
        close.OnClick.AddListener(popup.Close);
        // Sets the words and two of the three buttons in one go, so each status states them in
        // full. The pay button is left alone here; the popup holds it through PayButton.
        void Show(string text, bool canInstall, bool canReceive)
        {
            status.Text = text;
            install.GameObject.SetActive(canInstall);
            receive.GameObject.SetActive(canReceive);
        }
        popup.onLocked.AddListener(() => Show("Locked", false, false));
        popup.onInProgress.AddListener(() => Show("Pay the debt to unlock", false, false));
        // The sole status that offers the claim button; the select button likewise appears just
        // for a character already owned and not selected.
        popup.onAvailableToGet.AddListener(() => Show("Ready to claim", false, true));
        popup.onGot.AddListener(() => Show("Owned", true, false));
        // The shop card's words: the advertisement that unlocks a bought character is watched there.
        popup.onWaitingForAdvertisement.AddListener(() => Show(WatchAdToUnlock + " (in the shop)", false, false));
        popup.onSelected.AddListener(() => Show("Selected", false, false));
    }
}
