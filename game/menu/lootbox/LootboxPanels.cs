/*
 * Holds the chest shop and the windows and widgets around it. ChestListPanel shows balances and
 * offers, while AdsChest and WinStreakChest handle the boxes earned by waiting or winning. All of
 * them ask ILootboxOpener for a box and do not show the result themselves: its open event makes
 * ChestListPanel open ChestOpenPanel. There the result can be multiplied, which raises a second
 * event that refreshes the balances. Subscriptions to the opener and the advertisement manager
 * outlive a single view, so each one needs its matching removal.
 */
using System.Globalization;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.FrameLoop;
using ITimer = Code.App.FrameLoop.ITimer;
using Code.App.Ui;
using Code.Menu.MainMenu;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Storage;

namespace Code.Menu.Lootbox;

/// <summary>What an opened box gave, the multiplication behind a rewarded advertisement, and the reward's analytics.</summary>
public sealed class ChestOpenPanel : CustomPanelBase
{
    /// <summary>
    /// Optional parameter: the name of the opening screen, sent as "screen" in the reward analytics
    /// and left empty there when absent.
    /// </summary>
    public const string OPEN_SOURCE_PARAMETER = "open_source";
    /// <summary>
    /// Required parameter: InitializeChild uses the result at once, without a null check.
    /// </summary>
    public const string LOOTBOX_RESULT_PARAMETER = "lootbox_result_parameter";

    [Inject] private IApplovinAdManager _applovin = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    [Inject] private IAnalyticsService _analyticsService = null!;
    [Inject] private IStorageContainer _storageContainer = null!;
    /// <summary>
    /// True once the current result has been multiplied. It keeps a newly loaded advertisement from
    /// bringing the button back, and is reported as "multiplier".
    /// </summary>
    private bool _multiplyUsed;
    /// <summary>
    /// The box's first result until a multiplication replaces it. SendAnalytic reads it on leaving,
    /// so the multiplied amounts are the ones reported.
    /// </summary>
    private LootBoxOpenResult? _result;
    private string? _sourceView;

    public readonly UiEvent OnMultiply = new();

    public Button GetButton { get; set; } = null!;
    public Button CloseButton { get; set; } = null!;
    public Button MultiplyButton { get; set; } = null!;
    public LootBoxItemCollectionPresenter Items { get; set; } = null!;

    /// <summary>What the box can hold, by name, under the title; none in a layout without it.</summary>
    public UiText? Contents { get; set; }

    public LootBoxOpenResult? Result => _result;

    protected override void OnCreate()
    {
        GetButton.OnClick.AddListener(OnGetButton);
        // Closing counts as taking the reward, so both buttons send the analytics.
        CloseButton.OnClick.AddListener(OnGetButton);
        MultiplyButton.OnClick.AddListener(() => OnMultiplyButton().Forget(Loop.Log, nameof(ChestOpenPanel)));
    }

    protected override void OnDestroy()
    {
        GetButton.OnClick.RemoveAllListeners();
        CloseButton.OnClick.RemoveAllListeners();
        MultiplyButton.OnClick.RemoveAllListeners();
    }

    private string Rewarded => _applovin.Units.RewardedUnitId;

