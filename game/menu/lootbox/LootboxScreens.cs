/*
 * Assembles the object trees of three loot-box screens in code and wires their parts to the
 * components that run them. Each public builder creates the visuals first, then adds the panel
 * component and assigns the finished buttons, labels and sub-presenters to it, so the panels need
 * no lookups by name. The opened-box and daily screens sit on a menu card, while the chest list
 * stretches over the root and starts hidden. Item and offer rows are left empty here; their
 * collection presenters create the views when they are given data.
 */
using System.Numerics;
using Code.App.Ui;
using Engine;
using Engine.Ui;
using Code.App.Texts;

namespace Code.Menu.Lootbox;

/// <summary>Builds the loot-box screens under a panel root: the chest list, the daily box and the result card.</summary>
public static class LootboxScreens
{
    public static readonly Rgba StreakFill = Rgba.Hex(0x38C98B);
    public static readonly Rgba StreakTrack = Rgba.Hex(0x0F1B2E);
    /// <summary>
    /// Background shared by the two card screens and by the advertisement and win-streak tiles of
    /// the chest list.
    /// </summary>
    public static readonly Rgba Card = Rgba.Hex(0x1F2436);

    /// <summary>
    /// Places a component's rectangle and returns the same component, so creation and placement fit
    /// in one expression. Anchors run from (0, 0) at the top left to (1, 1) at the bottom right and
    /// positive y goes down, so elements anchored to the bottom take negative y offsets.
    /// </summary>
    private static T Placed<T>(T graphic, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        graphic.GameObject.GetComponent<RectTransform>()!.Place(anchor, position, size);
        return graphic;
    }

    private static Button Button(GameObject parent, string text, Rgba color, Vector2 anchor, Vector2 position, Vector2 size, string name) =>
        Placed(UiFactory.Button(parent, text, color, name), anchor, position, size);

    private static UiText Label(GameObject parent, string text, float size, Rgba color, Vector2 anchor, Vector2 position, Vector2 box, string name,
        HorizontalAlign align = HorizontalAlign.Center) =>
        Placed(UiFactory.Label(parent, text, size, color, align, name), anchor, position, box);

    private static UiImage CardScreen(GameObject root, string name, Vector2 size, Vector2 position = default, (Vector2 Position, Vector2 Size)? dimmed = null) =>
        MainMenu.MenuCard.Build(root, name, size, Card, position, dimmed);

    /// <summary>
    /// Puts the panel component on the card's parent, not on the card, so the panel's object also
    /// holds whatever lies around the card. The card must therefore already have a parent.
    /// </summary>
    private static T Panel<T>(UiImage card, Action<T> set) where T : Component, new() => Add(card.GameObject.Parent!, set);

    /// <summary>
    /// The contents line and the item row start empty. The row component sits on the group itself,
    /// because it builds its item cards under its own object.
    /// </summary>
    public static ChestOpenPanel BuildChestOpen(GameObject root)
    {
        var card = CardScreen(root, nameof(ChestOpenPanel), new(1100, 640));
        var go = card.GameObject;
        Label(go, "Chest opened!", UiTheme.TitleFontSize, UiTheme.Text, new(0.5f, 0), new(0, 60), new(900, 70), "Title");
        var contents = Label(go, "", 26, UiTheme.TextMuted, new(0.5f, 0), new(0, 118), new(1000, 36), "Contents");
        var list = UiFactory.Group(go, "Items");
        // Four item cards at the default spacing of 240 span 3 * 240 + 220 = 940, which fits this
        // width of 1000.
        list.Place(new(0.5f, 0.5f), new(0, -10), new(1000, 300));
        var items = list.GameObject.AddComponent<LootBoxItemCollectionPresenter>();
        // A centred row: Take stays in the middle once x2 is used and hides.
        var buttons = MainMenu.CentredRow.Build(go, 115, 90, 40);
        var get = Button(buttons, "Take", UiTheme.Success, new(0, 0.5f), Vector2.Zero, new(300, 90), "Get");
        var multiply = Button(buttons, "x2 (ad)", UiTheme.Accent, new(0, 0.5f), Vector2.Zero, new(300, 90), "Multiply");
        var close = Button(go, "X", UiTheme.Surface, new(1, 0), new(-50, 50), new(70, 70), "Close");
        return Panel<ChestOpenPanel>(card, p => { p.GetButton = get; p.CloseButton = close; p.MultiplyButton = multiply; p.Items = items; p.Contents = contents; });
    }

