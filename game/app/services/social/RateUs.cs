/*
 * Decides when to ask the player for a rating, and shows the request. TryShow counts the latest
 * game cycle, checks IsAvailable, records the reason, then tries the store's review flow and opens
 * the game's own panel if that returns false. Either way the application version is saved
 * afterwards, which blocks the prompt until the version changes. A successful store flow calls
 * back into SendAnalytic, so reason and result travel through the stats provider. The count and
 * saved version live in preferences, the last counted cycle in RateUsCycleMemory.
 */
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.App.Ui;
using Code.Match.GameFlow;
using Engine;

namespace Code.App.Services.Social;

/// <summary>The rating prompt: at most once per application version, after a won cycle or three counted cycles.</summary>
public interface IRateUsService
{
    bool IsAvailable();

    Task TryShow();

    void SendAnalytic();
}

/// <summary>The store's in-app review flow; false when it is not offered or fails.</summary>
public interface IGooglePlayRateUs
{
    Task<bool> TryOpen();
}

/// <summary>Opens the game's own rate-us panel and completes once it is open.</summary>
public interface IRateUsPanelOpener
{
    Task Open();
}

/// <summary>Opens <typeparamref name="TPanel"/> in the panel stack, with initialisation and no properties.</summary>
public sealed class RateUsPanelOpener<TPanel> : IRateUsPanelOpener where TPanel : ICustomPanel
{
    private readonly IPanelController _panelController;

    public RateUsPanelOpener(IPanelController panelController) => _panelController = panelController;

    public Task Open() => _panelController.Open<TPanel>(true, null, true);
}

/// <summary>
/// The last game cycle the prompt counted. Project scope: the prompt itself lives in the menu scene, and a
/// return to the menu without a new cycle must not count that cycle again.
/// </summary>
public sealed class RateUsCycleMemory
{
    /// <summary>
    /// Null until a cycle is counted, so the first non-empty id differs from it and can count.
    /// </summary>
    public string? LastCountedCycleId { get; set; }
}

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

    /// <summary>
    /// Version 1.4 gives "rate_us_app_version_1.4", so every version has a counter of its own that
    /// starts at 0.
    /// </summary>
    public string VersionKey => RATE_US_APP_VERSION_KEY + "_" + _application.Version;

    public int NewVersionGameCount
    {
        get => _preferences.GetInt(VersionKey, 0);
        private set => _preferences.SetInt(VersionKey, value);
    }

    /// <summary>
    /// Judges by the result that RefreshGameCount last stored and does not ask the stats provider
    /// itself.
    /// </summary>
    public bool IsAvailable()
    {
        // A saved version equal to the current one overrides both a win and a full count.
        if (_preferences.HasKey(RATE_US_APP_VERSION_KEY) && _preferences.GetString(RATE_US_APP_VERSION_KEY) == _application.Version)
            return false;
        // More than 3 - 1 means the third counted cycle is enough; a win needs no count.
        return _lastGameResult == GameEndResult.Win || NewVersionGameCount > GAME_COUNT_FOR_RATE_US - 1;
    }

    public async Task TryShow()
    {
        RefreshGameCount();
        if (!IsAvailable()) return;
        // The key must be checked before Show, because SaveVersion writes it and a new player
        // would then be reported as one with a new version.
        var reason = (_lastGameResult == GameEndResult.Win ? RateUsReasons.AfterWin : RateUsReasons.AfterThreeGames) + "_"
            + (_preferences.HasKey(RATE_US_APP_VERSION_KEY) ? RateUsReasons.NewVersion : RateUsReasons.NewPlayer);
        // Set before Show, since a successful store flow sends the event that reads it before
        // TryOpen returns.
        _gameStatsProvider.RateUsReason = reason;
        await Show(VersionKey);
    }

    /// <summary>
    /// Reads reason and result from the stats provider, so both must be set before the call; a
    /// missing reason is sent as empty text.
    /// </summary>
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
        // Must be stored before the IsAvailable check below, which reads it.
        _lastGameResult = _gameStatsProvider.LastRoundResult;
        // A cycle adds nothing when it has no id, was counted before, or finds the prompt already
        // available, for example through a win. With a count of 2, one more loss makes it 3, and
        // TryShow goes on to prompt in the same call.
        if (string.IsNullOrEmpty(id) || id == _memory.LastCountedCycleId || IsAvailable()) return;
        // The id is not remembered here, so this cycle can still be counted once it has a result.
        if (_lastGameResult == GameEndResult.None) return;
        NewVersionGameCount++;
        _memory.LastCountedCycleId = id;
    }

    private async Task Show(string versionKey)
    {
        // If either call throws, SaveVersion is skipped and the version stays open for another
        // prompt.
        if (!await _googlePlayRateUs.TryOpen()) await _panel.Open();
        SaveVersion(versionKey);
    }

    private void SaveVersion(string versionKey)
    {
        _preferences.SetString(RATE_US_APP_VERSION_KEY, _application.Version);
        // The counter has served its purpose once the saved version blocks the prompt.
        if (_preferences.HasKey(versionKey)) _preferences.DeleteKey(versionKey);
    }
}