    /// <summary>
    /// Prepares the panel for a new box. The multiply state is reset here because the panel may
    /// still hold that of the last box, and the button is visible only if a rewarded advertisement
    /// is ready.
    /// </summary>
    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        _sourceView = provider.TryGetValue<string>(OPEN_SOURCE_PARAMETER, out var source) ? source : null;
        _result = provider.Get<LootBoxOpenResult>(LOOTBOX_RESULT_PARAMETER);
        Items.Set(_result.Items ?? []);
        if (Contents != null) Contents.Text = PossibleContents(_storageContainer.GetStorage(), _result.LootBoxId);
        _multiplyUsed = false;
        MultiplyButton.Interactable = true;
        MultiplyButton.GameObject.SetActive(_applovin.IsReady(Rewarded));
        // Removed before it is added, so initialising again without a close in between does not
        // leave the handler attached twice.
        _applovin.RewardedAdIsReadyEvent -= OnRewardReady;
        _applovin.RewardedAdIsReadyEvent += OnRewardReady;
        return Task.CompletedTask;
    }

    /// <summary>"Could hold: " and the names of the box's items, so a result reads against what else it might have been.</summary>
    public static string PossibleContents(DataStorage? storage, int lootBoxId)
    {
        var names = new List<string>();
        // Without static data or a box entry the loop has nothing to run over, which is why
        // storage can be taken as non-null inside it.
        foreach (var item in storage?.LootBoxes?[lootBoxId]?.Items ?? [])
        {
            var name = item.ItemType switch
            {
                GameItemType.Character => storage!.Characters?[item.ItemId ?? -1]?.Name,
                GameItemType.Currency => storage!.Currencies?[item.ItemId ?? -1]?.Name,
                _ => null,
            };
            // Unnamed items are dropped and a repeated name is listed once: A, B, A gives "Could
            // hold: A, B".
            if (!string.IsNullOrEmpty(name) && !names.Contains(name)) names.Add(name);
        }
        return names.Count == 0 ? string.Empty : "Could hold: " + string.Join(", ", names);
    }

    /// <summary>
    /// An advertisement can finish loading while the panel is open; the button then appears, unless
    /// this result has already been multiplied.
    /// </summary>
    public void OnRewardReady() => MultiplyButton.GameObject.SetActive(_applovin.IsReady(Rewarded) && !_multiplyUsed);

    public async Task OnMultiplyButton()
    {
        // Disabled before the wait, so a second press cannot start another advertisement for the
        // same token.
        MultiplyButton.Interactable = false;
        if (_result == null)
        {
            Loop.Log.Error($"[{nameof(ChestOpenPanel)}] lootbox result is null!");
            Close();
            return;
        }
        var multiplied = await _lootboxOpener.MultiplyLootbox(_result.MultiplyToken);
        if (multiplied == null)
        {
            // Null means the advertisement was not finished or the request failed. The token is
            // still held, so the player may try again.
            MultiplyButton.Interactable = true;
            return;
        }
        MultiplyButton.GameObject.SetActive(false);
        _result = multiplied;
        // Set together with the new result, since SendAnalytic reports the amounts and the
        // multiplier as a pair.
        _multiplyUsed = true;
        Items.Set(_result.Items ?? []);
        OnMultiply.Invoke();
    }

    /// <summary>
    /// The analytics are sent here and not in OnClose, so a close by another route, such as the
    /// missing result in OnMultiplyButton, reports no reward.
    /// </summary>
    public void OnGetButton()
    {
        SendAnalytic();
        Close();
    }

    protected override void OnClose() => _applovin.RewardedAdIsReadyEvent -= OnRewardReady;

    /// <summary>
    /// Reports the currencies won: one event for each shard or soft currency item, then one "chest"
    /// event summing up the box. The two summary texts grow in step, so positions match: 5 shards
    /// of character X and 100 soft currency give "5/100/" and "shard_X/soft/". Character items are
    /// left out.
    /// </summary>
    public void SendAnalytic()
    {
        if (_result == null) return;
        var storage = _storageContainer.GetStorage();
        var box = storage?.LootBoxes?[_result.LootBoxId];
        var boxName = box?.NameKey ?? string.Empty;
        var reward = new System.Text.StringBuilder();
        var rewardCurrency = new System.Text.StringBuilder();
        foreach (var item in _result.Items ?? [])
        {
            if (item.ItemType != GameItemType.Currency) continue;
            var currency = storage?.Currencies?[item.ItemId ?? -1];
            // Broken static data: the reward cannot be told truthfully, so none of it is.
            if (currency == null) return;
            var quantity = item.ItemQuantity;
            switch (currency.Type)
            {
                case CurrencyType.Shard:
                    var character = storage!.Characters?[currency.RelatedObjectId ?? -1];
                    // Skips the item before anything is appended, which keeps amounts and currency
                    // names aligned.
                    if (character == null) continue;
                    reward.Append(quantity).Append('/');
                    rewardCurrency.Append("shard_").Append(character.Name).Append('/');
                    Report("shards_currency", boxName, quantity, character.Name ?? string.Empty);
                    break;
                case CurrencyType.Currency1:
                    reward.Append(quantity).Append('/');
                    rewardCurrency.Append("soft/");
                    Report("soft_currency", boxName, quantity, null);
                    break;
                // Other currencies have no event of their own and appear only in the summary,
                // under the name of their enum value.
                default:
                    reward.Append(quantity).Append('/');
                    rewardCurrency.Append(currency.Type).Append('/');
                    break;
            }
        }
        _analyticsService.ReportEvent("chest", new Dictionary<string, object>
        {
            ["box_name"] = boxName,
            ["reward"] = reward.ToString(),
            ["reward_currency"] = rewardCurrency.ToString(),
            ["multiplier"] = _multiplyUsed ? 1 : 0,
        }, true, false);
    }

    /// <summary>
    /// Sends one gained amount as a positive value; "type" is added only when given, which is the
    /// case for shards.
    /// </summary>
    private void Report(string name, string boxName, int quantity, string? type)
    {
        var parameters = new Dictionary<string, object> { ["item_id"] = boxName, ["screen"] = (object?)_sourceView ?? string.Empty, ["value"] = quantity };
        if (type != null) parameters["type"] = type;
        _analyticsService.ReportEvent(name, parameters, true, false);
    }
}