    /// <summary>
    /// Unlike the other two screens this one has no card: the panel component goes on the
    /// stretched, transparent root. Titles taken from the texts are read once, while building.
    /// </summary>
    public static ChestListPanel BuildChestList(GameObject root, GameTexts texts)
    {
        var screen = UiFactory.Image(root, nameof(ChestListPanel), Rgba.Transparent);
        screen.RectTransform.Stretch();
        // Hidden before its content is added, so the screen does not show until something
        // activates it.
        screen.GameObject.SetActive(false);
        var go = screen.GameObject;
        Label(go, "Chests", 64, UiTheme.Text, new(0.5f, 0), new(0, 70), new(1400, 90), "Title");
        var close = Button(go, "Back", UiTheme.Surface, new(0, 0), new(150, 70), new(220, 80), "Back");

        // Balances, top right: soft currency and advertisement tickets.
        var money = Balance(go, "Money", LootboxKeys.SoftCurrencyId, new(-520, 70));
        // Sits 300 to the right of the money balance; with boxes 260 wide that leaves a gap of 40.
        var tickets = Balance(go, "AdCurrency", LootboxKeys.AdCurrencyId, new(-220, 70));

        // Boxes on sale, a row in the middle.
        var row = UiFactory.Group(go, "Offers");
        row.Place(new(0.5f, 0.5f), new(0, -60), new(1560, 320));
        var offers = row.GameObject.AddComponent<LootboxCollectionPresenter>();

        // Advertisement box, bottom left.
        var ad = UiFactory.Image(go, "AdsChest", Card, 20);
        ad.RectTransform.Place(new(0.5f, 1), new(-400, -150), new(560, 240));
        Label(ad.GameObject, texts["chest_free"], 36, UiTheme.Text, new(0.5f, 0), new(0, 40), new(500, 50), "Title");
        var adGet = Button(ad.GameObject, "Open (ad)", UiTheme.Accent, new(0.5f, 1), new(0, -70), new(300, 84), "Get");
        // Has the same anchor and offset as the button above, so the two would overlap if both
        // were visible. AdsChest receives both references.
        var adTimer = Label(ad.GameObject, "", 52, UiTheme.Warning, new(0.5f, 1), new(0, -70), new(300, 70), "Timer");
        var adsChest = Add<AdsChest>(ad.GameObject, p => { p.GetButton = adGet; p.TimerText = adTimer; });

        // Win-streak box, bottom right.
        var streak = UiFactory.Image(go, "WinStreakChest", Card, 20);
        streak.RectTransform.Place(new(0.5f, 1), new(400, -150), new(560, 240));
        Label(streak.GameObject, "Win streak", 36, UiTheme.Text, new(0.5f, 0), new(0, 40), new(500, 50), "Title");
        var track = UiFactory.Image(streak.GameObject, "Track", StreakTrack, 14);
        track.RectTransform.Place(new(0.5f, 0.5f), new(0, -5), new(460, 44));
        var fill = UiFactory.Image(track.GameObject, "Fill", StreakFill, 14);
        // The fill covers the whole track and progress shows through FillAmount alone, from 0 for
        // empty to 1 for full. Its rectangle never needs resizing.
        fill.RectTransform.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // The current count is aligned right and the needed count left, with the slash between
        // them, so both stay close to the slash whether they have one digit or two.
        var current = Label(streak.GameObject, "0", 40, UiTheme.Text, new(0, 1), new(40, -40), new(80, 60), "Current", HorizontalAlign.Right);
        Label(streak.GameObject, "/", 40, UiTheme.TextMuted, new(0, 1), new(125, -40), new(30, 60), "Slash");
        var needed = Label(streak.GameObject, "0", 40, UiTheme.Text, new(0, 1), new(160, -40), new(80, 60), "Needed", HorizontalAlign.Left);
        var streakGet = Button(streak.GameObject, "Open (ad)", UiTheme.Success, new(1, 1), new(-40, -30), new(200, 70), "Get");
        var winStreak = Add<WinStreakChest>(streak.GameObject, p => { p.CurrentWinStreakText = current; p.NeededWinStreakText = needed; p.ProgressBar = fill; p.GetButton = streakGet; });
        // The streak component only reports full or not full; these listeners turn that into the
        // button being shown or hidden. They can be attached only once the component exists, hence
        // after Add.
        winStreak.onFull.AddListener(() => streakGet.GameObject.SetActive(true));
        winStreak.onNotFull.AddListener(() => streakGet.GameObject.SetActive(false));

        // Comes last because the panel takes references to the offers row, both balances and both
        // chest components, which must exist by then.
        return Add<ChestListPanel>(go, p => { p.CloseButton = close; p.Offers = offers; p.MoneyCount = money; p.AdCurrencyCount = tickets; p.WinStreakChest = winStreak; p.AdsChest = adsChest; });
    }

