/*
 * Keeps references to the hub's widgets in plain fields, which MainScene.BuildHub fills as it
 * creates them before giving the finished object to MainPanel.
 */
using Code.App.Ui;
using Code.Menu.Lootbox;
using Code.Menu.Progress;
using Code.Menu.Shop;
using Engine;
using Engine.Ui;

namespace Code.Menu.MainMenu;

/// <summary>The hub's widgets, built by <see cref="MainScene"/>.</summary>
public sealed class MainPanelView
{
    /// <summary>
    /// The null! initialisers only quiet the compiler: a field read before BuildHub sets it is
    /// null.
    /// </summary>
    public Button StartButton = null!, DebtAdsButton = null!, GetCharacterButton = null!, AddProjectileButton = null!,
        SettingsButton = null!, NameToSettingsButton = null!, RatingButton = null!, TournamentButton = null!, ShopButton = null!, ChestsButton = null!;
    public GameObject DeltaPositionContainer = null!, NoUdpContainer = null!;
    public UiText DeltaPosition = null!, PlayerPosition = null!, Nickname = null!, NoUdpText = null!;
    public AnimatedNumberText PlayerMoney = null!;
    public AnimatedFillingImage AnimatedFilling = null!;
    public ShopNotification ShopNotification = null!;
    public LootboxNotification LootboxNotification = null!;
    public CharactersProgress CharactersProgress = null!;

    /// <summary>
    /// Collects the fields' current values on each read, so read it after all ten are set; a new
    /// button field must be added here by hand.
    /// </summary>
    public IEnumerable<Button> Buttons =>
        [StartButton, DebtAdsButton, GetCharacterButton, AddProjectileButton, SettingsButton, NameToSettingsButton, RatingButton, TournamentButton, ShopButton, ChestsButton];
}