public sealed class GooglePlayRateUs : IGooglePlayRateUs
{
    public const int RATE_US_ANDROID_API_LEVEL = 21;
    public const int RATE_US_NATIVE_GOOGLE_ANALYTIC_RESULT = 6;
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(10);

    private readonly IStoreReview _reviewManager;
    private readonly IGameStatsProvider _gameStatsProvider;
    // Lazy: the prompt and the review flow each call the other.
    private readonly Lazy<IRateUsService> _rateUsService;
    private readonly IApplication _application;
    private readonly TimeProvider _wallClock;
    private ReviewTicket? _playReviewInfo;

    public GooglePlayRateUs(IStoreReview reviewManager, IGameStatsProvider gameStatsProvider, Lazy<IRateUsService> rateUsService,
        IApplication application, TimeProvider wallClock)
    {
        _reviewManager = reviewManager;
        _gameStatsProvider = gameStatsProvider;
        _rateUsService = rateUsService;
        _application = application;
        _wallClock = wallClock;
    }

    public async Task<bool> TryOpen()
    {
        // Levels -1 and 0 mean that none could be read; both fall below 21 and end the attempt.
        if (GetAndroidApiLevel(_application.OperatingSystem) < RATE_US_ANDROID_API_LEVEL) return false;

        var request = _reviewManager.RequestReviewFlow();
        while (!request.IsDone) await Task.Delay(PollInterval, _wallClock);
        _playReviewInfo = request.Result;
        // A store that is not available, as on desktop, completes with an error and a null ticket,
        // and stops here.
        if (request.Error != ReviewErrorCode.NoError || _playReviewInfo == null) return false;

        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        while (!launch.IsDone) await Task.Delay(PollInterval, _wallClock);
        // The ticket serves one launch; the next TryOpen requests its own.
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError) return false;

        // Stored first, because SendAnalytic puts this value into its event.
        _gameStatsProvider.RateUsResult = RATE_US_NATIVE_GOOGLE_ANALYTIC_RESULT;
        _rateUsService.Value.SendAnalytic();
        return true;
    }

    /// <summary>The number after "API-" in the system description; -1 without such a part, 0 when it does not parse.</summary>
    public static int GetAndroidApiLevel(string operatingSystem)
    {
        var level = -1;
        // "Android OS 13 / API-33 (X)" splits at the spaces, and the part "API-33" gives 33.
        foreach (var part in operatingSystem.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!part.StartsWith("API-", StringComparison.Ordinal)) continue;
            if (int.TryParse(part.AsSpan(4), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
                return parsed;
            level = 0;
        }
        return level;
    }
}
