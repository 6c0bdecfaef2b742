/*
 * Prompts for a rating after a won game cycle or enough counted ones, once per application
 * version. TryShow drives it all: RefreshGameCount updates result and count, IsAvailable decides,
 * and Show tries the store before the game's own panel and then saves the version. The count is
 * kept in preferences under a key for each version, while the injected memory object stops one
 * cycle from being counted twice.
 */
using Code.App.Services.Analytics;
using Engine;

namespace Code.App.Services.Social;

public sealed class RateUsService : IRateUsService
{
    public const string RATE_US_APP_VERSION_KEY = "rate_us_app_version";
    public const int GAME_COUNT_FOR_RATE_US = 3;

    private readonly IRateUsPanelOpener _panel;
    private readonly IGameStatsProvider _gameStatsProvider;
    private readonly IAnalyticsService _analyticsService;
    private readonly IGooglePlayRateUs _googlePlayRateUs;
    private readonly IPreferences _preferences;
    private readonly IApplication _application;
    private readonly RateUsCycleMemory _memory;
    private GameEndResult _lastGameResult;

    public RateUsService(IRateUsPanelOpener panel, IGameStatsProvider gameStatsProvider, IAnalyticsService analyticsService,
        IGooglePlayRateUs googlePlayRateUs, IPreferences preferences, IApplication application, RateUsCycleMemory memory)
    {
        _panel = panel;
        _gameStatsProvider = gameStatsProvider;
        _analyticsService = analyticsService;
        _googlePlayRateUs = googlePlayRateUs;
        _preferences = preferences;
        _application = application;
        _memory = memory;
    }

    public string VersionKey => RATE_US_APP_VERSION_KEY + "_" + _application.Version;

    public int NewVersionGameCount
    {
        get => _preferences.GetInt(VersionKey, 0);
        private set => _preferences.SetInt(VersionKey, value);
    }

    public bool IsAvailable()
    {
        // Checked first, so a version that was already prompted for stays refused whatever the
        // result or count.
        if (_preferences.HasKey(RATE_US_APP_VERSION_KEY) && _preferences.GetString(RATE_US_APP_VERSION_KEY) == _application.Version)
            return false;
        // The count passes at 3, since 3 > 2; at 2 only a win does.
        return _lastGameResult == GameEndResult.Win || NewVersionGameCount > GAME_COUNT_FOR_RATE_US - 1;
    }

    public async Task TryShow()
    {
        RefreshGameCount();
        if (!IsAvailable()) return;
        // Must run before Show, whose SaveVersion creates the key that tells a new player from a
        // new version.
        var reason = (_lastGameResult == GameEndResult.Win ? RateUsReasons.AfterWin : RateUsReasons.AfterThreeGames) + "_"
            + (_preferences.HasKey(RATE_US_APP_VERSION_KEY) ? RateUsReasons.NewVersion : RateUsReasons.NewPlayer);
        _gameStatsProvider.RateUsReason = reason;
        await Show(VersionKey);
    }

    public void SendAnalytic() =>
        _analyticsService.ReportEvent(AnalyticsEvents.RateUs, new Dictionary<string, object>
        {
            [AnalyticsParameters.ShowReason] = _gameStatsProvider.RateUsReason ?? "",
            [AnalyticsParameters.RateResult] = _gameStatsProvider.RateUsResult,
            [AnalyticsParameters.IsFeedbackLeft] = 0,
            [AnalyticsParameters.RateMode] = AnalyticsValues.Stars,
        }, true, false);

    private void RefreshGameCount()
    {
        var id = _gameStatsProvider.GetLastGameCycleId();
        _lastGameResult = _gameStatsProvider.LastRoundResult;
        // IsAvailable relies on the result stored one line earlier. If it already allows the
        // prompt, the cycle is not counted, as the count would change nothing.
        if (string.IsNullOrEmpty(id) || id == _memory.LastCountedCycleId || IsAvailable()) return;
        // Returns before the id is remembered, so a cycle without a result yet can count later.
        if (_lastGameResult == GameEndResult.None) return;
        NewVersionGameCount++;
        _memory.LastCountedCycleId = id;
    }

    private async Task Show(string versionKey)
    {
        // The panel is only the fallback, and the version is saved once it has opened, whether or
        // not the player rates.
        if (!await _googlePlayRateUs.TryOpen()) await _panel.Open();
        SaveVersion(versionKey);
    }

    private void SaveVersion(string versionKey)
    {
        _preferences.SetString(RATE_US_APP_VERSION_KEY, _application.Version);
        if (_preferences.HasKey(versionKey)) _preferences.DeleteKey(versionKey);
    }
}
