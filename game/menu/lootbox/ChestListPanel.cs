/*
 * Shows the chest shop and keeps it current while open. OnOpen fills the balances and offers, then
 * subscribes to the box opener and the advertisement manager; OnClose removes the same handlers,
 * so a closed panel does not react and reopening does not double them. An opened box leads to
 * ChestOpenPanel and then another Refresh, a multiplied one to Refresh only.
 */
using System.Globalization;
using Code.App.Services.Advertisements;
using Code.App.Ui;
using Code.Menu.MainMenu;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;

namespace Code.Menu.Lootbox;

/// <summary>The chest shop: balances, boxes on sale, the advertisement box and the win-streak box.</summary>
public sealed class ChestListPanel : CustomPanelBase
{
    [Inject] private IShopItemProvider _shopItemProvider = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    [Inject] private IPlayerStorage _playerStorage = null!;
    [Inject] private IApplovinAdManager _applovin = null!;
    /// <summary>
    /// Wallet item id of the advertisement currency; -1 until found, then kept, so the wallet is
    /// searched only while it is missing.
    /// </summary>
    private int _playerAdCurrencyId = -1;

    public readonly UiEvent onAdsReady = new();
    public readonly UiEvent onLoadAds = new();

    public Button CloseButton { get; set; } = null!;
    public LootboxCollectionPresenter Offers { get; set; } = null!;
    public UiText MoneyCount { get; set; } = null!;
    public UiText AdCurrencyCount { get; set; } = null!;
    public WinStreakChest WinStreakChest { get; set; } = null!;
    public AdsChest AdsChest { get; set; } = null!;

    protected override void OnCreate() => CloseButton.OnClick.AddListener(OnCloseButton);

    protected override void OnDestroy() => CloseButton.OnClick.RemoveAllListeners();

    private string Rewarded => _applovin.Units.RewardedUnitId;

    protected override void OnOpen()
    {
        WinStreakChest.Refresh();
        Refresh();
        _lootboxOpener.LootboxOpenEvent += OnLootboxOpen;
        _lootboxOpener.LootboxMultiplyEvent += OnLootboxMultiply;
        _applovin.RewardedAdIsReadyEvent += OnRewardReady;
        // An advertisement that became ready before the subscription raised no event here, so the
        // current state is published once by hand.
        OnRewardReady();
    }

    protected override void OnClose()
    {
        _lootboxOpener.LootboxOpenEvent -= OnLootboxOpen;
        _lootboxOpener.LootboxMultiplyEvent -= OnLootboxMultiply;
        _applovin.RewardedAdIsReadyEvent -= OnRewardReady;
    }

    public void Refresh()
    {
        var wallet = _playerStorage.Get()?.WalletItems;
        if (_playerAdCurrencyId < 0) _playerAdCurrencyId = GetPlayerIdCurrency(LootboxKeys.AdCurrencyId);
        // An advertisement currency not found in the wallet reads "0", while a missing soft
        // currency below reads "-1".
        AdCurrencyCount.Text = _playerAdCurrencyId < 0 ? "0" : (wallet?[_playerAdCurrencyId]?.Quantity ?? 0).ToString(CultureInfo.InvariantCulture);
        MoneyCount.Text = (wallet?[LootboxKeys.SoftCurrencyId]?.Quantity ?? -1).ToString(CultureInfo.InvariantCulture);
        Offers.Set(_shopItemProvider.Get(GameItemType.LootBox));
    }

    /// <summary>
    /// Maps a currency id to the id of the wallet item that holds it, which Refresh then passes to
    /// the wallet; the first match wins, and -1 means no match or no player.
    /// </summary>
    public int GetPlayerIdCurrency(int currencyId)
    {
        foreach (var item in _playerStorage.Get()?.WalletItems ?? [])
            if (item.CurrencyId == currencyId) return item.Id;
        return -1;
    }

    private void OnLootboxOpen(LootBoxOpenResult openResult) => ShowResult(openResult).Forget(Loop.Log, nameof(ChestListPanel));

    private async Task ShowResult(LootBoxOpenResult openResult)
    {
        await PanelController.Open<ChestOpenPanel>(true, new Dictionary<string, object>
        {
            [ChestOpenPanel.LOOTBOX_RESULT_PARAMETER] = openResult,
            [ChestOpenPanel.OPEN_SOURCE_PARAMETER] = "ChestsView",
        }, true);
        // Balances are read again once the Open task completes; if it fails, Forget logs the fault
        // and this is skipped.
        Refresh();
    }

    private void OnLootboxMultiply(LootBoxOpenResult openResult) => Refresh();

    public void OnRewardReady()
    {
        // One of the two events fires per call, never both.
        if (_applovin.IsReady(Rewarded)) onAdsReady.Invoke();
        else onLoadAds.Invoke();
    }

    public void OnCloseButton() => PanelController.Open<MainPanel>(false, null, true).Forget(Loop.Log, nameof(ChestListPanel));
}