/// <summary>The chest shop: balances, boxes on sale, the advertisement box and the win-streak box.</summary>
public sealed class ChestListPanel : CustomPanelBase
{
    [Inject] private IShopItemProvider _shopItemProvider = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    [Inject] private IPlayerStorage _playerStorage = null!;
    [Inject] private IApplovinAdManager _applovin = null!;
    /// <summary>
    /// Id of the player's wallet entry for the advertisement currency, not the currency id itself.
    /// It stays -1 until an entry is found, is searched again on each Refresh until then, and is
    /// kept afterwards.
    /// </summary>
    private int _playerAdCurrencyId = -1;

    /// <summary>
    /// One of these two events is raised at each check of the rewarded advertisement: onAdsReady
    /// when one can be shown, onLoadAds when not.
    /// </summary>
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
        // Called once by hand because the advertisement may have become ready before this panel
        // subscribed, and no event would follow for it.
        OnRewardReady();
    }

    protected override void OnClose()
    {
        // Mirrors OnOpen. A handler left behind would open the result panel twice for one box
        // after the next opening.
        _lootboxOpener.LootboxOpenEvent -= OnLootboxOpen;
        _lootboxOpener.LootboxMultiplyEvent -= OnLootboxMultiply;
        _applovin.RewardedAdIsReadyEvent -= OnRewardReady;
    }

    public void Refresh()
    {
        var wallet = _playerStorage.Get()?.WalletItems;
        if (_playerAdCurrencyId < 0) _playerAdCurrencyId = GetPlayerIdCurrency(LootboxKeys.AdCurrencyId);
        AdCurrencyCount.Text = _playerAdCurrencyId < 0 ? "0" : (wallet?[_playerAdCurrencyId]?.Quantity ?? 0).ToString(CultureInfo.InvariantCulture);
        MoneyCount.Text = (wallet?[LootboxKeys.SoftCurrencyId]?.Quantity ?? -1).ToString(CultureInfo.InvariantCulture);
        Offers.Set(_shopItemProvider.Get(GameItemType.LootBox));
    }

    /// <summary>
    /// Finds the wallet entry of a currency and returns the entry's own id: an entry with Id 31 and
    /// CurrencyId 7 gives 31 for 7. Returns -1 when the player has no such entry.
    /// </summary>
    public int GetPlayerIdCurrency(int currencyId)
    {
        foreach (var item in _playerStorage.Get()?.WalletItems ?? [])
            if (item.CurrencyId == currencyId) return item.Id;
        return -1;
    }

    /// <summary>
    /// The event cannot be awaited, so the task is let go with the log attached to it.
    /// </summary>
    private void OnLootboxOpen(LootBoxOpenResult openResult) => ShowResult(openResult).Forget(Loop.Log, nameof(ChestListPanel));

    private async Task ShowResult(LootBoxOpenResult openResult)
    {
        await PanelController.Open<ChestOpenPanel>(true, new Dictionary<string, object>
        {
            [ChestOpenPanel.LOOTBOX_RESULT_PARAMETER] = openResult,
            [ChestOpenPanel.OPEN_SOURCE_PARAMETER] = "ChestsView",
        }, true);
        // The balances and offers are read again after the result panel's Open call has completed.
        Refresh();
    }

    /// <summary>
    /// ChestOpenPanel puts the multiplied items on screen itself, so only the balances need
    /// updating here.
    /// </summary>
    private void OnLootboxMultiply(LootBoxOpenResult openResult) => Refresh();

    public void OnRewardReady()
    {
        if (_applovin.IsReady(Rewarded)) onAdsReady.Invoke();
        else onLoadAds.Invoke();
    }

    public void OnCloseButton() => PanelController.Open<MainPanel>(false, null, true).Forget(Loop.Log, nameof(ChestListPanel));
}

