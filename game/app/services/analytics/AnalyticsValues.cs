/*
 * Supplies the constant texts that events carry as parameter values, as opposed to event names and
 * parameter keys. They are compile-time constants, so an assembly that uses one keeps the old text
 * until it is rebuilt.
 */
namespace Code.App.Services.Analytics;

/// <summary>Fixed texts the events carry as values.</summary>
public static class AnalyticsValues
{
    public const string Guest = "guest";
    public const string MainMenu = "main_menu";
    public const string RoomJoin = "join";
    public const string RoomCreate = "create";
    public const string Unknown = "unknown";
    /// <summary>
    /// Differs from AdSuccess only in its capital letter, so an ordinal comparison treats the two
    /// as different values.
    /// </summary>
    public const string MatchmakingSuccess = "Success";
    public const string MatchmakingFailed = "Failed";
    public const string MatchmakingServicesError = "Gameplay services initialization error";
    public const string Win = "win";
    public const string Lose = "lose";
    /// <summary>
    /// The blank is part of the text, here and in MiniGameReward, whereas values such as
    /// "main_menu" use an underscore.
    /// </summary>
    public const string GameReward = "game reward";
    public const string MiniGameReward = "mini-game reward";
    public const string Debt = "debt";
    public const string ChestsView = "chests_view";
    public const string CharacterShopView = "character_shop_view";
    public const string SkinPreview = "skin_preview";
    public const string ShopSource = "shop";
    public const string Soft = "soft";
    public const string Open = "open";
    public const string Close = "close";
    public const string Stars = "stars";
    public const string AdRewarded = "rewarded";
    public const string AdInterstitial = "interstitial";
    public const string AdSuccess = "success";
    public const string AdStart = "start";
    public const string AdFail = "fail";
    public const string AdWatched = "watched";
    public const string AdCanceled = "canceled";
    /// <summary>
    /// "Start" here and "start" in AdStart are separate values; exchanging them changes what is
    /// reported.
    /// </summary>
    public const string ShowAdStart = "Start";
    public const string ShowAdFailed = "Ads service failed";
    public const string ShowAdSkipped = "Skipped by user";
    public const string ShowAdSuccessful = "Successful";
}
