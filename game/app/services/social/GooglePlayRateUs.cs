/*
 * Runs the store's review flow in two steps, a request for a ticket and a launch with it, and
 * tells the caller whether both succeeded. TryOpen turns away systems with too low an API level,
 * then polls each operation until it is done. A failed step returns false before any statistics
 * change; after a successful launch the result is stored and the analytics event is sent.
 */
using Code.App.Services.Platform;
using Engine;

namespace Code.App.Services.Social;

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
        // A system without a readable level gives -1 or 0, both below 21, so it never reaches the
        // store.
        if (GetAndroidApiLevel(_application.OperatingSystem) < RATE_US_ANDROID_API_LEVEL) return false;

        var request = _reviewManager.RequestReviewFlow();
        while (!request.IsDone) await Task.Delay(PollInterval, _wallClock);
        _playReviewInfo = request.Result;
        if (request.Error != ReviewErrorCode.NoError || _playReviewInfo == null) return false;

        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        while (!launch.IsDone) await Task.Delay(PollInterval, _wallClock);
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError) return false;

        // Must come before SendAnalytic, which reads the result back from the stats provider.
        _gameStatsProvider.RateUsResult = RATE_US_NATIVE_GOOGLE_ANALYTIC_RESULT;
        _rateUsService.Value.SendAnalytic();
        return true;
    }

    /// <summary>The number after "API-" in the system description; -1 without such a part, 0 when it does not parse.</summary>
    public static int GetAndroidApiLevel(string operatingSystem)
    {
        var level = -1;
        foreach (var part in operatingSystem.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!part.StartsWith("API-", StringComparison.Ordinal)) continue;
            if (int.TryParse(part.AsSpan(4), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
                return parsed;
            // Not final, because a later part that parses still wins: "API-x API-30" gives 30,
            // while "API-x" alone gives 0.
            level = 0;
        }
        return level;
    }
}
