/*
 * Names the analytics events as constants so that senders share one spelling. AnalyticsService
 * hands the names on to its modules unchanged, so an edited text arrives as a different event.
 */
namespace Code.App.Services.Analytics;

/// <summary>Every analytics event name the client sends.</summary>
public static class AnalyticsEvents
{
    /// <summary>
    /// AnalyticsService also compares against this name to write a log line for the step.
    /// </summary>
    public const string LoadingSteps = "loading_steps";
    public const string LoadingError = "loading_error";
    public const string Login = "login";
    public const string DefaultRouteSelected = "default_route_selected";
    public const string Matchmaking = "matchmaking";
    public const string GameCycleStart = "game_cycle_start";
    public const string PlayerRoundStart = "player_round_start";
    public const string PlayerRoundFinish = "player_round_finish";
    public const string GameCycleFinish = "game_cycle_finish";
    public const string MiniGame = "mini_game";
    public const string SoftCurrency = "soft_currency";
    public const string ShardsCurrency = "shards_currency";
    public const string Chest = "chest";
    public const string SkinUnlock = "skin_unlock";
    public const string Shop = "shop";
    public const string SettingsChange = "settings_change";
    public const string RateUs = "rate_us";
    /// <summary>
    /// Sent first for each attempt; video_ads_started follows only when the unit was ready, and
    /// video_ads_watch only after a finished or cancelled show.
    /// </summary>
    public const string VideoAdsAvailable = "video_ads_available";
    public const string VideoAdsStarted = "video_ads_started";
    public const string VideoAdsWatch = "video_ads_watch";
    public const string ShowAd = "show_ad";
}
