/*
 * Turns the player's soft currency into debt payments and claims characters, both through server
 * requests that come after a rewarded advertisement, which paying users skip. Actualize computes
 * CanPayDebt and DebtFinished from the player, the catalogue and the ad's readiness; both are
 * snapshots, so it must run before they are read. After a successful request the manager refreshes
 * itself, then the characters' progress, and then raises its event, so handlers find both up to
 * date. A skipped ad or a refused request returns false and raises nothing.
 */
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Ui;
using Code.Network;
using Engine;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
namespace Code.Menu.Progress;

public sealed class DebtManager : IDebtManager
{
    public const int MONEY_CURRENCY_ID = 1;
    private const string ClassName = nameof(DebtManager);

    private readonly IPlayerStorage _playerStorage;
    private readonly IEngineMetaPeerFactory _metaPeerFactory;
    private readonly IApplovinAdManager _applovin;
    private readonly IAnalyticsService _analyticsService;
    private readonly IPanelController _panelController;
    private readonly IStorageCharacterProvider _storageCharacterProvider;
    private readonly ICharactersProgressProvider _charactersProgressProvider;
    private readonly ILog _log;

    public DebtManager(IPlayerStorage playerStorage, IEngineMetaPeerFactory metaPeerFactory, IApplovinAdManager applovin, IAnalyticsService analyticsService,
        IPanelController panelController, IStorageCharacterProvider storageCharacterProvider, ICharactersProgressProvider charactersProgressProvider, ILog log)
    {
        _playerStorage = playerStorage;
        _metaPeerFactory = metaPeerFactory;
        _applovin = applovin;
        _analyticsService = analyticsService;
        _panelController = panelController;
        _storageCharacterProvider = storageCharacterProvider;
        _charactersProgressProvider = charactersProgressProvider;
        _log = log;
    }

    public event Func<Task>? PayDebtEvent;

    public event Func<int, Task>? CharacterReceivedEvent;

    public bool CanPayDebt { get; private set; }

    public bool DebtFinished { get; private set; }

    private string Rewarded => _applovin.Units.RewardedUnitId;

    public void Actualize()
    {
        var player = _playerStorage.Get();
        // A missing player or wallet entry gives -1, which fails the check for a positive balance
        // below just as 0 does.
        var soft = player?.WalletItems[MONEY_CURRENCY_ID]?.Quantity ?? -1;
        // Finished only when every catalogue character is owned; equal counts with other ids are not.
        var owned = new HashSet<int>();
        foreach (var character in player?.Characters ?? []) owned.Add(character.CharacterId);
        var catalogue = _storageCharacterProvider.GetAllCharactersData();
        // TrueForAll holds for an empty list, so an empty catalogue counts as finished and blocks
        // payment.
        DebtFinished = catalogue.TrueForAll(c => owned.Contains(c.Id));
        CanPayDebt = _applovin.IsReady(Rewarded) && !DebtFinished && soft > 0;
    }

    /// <summary>
    /// Relies on CanPayDebt from the last Actualize, then goes on in order: advertisement, request,
    /// refresh, report, event.
    /// </summary>
    public async Task<bool> TryPayDebt()
    {
        if (!CanPayDebt) return false;
        if (!await WatchedAdUnlessPayer("debt_pay")) return false;
        var amount = 0L;
        // The balance is read before the request, because the refreshed player may no longer hold
        // it. A balance of 250 is reported as -250, and a missing entry as 0.
        foreach (var item in _playerStorage.Get()?.WalletItems ?? [])
            if (item.CurrencyId == MONEY_CURRENCY_ID)
            {
                amount = item.Quantity;
                break;
            }
        var response = await _metaPeerFactory.Get().SendRequest<PayDebtResponse>(new PayDebtRequest());
        if (!response.Success)
        {
            _log.Error($"[{ClassName}] PayDebtResponse error: {response.Message}");
            return false;
        }
        Actualize();
        _charactersProgressProvider.Actualize();
        _analyticsService.ReportEvent("soft_currency", new Dictionary<string, object>
        {
            ["item_id"] = "debt",
            ["screen"] = _panelController.GetCurrentPanelName(),
            ["value"] = (int)-amount,
        }, true, false);
        Raise(PayDebtEvent, h => h());
        return true;
    }

    /// <summary>
    /// Follows the same steps as TryPayDebt but without the CanPayDebt check, since a claim spends
    /// no soft currency here; the server's answer decides.
    /// </summary>
    public async Task<bool> TryReceiveCharacter(int characterId)
    {
        if (!await WatchedAdUnlessPayer("get_character")) return false;
        var response = await _metaPeerFactory.Get().SendRequest<ClaimCharacterResponse>(new ClaimCharacterRequest(characterId));
        if (!response.Success)
        {
            _log.Error($"[{ClassName}] Get character error: {response.Message}");
            return false;
        }
        Actualize();
        _charactersProgressProvider.Actualize();
        Raise(CharacterReceivedEvent, h => h(characterId));
        return true;
    }

    /// <summary>
    /// The payer check comes first and short-circuits, so no advertisement is shown to a payer.
    /// Without a player the advertisement is required, and a result other than SuccessfullyFinished
    /// counts as not watched.
    /// </summary>
    private async Task<bool> WatchedAdUnlessPayer(string placement) =>
        _playerStorage.Get() is { IsPayer: true } || await _applovin.TryShowAd(Rewarded, placement) == AppLovinVideoShowResult.SuccessfullyFinished;

    /// <summary>
    /// Starts the handlers one by one, so that each returned task reaches Forget. They are not
    /// awaited, so the caller may get its result while they still run.
    /// </summary>
    private void Raise<T>(T? handlers, Func<T, Task> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList()) call((T)handler).Forget(_log, ClassName);
    }
}