/// <summary>The daily box, opened over the hub; the hub shows the result from the opener's event.</summary>
public sealed class EverydayChestPanel : CustomPanelBase
{
    [Inject] private ILootboxOpener _lootboxOpener = null!;

    public Button OpenButton { get; set; } = null!;

    protected override void OnCreate() => OpenButton.OnClick.AddListener(() => OpenChest().Forget(Loop.Log, nameof(EverydayChestPanel)));

    protected override void OnDestroy() => OpenButton.OnClick.RemoveAllListeners();

    /// <summary>
    /// OpenChest leaves the button disabled when it closes the panel, so each opening has to enable
    /// it again.
    /// </summary>
    protected override void OnOpen() => OpenButton.Interactable = true;

    public async Task OpenChest()
    {
        OpenButton.Interactable = false;
        await _lootboxOpener.OpenEverydayLootbox();
        // Closes whatever the outcome; a box that was won is announced through the opener's event,
        // not through the return value ignored here.
        Close();
    }
}

/// <summary>The advertisement box: its countdown while cooling down, the get button once ready.</summary>
public sealed class AdsChest : Component
{
    [Inject] private IAdsLootboxTimer _adsLootboxTimer = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    /// <summary>
    /// Null until the subscriptions are made. It both prevents subscribing twice when the object is
    /// enabled again and tells OnDestroy whether there is anything to remove.
    /// </summary>
    private ISecondTickTimer? _timer;

    public Button GetButton { get; set; } = null!;
    public UiText TimerText { get; set; } = null!;

    protected override void OnCreate() => GetButton.OnClick.AddListener(() => OnGetButton().Forget(Loop.Log, nameof(AdsChest)));

    // Services arrive after the scene is built; the timer exists once the menu has started, before the chest list opens.
    protected override void OnEnable()
    {
        // Returning without setting _timer lets a later enabling try again. Once subscribed, the
        // widget stays so while disabled, and the events keep it up to date.
        if (_timer != null || _adsLootboxTimer?.Timer == null) return;
        _timer = _adsLootboxTimer.Timer;
        _timer.ExpiredEvent += OnExpired;
        _timer.TickEvent += OnTimerTick;
        _lootboxOpener.LootboxOpenEvent += OnLootboxOpened;
        Refresh();
    }

    protected override void OnDestroy()
    {
        GetButton.OnClick.RemoveAllListeners();
        if (_timer == null) return;
        _timer.ExpiredEvent -= OnExpired;
        _timer.TickEvent -= OnTimerTick;
        _lootboxOpener.LootboxOpenEvent -= OnLootboxOpened;
    }

    /// <summary>
    /// Shows either the button or the countdown, never both, according to the timer.
    /// </summary>
    public void Refresh()
    {
        var timer = _adsLootboxTimer.Timer;
        GetButton.GameObject.SetActive(timer.Expired);
        TimerText.GameObject.SetActive(!timer.Expired);
        if (!timer.Expired) TimerText.Text = Countdown(timer.TimeRemaining);
    }

