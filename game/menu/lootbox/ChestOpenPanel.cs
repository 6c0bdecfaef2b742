/*
 * Shows what an opened box gave, lets the player multiply it once, and reports the reward when a
 * button closes it. InitializeChild takes the result and the source view from the panel parameters
 * and resets the multiply state; OnMultiplyButton replaces the result with the multiplied one;
 * OnGetButton, behind both the get and the close button, sends the analytics and closes. These
 * steps share _result and _multiplyUsed, so the report describes the last result shown.
 */
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Ui;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Storage;

namespace Code.Menu.Lootbox;

/// <summary>What an opened box gave, the multiplication behind a rewarded advertisement, and the reward's analytics.</summary>
public sealed class ChestOpenPanel : CustomPanelBase, IChestOpenScreen
{
    public const string OPEN_SOURCE_PARAMETER = IChestOpenScreen.OPEN_SOURCE_PARAMETER;
    public const string LOOTBOX_RESULT_PARAMETER = IChestOpenScreen.LOOTBOX_RESULT_PARAMETER;

    [Inject] private IApplovinAdManager _applovin = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    [Inject] private IAnalyticsService _analyticsService = null!;
    [Inject] private IStorageContainer _storageContainer = null!;
    /// <summary>
    /// Set once a multiplication succeeded; it keeps the button hidden and becomes the "multiplier"
    /// flag in analytics.
    /// </summary>
    private bool _multiplyUsed;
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

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        _sourceView = provider.TryGetValue<string>(OPEN_SOURCE_PARAMETER, out var source) ? source : null;
        _result = provider.Get<LootBoxOpenResult>(LOOTBOX_RESULT_PARAMETER);
        Items.Set(_result.Items ?? []);
        if (Contents != null) Contents.Text = PossibleContents(_storageContainer.GetStorage(), _result.LootBoxId);
        _multiplyUsed = false;
        MultiplyButton.Interactable = true;
        MultiplyButton.GameObject.SetActive(_applovin.IsReady(Rewarded));
        // Removed before it is added, so initialising again without a close still leaves one
        // handler; removing an absent handler does nothing.
        _applovin.RewardedAdIsReadyEvent -= OnRewardReady;
        _applovin.RewardedAdIsReadyEvent += OnRewardReady;
        return Task.CompletedTask;
    }

    /// <summary>"Could hold: " and the names of the box's items, so a result reads against what else it might have been.</summary>
    public static string PossibleContents(DataStorage? storage, int lootBoxId)
    {
        // Names keep the order of the box's items and appear once each: items A, B, A give "Could
        // hold: A, B".
        var names = new List<string>();
        foreach (var item in storage?.LootBoxes?[lootBoxId]?.Items ?? [])
        {
            // A missing item id is looked up as -1; item types other than character and currency
            // give no name and are left out.
            var name = item.ItemType switch
            {
                GameItemType.Character => storage!.Characters?[item.ItemId ?? -1]?.Name,
                GameItemType.Currency => storage!.Currencies?[item.ItemId ?? -1]?.Name,
                _ => null,
            };
            if (!string.IsNullOrEmpty(name) && !names.Contains(name)) names.Add(name);
        }
        return names.Count == 0 ? string.Empty : "Could hold: " + string.Join(", ", names);
    }

    /// <summary>
    /// An advertisement can become ready again after the multiplication, so readiness alone must
    /// not bring the button back.
    /// </summary>
    public void OnRewardReady() => MultiplyButton.GameObject.SetActive(_applovin.IsReady(Rewarded) && !_multiplyUsed);

    public async Task OnMultiplyButton()
    {
        // Blocks a second click while the request is running; a null reply below enables the
        // button again for another try.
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
            MultiplyButton.Interactable = true;
            return;
        }
        MultiplyButton.GameObject.SetActive(false);
        // From here on the item list and the report use the multiplied result, not the first one.
        _result = multiplied;
        _multiplyUsed = true;
        Items.Set(_result.Items ?? []);
        OnMultiply.Invoke();
    }

    public void OnGetButton()
    {
        // Only this path reports; the Close in OnMultiplyButton runs when there is no result to
        // tell of.
        SendAnalytic();
        Close();
    }

    protected override void OnClose() => _applovin.RewardedAdIsReadyEvent -= OnRewardReady;

    public void SendAnalytic()
    {
        if (_result == null) return;
        var storage = _storageContainer.GetStorage();
        var box = storage?.LootBoxes?[_result.LootBoxId];
        var boxName = box?.NameKey ?? string.Empty;
        // Two parallel texts with a '/' after each part: 5 shards of a character named Bob and
        // then 100 of Currency1 give "5/100/" and "shard_Bob/soft/".
        var reward = new System.Text.StringBuilder();
        var rewardCurrency = new System.Text.StringBuilder();
        foreach (var item in _result.Items ?? [])
        {
            // Items that are not currency are absent from the report; a box with only those still
            // sends "chest", with empty reward texts.
            if (item.ItemType != GameItemType.Currency) continue;
            var currency = storage?.Currencies?[item.ItemId ?? -1];
            // Broken static data: the reward cannot be told truthfully, so none of it is.
            if (currency == null) return;
            var quantity = item.ItemQuantity;
            switch (currency.Type)
            {
                case CurrencyType.Shard:
                    var character = storage!.Characters?[currency.RelatedObjectId ?? -1];
                    // An unknown character is skipped before either text is extended, which keeps
                    // their parts aligned.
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
                // Other currencies are named by their type and appear only in the "chest" event,
                // without one of their own.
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

    private void Report(string name, string boxName, int quantity, string? type)
    {
        // A missing source view is sent as an empty "screen".
        var parameters = new Dictionary<string, object> { ["item_id"] = boxName, ["screen"] = (object?)_sourceView ?? string.Empty, ["value"] = quantity };
        // Shard events carry the character's name as type; for soft currency the key is left out
        // rather than sent as null.
        if (type != null) parameters["type"] = type;
        _analyticsService.ReportEvent(name, parameters, true, false);
    }
}
