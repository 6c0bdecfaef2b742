/*
 * Builds the main menu scene in code and wires its widgets to the panel components. Register gives
 * Build to the scene manager, and Build makes the backdrop canvas, the shared panels root and the
 * scene controller, then adds the screens under that root. The hub, tournament, rating, settings,
 * rate-us and no-connection builders share one order: create the root, create and place the
 * widgets, then attach the panel component and assign its references. Layout goes through a few
 * small helpers that take an anchor, an offset and a size. Tournament rows and separators are not
 * built with the screen but handed to its panel as factories.
 */
using Autofac;
using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Startup;
using Code.App.Ui;
using Code.Menu.Leaderboard;
using Code.Menu.Lootbox;
using Code.Menu.Progress;
using Code.Menu.Settings;
using Code.Menu.Shop;
using Engine;
using Engine.Scenes;
using Engine.Ui;
using Code.App.Texts;

namespace Code.Menu.MainMenu;

/// <summary>"Main": the menu's panels under one panel controller, and the scene controller that connects and opens the hub.</summary>
public static class MainScene
{
    public const string Name = CustomSceneNames.Main;
    public static readonly Rgba Backdrop = Rgba.Hex(0x1E3A5F);
    public static readonly Rgba WalletFill = Rgba.Hex(0xF5B83D);
    public static readonly Rgba WalletTrack = Rgba.Hex(0x0F1B2E);
    /// <summary>
    /// Indexed by place minus one, so it covers places 1 to 3 only; code that loops further, as
    /// BuildRating does, must check the place before indexing.
    /// </summary>
    public static readonly Rgba[] CupColors = [Rgba.Hex(0xFFD700), Rgba.Hex(0xC0C0C0), Rgba.Hex(0xCD7F32)];

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build, typeof(MainSceneInstaller));

    private static void Build(Scene scene)
    {
        var loop = scene.Loop;
        // The sort order of -5, against 10 for the panels below, keeps the backdrop behind every
        // screen.
        var canvas = UiFactory.Canvas(loop, "MainMenu", sortOrder: -5);
        UiFactory.Image(canvas.GameObject, "Backdrop", Backdrop).RectTransform.Stretch();

        var panels = PanelScreen.Create(loop, "MainPanels", sortOrder: 10);
        // Created before the screens because BuildNoInternet needs the reference to give to its
        // panel.
        var controller = scene.CreateObject("MainSceneController").AddComponent<MainSceneController>();
        scene.CreateObject("MainScenePostResolveAction").AddComponent<MainScenePostResolveAction>();
        BuildHub(panels);
        BuildTournament(panels);
        BuildRating(panels);
        BuildSettings(panels);
        BuildRateUs(panels);
        BuildNoInternet(panels, controller);
        GameNeedUpdatePanelView.Build(panels);
        ShopScreens.Build(panels);
        // The project scope read the table at start; a scene built without one reads it itself.
        var texts = loop.Injection.Project.ResolveOptional<GameTexts>() ?? GameTexts.Load(loop.Resources);
        // The chest list and the daily box share one texts instance, so the fallback load above
        // runs at most once per build.
        Lootbox.LootboxScreens.BuildChestList(panels, texts);
        Lootbox.LootboxScreens.BuildDaily(panels, texts);
        Lootbox.LootboxScreens.BuildChestOpen(panels);
    }

    /// <summary>
    /// Makes a full-size transparent root that starts inactive. Callers fill it and add the panel
    /// component while it is still hidden, and nothing here turns it on.
    /// </summary>
    private static UiImage Screen(GameObject root, string name)
    {
        var screen = UiFactory.Image(root, name, Rgba.Transparent);
        screen.RectTransform.Stretch();
        screen.GameObject.SetActive(false);
        return screen;
    }

    private static UiText Title(GameObject parent, string text) =>
        Placed(UiFactory.Label(parent, text, 64, UiTheme.Text, HorizontalAlign.Center, "Title"), new(0.5f, 0), new(0, 70), new(1400, 90));

    /// <summary>
    /// Anchors are fractions of the parent, from (0, 0) at the top left to (1, 1) at the bottom
    /// right, and y grows downward, so offsets from the right or bottom edge are negative. The
    /// graphic is returned to let a caller create, place and store it in one expression. Its object
    /// must carry a RectTransform, or the call throws on null.
    /// </summary>
    private static T Placed<T>(T graphic, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        graphic.GameObject.GetComponent<RectTransform>()!.Place(anchor, position, size);
        return graphic;
    }

    /// <summary>
    /// The caption doubles as the object's name unless a name is given. Pass one when the caption
    /// is empty, as for the volume icons, or when the two should differ, as with "Edit" on the
    /// object "Pencil".
    /// </summary>
    private static Button Button(GameObject parent, string text, Rgba color, Vector2 anchor, Vector2 position, Vector2 size, string? name = null)
    {
        var button = UiFactory.Button(parent, text, color, name ?? text);
        button.RectTransform.Place(anchor, position, size);
        return button;
    }

    private static Button BackButton(GameObject parent) =>
        Button(parent, "Back", UiTheme.Surface, new(0, 0), new(150, 70), new(220, 80), "Back");

    /// <summary>
    /// Fills a MainPanelView field by field and hands it to MainPanel at the end. A widget that the
    /// panel must reach needs a field in that view; locals such as the wallet fill stay private to
    /// this method.
    /// </summary>
    private static void BuildHub(GameObject root)
    {
        var screen = Screen(root, nameof(MainPanel));
        var go = screen.GameObject;
        var v = new MainPanelView();

        // Nickname and pencil, top left, both clear of the wallet (from x 700); a long name ends in an ellipsis before the pencil.
        v.Nickname = Placed(UiFactory.Label(go, "", 48, UiTheme.Text, HorizontalAlign.Left, "Nickname"), new(0, 0), new(150, 70), new(420, 70));
        v.Nickname.Wrap = false;
        v.Nickname.Overflow = TextOverflow.Ellipsis;
        // The nickname box runs from x 150 to 570, so the pencil starts at 580 and ends at 690, 10
        // units short of the wallet. Widening either one means moving the other.
        v.NameToSettingsButton = Button(go, "Edit", UiTheme.Surface, new(0, 0), new(580, 73), new(110, 64), "Pencil");

        // Wallet: a bar filled against the capacity, the balance on it.
        var track = UiFactory.Image(go, "Wallet", WalletTrack, 18);
        track.RectTransform.Place(new(0.5f, 0), new(0, 70), new(520, 72));
        // The fill is stretched over the whole track and cut by FillAmount rather than resized. It
        // starts at 0, so the bar is empty until something sets the amount.
        var fill = UiFactory.Image(track.GameObject, "Fill", WalletFill, 18);
        fill.RectTransform.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        v.AnimatedFilling = fill.GameObject.AddComponent<AnimatedFillingImage>();
        // A child of the track, not of the fill, and created after the fill so that the number
        // lies over the bar at any fill amount.
        var money = UiFactory.Label(track.GameObject, "0", 44, UiTheme.Text, HorizontalAlign.Center, "Money");
        money.RectTransform.Stretch();
        money.ShadowColor = Rgba.Black;
        v.PlayerMoney = money.GameObject.AddComponent<AnimatedNumberText>();

        // Place and places gained, top right.
        Placed(UiFactory.Label(go, "Place", 30, UiTheme.TextMuted, HorizontalAlign.Right, "PlaceLabel"), new(1, 0), new(-330, 50), new(200, 40));
        v.PlayerPosition = Placed(UiFactory.Label(go, "", 56, UiTheme.Warning, HorizontalAlign.Right, "Place"), new(1, 0), new(-330, 100), new(200, 70));
        var delta = UiFactory.Image(go, "Delta", UiTheme.Success, 16);
        delta.RectTransform.Place(new(1, 0), new(-140, 100), new(130, 60));
        // The view holds the whole box, so switching this one object shows or hides the plus sign,
        // the number and the green background together.
        v.DeltaPositionContainer = delta.GameObject;
        Placed(UiFactory.Label(delta.GameObject, "+", 40, UiTheme.Text, HorizontalAlign.Left, "Plus"), new(0, 0.5f), new(25, 0), new(30, 60));
        v.DeltaPosition = Placed(UiFactory.Label(delta.GameObject, "", 40, UiTheme.Text, HorizontalAlign.Left, "DeltaText"), new(0, 0.5f), new(80, 0), new(80, 60));
        delta.GameObject.SetActive(false);

        // The selected character, large, in the middle; the unlock strip comes later.
        var portrait = CharacterPortrait.Build(go, 380);
        portrait.GameObject.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(0, -20), new(380, 380));
        v.CharactersProgress = CharactersProgress.Build(go, portrait);

        // Screens, right column.
        v.SettingsButton = Button(go, "Settings", UiTheme.Surface, new(1, 0.5f), new(-180, -260), new(300, 90));
        v.RatingButton = Button(go, "Rating", UiTheme.Surface, new(1, 0.5f), new(-180, -150), new(300, 90));
        v.TournamentButton = Button(go, "Tournament", UiTheme.Surface, new(1, 0.5f), new(-180, -40), new(300, 90));
        v.ShopButton = Button(go, "Shop", UiTheme.Surface, new(1, 0.5f), new(-180, 70), new(300, 90));
        v.ChestsButton = Button(go, "Chests", UiTheme.Surface, new(1, 0.5f), new(-180, 180), new(300, 90));
        v.ShopNotification = Badge<ShopNotification>(v.ShopButton.GameObject);
        v.LootboxNotification = Badge<LootboxNotification>(v.ChestsButton.GameObject);

        // Actions, bottom.
        v.StartButton = Button(go, "Play", UiTheme.Success, new(0.5f, 1), new(0, -150), new(460, 130), "Start");
        v.AddProjectileButton = Button(go, "+1 projectile (ad)", UiTheme.Accent, new(0, 1), new(250, -250), new(400, 84), "AddProjectile");
        v.DebtAdsButton = Button(go, "Pay debt (ad)", UiTheme.Warning, new(0, 1), new(250, -150), new(400, 84), "PayDebt");
        // Takes exactly the same place and size as the debt button, so the two cover each other if
        // both are active; whatever shows one has to hide the other.
        v.GetCharacterButton = Button(go, "Get character (ad)", UiTheme.Accent, new(0, 1), new(250, -150), new(400, 84), "GetCharacter");
        var support = Button(go, "Support", UiTheme.Surface, new(1, 1), new(-180, -150), new(300, 84), "Support");
        // Support is not part of the view or its Buttons list: the widget component on the screen
        // root gets the button directly.
        go.AddComponent<SupportWidget>().SupportButton = support;

        var notice = UiFactory.Image(go, "NoUdp", UiTheme.Danger, 12);
        notice.RectTransform.Place(new(0.5f, 1), new(0, -30), new(1100, 50));
        v.NoUdpContainer = notice.GameObject;
        var noticeText = UiFactory.Label(notice.GameObject, "", 28, UiTheme.Text, HorizontalAlign.Center, "NoUdpText");
        noticeText.RectTransform.Stretch();
        v.NoUdpText = noticeText;
        // Starts hidden with an empty text, so the text should be set before the container is
        // shown.
        notice.GameObject.SetActive(false);

        // The component is added last: its creation hook wires the buttons above.
        var panel = Add<MainPanel>(go, p => p.View = v);
        // The view exposes the fill's animation but not its image, so the colour change is
        // attached here, where the local can be captured. The two handlers undo each other: a full
        // wallet turns the bar to the danger colour, and a wallet no longer full brings back
        // WalletFill.
        panel.onWalletFull.AddListener(() => fill.Color = UiTheme.Danger);
        panel.onWalletNotFull.AddListener(() => fill.Color = WalletFill);
    }

    /// <summary>
    /// Attaches the component first and runs the setter after, so code that runs inside
    /// AddComponent itself would still find the references unset. Give the setter widgets that
    /// already exist.
    /// </summary>
    private static T Add<T>(GameObject go, Action<T> set) where T : Component, new()
    {
        var component = go.AddComponent<T>();
        set(component);
        return component;
    }

    /// <summary>
    /// Puts a count dot in the button's top right corner. The badge component sits on the dot
    /// itself, so hiding the dot also deactivates the badge's own object; Count is assigned before
    /// that happens.
    /// </summary>
    private static T Badge<T>(GameObject button) where T : CountBadge, new()
    {
        var dot = UiFactory.Image(button, "Badge", UiTheme.Danger, 20);
        dot.RectTransform.Place(new(1, 0), new(-10, 10), new(40, 40));
        var count = UiFactory.Label(dot.GameObject, "0", 26, UiTheme.Text, HorizontalAlign.Center, "Count");
        count.RectTransform.Stretch();
        var badge = dot.GameObject.AddComponent<T>();
        badge.Count = count;
        dot.GameObject.SetActive(false);
        return badge;
    }

    private static void BuildTournament(GameObject root)
    {
        var screen = Screen(root, nameof(TournamentPanel));
        var go = screen.GameObject;
        Title(go, "Tournament");
        var close = BackButton(go);
        // Podium: places 2, 1, 3 with their cups.
        var slots = new List<TopPlace>();
        // Clear of the list, whose left edge is 170 units left of the centre.
        float[] xs = [-640, -480, -320];
        // Pairs with xs by index: place 2 stands on the left, 1 in the middle and 3 on the right.
        // Change both arrays together.
        int[] order = [2, 1, 3];
        for (var i = 0; i < 3; i++)
        {
            var place = order[i];
            var block = UiFactory.Image(go, $"Podium{place}", UiTheme.Surface, 12);
            // Height and centre change together so that the blocks share a bottom edge at y 220.
            // Place 1 is 280 high around y 80, place 2 is 200 high around 120, and place 3 is 120
            // high around 160.
            block.RectTransform.Place(new(0.5f, 0.5f), new(xs[i], 160 - (3 - place) * 40), new(150, 120 + (3 - place) * 80));
            var cup = Cup.Build(go, 90, $"PodiumCup{place}");
            // Follows the block's top, leaving 25 units below the cup. For place 1 the cup is
            // centred at y -130 and ends at -85, while the block starts at -60.
            cup.GameObject.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(xs[i], 30 - (3 - place) * 80), new(90, 90));
            cup.Show(CupColors[place - 1]);
            // Lands 60 units below the top of its block for each place: y 0 for place 1, 80 for
            // place 2 and 160 for place 3.
            var name = Placed(UiFactory.Label(go, "-", 26, UiTheme.Text, HorizontalAlign.Center, $"PodiumName{place}"), new(0.5f, 0.5f), new(xs[i], 120 - (3 - place) * 80 + 40), new(160, 40));
            // Despite its name, cupSprite receives a colour here, the same one the cup is shown
            // in.
            slots.Add(new TopPlace { place = place, nameText = name, cupSprite = CupColors[place - 1] });
        }
        // Rows and the separator share one pitch and the view holds a whole number of them, so a list scrolled to either
        // end shows no sliver of a row at the other.
        var scroll = UiFactory.ScrollView(go, true, RowSpacing, "List");
        // With the constants below the height is 10 * (64 + 6) + 6 = 706, enough for ten rows, the
        // nine gaps between them and one more gap at each end.
        scroll.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(280, 40), new(900, VisibleRows * (RowHeight + RowSpacing) + RowSpacing));
        Add<TournamentPanel>(go, p =>
        {
            p.CloseButton = close;
            p.ScrollRect = scroll;
            p.ItemParent = scroll.Content!.GameObject;
            // The panel gets the row builder itself, so the look of a row stays here while the
            // panel supplies the parent to build it under.
            p.PlaceItem = PlaceRow;
            p.Separator = parent =>
            {
                var line = UiFactory.Image(parent, "Separator", Rgba.Transparent);
                // Has the same size as a row, though its background is transparent, to keep the
                // list's pitch unbroken. It is only sized, not placed, as its position belongs to
                // the list.
                line.RectTransform.SizeDelta = new Vector2(RowWidth, RowHeight);
                Placed(UiFactory.Label(line.GameObject, ". . .", 34, UiTheme.TextMuted, HorizontalAlign.Center, "Dots"), new(0.5f, 0.5f), Vector2.Zero, new(RowWidth, RowHeight));
                return line.GameObject;
            };
            // These slots are in podium order 2, 1, 3, so find one by its place field and not by
            // its index.
            p.TopPlaces = [.. slots];
        });
    }

    /// <summary>Tournament row pitch: the view shows this many whole rows.</summary>
    public const int VisibleRows = 10;
    /// <summary>
    /// Used by the rows, the separator and the list's height, so a change here keeps them in step;
    /// the fixed heights of the texts and cup inside a row do not follow.
    /// </summary>
    public const float RowHeight = 64;
    public const float RowSpacing = 6;
    private const float RowWidth = 860;

    private static PlaceData PlaceRow(GameObject parent)
    {
        var background = UiFactory.Image(parent, "Place", UiTheme.SurfaceRaised, 10);
        background.RectTransform.SizeDelta = new Vector2(RowWidth, RowHeight);
        var row = background.GameObject.AddComponent<PlaceData>();
        row.Background = background;
        // Number, cup, name and score each in a column of its own.
        row.PlaceText = Placed(UiFactory.Label(background.GameObject, "", 32, UiTheme.Text, HorizontalAlign.Right, "PlaceText"), new(0, 0.5f), new(20, 0), new(100, 60));
        row.CupImage = Cup.Build(background.GameObject, 52, "CupImage");
        row.CupImage.GameObject.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new(140, 0), new(52, 52));
        row.NameText = Placed(UiFactory.Label(background.GameObject, "", 32, UiTheme.Text, HorizontalAlign.Left, "NameText"), new(0, 0.5f), new(220, 0), new(380, 60));
        row.ScoreText = Placed(UiFactory.Label(background.GameObject, "", 32, UiTheme.Text, HorizontalAlign.Right, "ScoreText"), new(1, 0.5f), new(-40, 0), new(200, 60));
        return row;
    }

    /// <summary>A rating card's place, name and score, in the same columns on every card.</summary>
    private static (UiText Place, UiText Name, UiText Score) RatingColumns(GameObject card, float fontSize, Rgba placeColor, Rgba textColor, string placeText, string nameText)
    {
        // Callers choose only font size, colours and starting texts; the positions are fixed here
        // so that the top five and the player's own card line up. The score always starts empty.
        var place = Placed(UiFactory.Label(card, placeText, fontSize, placeColor, HorizontalAlign.Center, "Number"), new(0, 0.5f), new(60, 0), new(120, 70));
        var name = Placed(UiFactory.Label(card, nameText, fontSize, textColor, HorizontalAlign.Left, "Name"), new(0, 0.5f), new(400, 0), new(440, 70));
        var score = Placed(UiFactory.Label(card, "", fontSize, textColor, HorizontalAlign.Right, "Score"), new(1, 0.5f), new(-130, 0), new(220, 70));
        return (place, name, score);
    }

    private static void BuildRating(GameObject root)
    {
        var screen = Screen(root, nameof(RatingPanel));
        var go = screen.GameObject;
        Title(go, "Rating");
        var close = BackButton(go);
        var slots = new List<TopPlace>();
        // Cards step by 100 units and are 84 high, so 16 units separate them. Only the first three
        // take a cup colour and a medal, and the place <= 3 checks also keep places 4 and 5 from
        // indexing past the three colours.
        for (var place = 1; place <= 5; place++)
        {
            var card = UiFactory.Image(go, $"Top{place}", place <= 3 ? UiTheme.SurfaceRaised : UiTheme.Surface, 14);
            card.RectTransform.Place(new(0.5f, 0), new(0, 130 + place * 100), new(1000, 84));
            // The number's label is discarded because a card's place is fixed when it is built;
            // only the name and score go into the slot for the panel to reach.
            var (_, name, score) = RatingColumns(card.GameObject, 36, place <= 3 ? CupColors[place - 1] : UiTheme.Text, UiTheme.Text,
                place.ToString(System.Globalization.CultureInfo.InvariantCulture), "-");
            if (place <= 3)
            {
                var medal = UiFactory.Image(card.GameObject, "Medal", CupColors[place - 1], 30);
                medal.RectTransform.Place(new(0, 0.5f), new(170, 0), new(64, 64));
                IconImage.On(medal, IconNames.Medals[place - 1]);
            }
            slots.Add(new TopPlace { place = place, nameText = name, scoreText = score });
        }
        var own = UiFactory.Image(go, "Own", UiTheme.Warning, 14);
        own.RectTransform.Place(new(0.5f, 0), new(0, 860), new(1000, 96));
        // The player's place can be any number, so here the place label is kept too, and all three
        // texts start empty. Both colours are the dark backdrop tone, chosen against the card's
        // warning fill.
        var (ownPlace, ownName, ownScore) = RatingColumns(own.GameObject, 40, UiTheme.Backdrop, UiTheme.Backdrop, "", "");
        Add<RatingPanel>(go, p =>
        {
            p.CloseButton = close;
            p.OwnRow = own;
            p.PlayerPlaceText = ownPlace;
            p.PlayerNameText = ownName;
            p.PlayerScoreText = ownScore;
            p.TopPlaces = [.. slots];
        });
    }

    private static GameObject Icon(GameObject parent, string name, Rgba color, Vector2 position, string drawing)
    {
        var icon = UiFactory.Image(parent, name, color, 24);
        icon.RectTransform.Place(new(0.5f, 0.5f), position, new(56, 56));
        // Lets clicks pass through the icon to what lies under it, which matters for the speaker
        // icons that cover the middle of their button.
        icon.RaycastTarget = false;
        IconImage.On(icon, drawing);
        return icon.GameObject;
    }

    private static void BuildSettings(GameObject root)
    {
        var screen = Screen(root, nameof(SettingsPanel));
        var go = screen.GameObject;
        Title(go, "Settings");
        var v = new SettingsPanelView { CloseButton = BackButton(go) };
        var card = UiFactory.Panel(go, "Card");
        card.RectTransform.Place(new(0.5f, 0.5f), new(0, 40), new(1300, 820));
        var c = card.GameObject;
        // Offset of the first row from the card's centre; the other rows are counted from it. The
        // card reaches 410 units each way: the first row is centred at -330, and the last, at -330
        // + 690 = 360 with buttons 80 high, ends at 400.
        float row = -330;
        (Slider slider, Button icon, GameObject on, GameObject off) VolumeRow(string label, float y)
        {
            Placed(UiFactory.Label(c, label, 36, UiTheme.Text, HorizontalAlign.Left, label), new(0.5f, 0.5f), new(-330, y), new(300, 60));
            var slider = UiFactory.Slider(c, 0, 1, 1, label + "Slider");
            slider.RectTransform.Place(new(0.5f, 0.5f), new(120, y), new(640, 48));
            var icon = Button(c, "", UiTheme.Surface, new(0.5f, 0.5f), new(-560, y), new(72, 72), label + "Icon");
            var on = Icon(icon.GameObject, "On", UiTheme.Success, Vector2.Zero, IconNames.Speaker);
            var off = Icon(icon.GameObject, "Off", UiTheme.Danger, Vector2.Zero, IconNames.SpeakerMuted);
            // Both icons lie on the same spot, so one has to be hidden. The slider starts at 1,
            // which matches showing the speaker and not the muted one.
            off.SetActive(false);
            return (slider, icon, on, off);
        }
        (v.SoundSlider, v.SoundIconButton, v.SoundIconOn, v.SoundIconOff) = VolumeRow("Effects", row);
        (v.MusicSlider, v.MusicIconButton, v.MusicIconOn, v.MusicIconOff) = VolumeRow("Music", row + 100);
        Placed(UiFactory.Label(c, "Vibration", 36, UiTheme.Text, HorizontalAlign.Left, "VibrationLabel"), new(0.5f, 0.5f), new(-330, row + 200), new(300, 60));
        v.VibrationToggle = UiFactory.Toggle(c, false, "Vibration");
        v.VibrationToggle.RectTransform.Place(new(0.5f, 0.5f), new(-120, row + 200), new(110, 56));
        v.VibrationIconOn = Icon(c, "VibrationOn", UiTheme.Success, new(-560, row + 200), IconNames.Vibration);
        v.VibrationIconOff = Icon(c, "VibrationOff", UiTheme.Danger, new(-560, row + 200), IconNames.VibrationOff);
        v.VibrationIconOff.SetActive(false);
        Placed(UiFactory.Label(c, "Sensitivity", 36, UiTheme.Text, HorizontalAlign.Left, "SensitivityLabel"), new(0.5f, 0.5f), new(-330, row + 300), new(300, 60));
        v.SensitivitySlider = UiFactory.Slider(c, 0, 1, 0.5f, "SensitivitySlider");
        v.SensitivitySlider.RectTransform.Place(new(0.5f, 0.5f), new(120, row + 300), new(640, 48));

        Placed(UiFactory.Label(c, "Nickname", 36, UiTheme.Text, HorizontalAlign.Left, "NicknameLabel"), new(0.5f, 0.5f), new(-330, row + 420), new(300, 60));
        v.NicknameText = Placed(UiFactory.Label(c, "", 36, UiTheme.Warning, HorizontalAlign.Left, "Nickname"), new(0.5f, 0.5f), new(120, row + 420), new(640, 60));
        v.NameField = UiFactory.TextInput(c, "New nickname", 20, "NameField");
        v.NameField.RectTransform.Place(new(0.5f, 0.5f), new(-20, row + 510), new(560, 72));
        v.RenameButton = Button(c, "Rename", UiTheme.Accent, new(0.5f, 0.5f), new(400, row + 510), new(240, 72), "Rename");
        v.WarningText = Placed(UiFactory.Label(c, "", 30, UiTheme.Danger, HorizontalAlign.Left, "Warning"), new(0.5f, 0.5f), new(120, row + 585), new(880, 50));
        // Hidden as well as empty, so setting the text alone does not show a warning; the object
        // must be activated too.
        v.WarningText.GameObject.SetActive(false);

        v.RateUsButton = Button(c, "Rate us", UiTheme.Warning, new(0.5f, 0.5f), new(-180, row + 690), new(300, 80), "RateUs");
        v.SupportButton = Button(c, "Support", UiTheme.Surface, new(0.5f, 0.5f), new(180, row + 690), new(300, 80), "SupportButton");
        // The view is complete by now, including the close button set in its initialiser, so the
        // panel receives it in one assignment.
        Add<SettingsPanel>(go, p => p.View = v);
    }

    private static void BuildRateUs(GameObject root)
    {
        // Over the hub's dimmed middle, as the daily box, clear of the bottom buttons.
        var card = MenuCard.Build(root, nameof(RateUsPanel), new(900, 400), UiTheme.Panel, new(0, -10), MenuCard.HubMiddle);
        var go = card.GameObject;
        Placed(UiFactory.Label(go, "Enjoying the game?", UiTheme.TitleFontSize, UiTheme.Text, HorizontalAlign.Center, "Title"), new(0.5f, 0), new(0, 40), new(800, 70));
        // Five plain images centred at x -200 to 200 in steps of 100. They are decoration: the
        // panel gets no reference to them, and only the two buttons below are handed over.
        for (var i = 0; i < 5; i++)
        {
            var star = UiFactory.Image(go, $"Star{i}", UiTheme.Warning, 30);
            star.RectTransform.Place(new(0.5f, 0.5f), new(-200 + i * 100, -20), new(70, 70));
            IconImage.On(star, IconNames.Star);
        }
        var later = Button(go, "Later", UiTheme.Surface, new(0.5f, 1), new(-170, -50), new(280, 80), "Later");
        var rate = Button(go, "Rate", UiTheme.Success, new(0.5f, 1), new(170, -50), new(280, 80), "Rate");
        // The component goes on the card's parent rather than the card, so the panel's own object
        // encloses the card and whatever else that parent holds.
        Add<RateUsPanel>(go.Parent!, p =>
        {
            p.LateButton = later;
            p.RateButton = rate;
        });
    }

    private static void BuildNoInternet(GameObject root, MainSceneController controller)
    {
        var screen = Screen(root, nameof(NoInternetPanel));
        var go = screen.GameObject;
        var card = UiFactory.Panel(go, "Card");
        card.RectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(1000, 480));
        var c = card.GameObject;
        Placed(UiFactory.Label(c, "No connection", UiTheme.TitleFontSize, UiTheme.Danger, HorizontalAlign.Center, "Title"), new(0.5f, 0), new(0, 70), new(900, 70));
        Placed(UiFactory.Label(c, "The game server does not answer. Check your connection and try again.", UiTheme.FontSize, UiTheme.TextMuted, HorizontalAlign.Center, "Message"),
            new(0.5f, 0.5f), new(0, -20), new(860, 120));
        // A centred row: Retry stays in the middle while Exit is hidden, and moves aside once Exit shows.
        var row = CentredRow.Build(c, 80, 80, 20);
        // Both buttons are given a zero offset because the row sets their positions; an offset
        // written here would not be what centres them.
        var exit = Button(row, "Exit", UiTheme.Danger, new(0, 0.5f), Vector2.Zero, new(280, 80), "Exit");
        var retry = Button(row, "Retry", UiTheme.Accent, new(0, 0.5f), Vector2.Zero, new(280, 80), "Retry");
        Add<NoInternetPanel>(go, p =>
        {
            p.RetryButton = retry;
            p.ExitButton = exit;
            // The only panel built here that gets the scene controller, which is why Build creates
            // the controller first and passes it down.
            p.SceneController = controller;
        });
    }
}