    /// <summary>Minutes and seconds; the minutes keep the hours (3725 s is "62:05"), seconds round down.</summary>
    public static string Countdown(float seconds)
    {
        // Negative time is held at zero, giving "00:00"; 59.9 seconds give "00:59", and 6000 give
        // "100:00".
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A tick changes only the text; swapping the countdown for the button is left to OnExpired.
    /// </summary>
    private void OnTimerTick(ITimer timer) => TimerText.Text = Countdown(timer.TimeRemaining);

    private void OnExpired(ITimer timer) => Refresh();

    /// <summary>
    /// Any opened box leads here. After an advertisement box the opener has already reset the
    /// timer, so this brings the countdown back.
    /// </summary>
    private void OnLootboxOpened(LootBoxOpenResult result) => Refresh();

    public async Task OnGetButton() => await _lootboxOpener.OpenAdsLootbox();
}

/// <summary>The win-streak box: wins so far against "WinStreakMax", full once reached.</summary>
public sealed class WinStreakChest : Component
{
    [Inject] private IGlobalParameterProvider _parameters = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    [Inject] private IPreferences _preferences = null!;

    /// <summary>
    /// Each Refresh raises one of these two, even if the state has not changed, so listeners must
    /// cope with repeated calls.
    /// </summary>
    public readonly UiEvent onNotFull = new();
    public readonly UiEvent onFull = new();

    public UiText CurrentWinStreakText { get; set; } = null!;
    public UiText NeededWinStreakText { get; set; } = null!;
    public UiImage ProgressBar { get; set; } = null!;
    public Button GetButton { get; set; } = null!;

    public int CurrentWinStreak { get; private set; }
    public int NeededWinStreak { get; private set; }

    protected override void OnCreate() => GetButton.OnClick.AddListener(() => OnGetButton().Forget(Loop.Log, nameof(WinStreakChest)));

    protected override void OnDestroy() => GetButton.OnClick.RemoveAllListeners();

    /// <summary>
    /// Reads the streak and the goal anew and updates texts, bar and state events. ChestListPanel
    /// calls it on opening, as this widget does not follow changes by itself.
    /// </summary>
    public void Refresh()
    {
        CurrentWinStreak = _preferences.GetInt(LootboxKeys.PlayerWinStreak, 0);
        NeededWinStreak = _parameters.GetParameter<int>(LootboxKeys.WinStreakMax);
        CurrentWinStreakText.Text = CurrentWinStreak.ToString(CultureInfo.InvariantCulture);
        NeededWinStreakText.Text = NeededWinStreak.ToString(CultureInfo.InvariantCulture);
        // 2 wins of 3 fill two thirds, and 5 of 3 are held at 1. A goal of zero or less counts as
        // full, which also avoids dividing by zero.
        ProgressBar.FillAmount = NeededWinStreak > 0 ? Math.Clamp((float)CurrentWinStreak / NeededWinStreak, 0, 1) : 1;
        // At or above the goal the box can be claimed (the backend accepts any streak that reached it).
        if (CurrentWinStreak >= NeededWinStreak) onFull.Invoke();
        else onNotFull.Invoke();
    }

    public async Task OnGetButton()
    {
        GetButton.Interactable = false;
        await _lootboxOpener.OpenWinStreakLootBox();
        // The opener sets the stored streak to 0 only after a successful claim, so this shows
        // either the emptied bar or the unchanged streak.
        Refresh();
    }
}

/// <summary>The hub's loot-box badge: the boxes the player can open now.</summary>
public sealed class LootboxNotification : CountBadge
{
    [Inject] private ILootboxOpener _lootboxOpener = null!;

    /// <summary>
    /// Worked out anew at each call from the timer, streak and wallet, so the badge holds no count
    /// of its own here.
    /// </summary>
    protected override int Current() => _lootboxOpener.GetAvailableLootboxCount();
}