    /// <summary>
    /// The smallest of the screens: the panel is given only the Open button, while the title and
    /// the box picture stay as built.
    /// </summary>
    public static EverydayChestPanel BuildDaily(GameObject root, GameTexts texts)
    {
        // Over the hub's dimmed middle, between the unlock strip and the bottom buttons: the name, wallet, side column and
        // bottom buttons stay in full view.
        var card = CardScreen(root, nameof(EverydayChestPanel), new(720, 400), new(0, -15), MainMenu.MenuCard.HubMiddle);
        var go = card.GameObject;
        Label(go, texts["chest_daily"], UiTheme.TitleFontSize, UiTheme.Text, new(0.5f, 0), new(0, 22), new(660, 70), "Title");
        var box = UiFactory.Image(go, "Box", Rgba.Hex(0xB5793A), 24);
        box.RectTransform.Place(new(0.5f, 0.5f), new(0, -10), new(220, 180));
        IconImage.On(box, IconNames.ChestWood);
        var open = Button(go, "Open", UiTheme.Success, new(0.5f, 1), new(0, -24), new(320, 80), "Open");
        return Panel<EverydayChestPanel>(card, p => p.OpenButton = open);
    }

    /// <summary>
    /// Builds one balance box, anchored to the top right corner, and returns only its count label,
    /// the part the panel updates. The icon's colour and picture both follow from the currency id
    /// and are set once, here.
    /// </summary>
    private static UiText Balance(GameObject go, string name, int currencyId, Vector2 position)
    {
        var back = UiFactory.Image(go, name, StreakTrack, 18);
        back.RectTransform.Place(new(1, 0), position, new(260, 70));
        var icon = UiFactory.Image(back.GameObject, "Icon", CurrencyColors.Of(currencyId), 20);
        icon.RectTransform.Place(new(0, 0.5f), new(38, 0), new(44, 44));
        IconImage.OfCurrency(icon, currencyId);
        return Label(back.GameObject, "0", 40, UiTheme.Text, new(0, 0.5f), new(90, 0), new(160, 60), "Count", HorizontalAlign.Center);
    }

    // Set right after adding: the creation hook, which wires the buttons, runs when the scene starts.
    private static T Add<T>(GameObject go, Action<T> set) where T : Component, new()
    {
        var component = go.AddComponent<T>();
        set(component);
        return component;
    }
}
