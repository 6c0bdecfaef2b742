/*
 * Defines the keys under which event values are sent, so that different events use the same
 * spelling for the same kind of value. Most keys belong to the parameters a sender puts in its own
 * dictionary. The last group names the default parameters, and AttachedDefaults fixes which of
 * those accompany events and in what order. Changing a text changes the key that receivers see.
 */
namespace Code.App.Services.Analytics;

/// <summary>Every parameter key of the analytics events, the default parameters included.</summary>
public static class AnalyticsParameters
{
    /// <summary>
    /// Loading events fill it with the ITime reading at the moment of reporting.
    /// </summary>
    public const string Time = "time";
    /// <summary>
    /// Shared by loading_steps and loading_error, so an error can be matched to its step. The
    /// service also reads it back from the dictionary for its log line.
    /// </summary>
    public const string StepName = "step_name";
    public const string ErrorDescription = "error_description";
    public const string Success = "success";
    public const string Service = "service";
    public const string ServerName = "server_name";
    public const string Source = "source";
    public const string WaitTime = "wait_time";
    public const string Room = "room";
    /// <summary>
    /// Its meaning depends on the event: for advertisements it tells readiness in
    /// video_ads_available, start or failure in video_ads_started, and watched or cancelled in
    /// video_ads_watch.
    /// </summary>
    public const string Result = "result";
    public const string CycleId = "cycle_id";
    public const string JoinTime = "join_time";
    public const string LeaderboardPlacement = "leaderboard_placement";
    public const string LeaderboardPoints = "leaderboard_points";
    public const string RoundName = "round_name";
    public const string RoundNumber = "round_number";
    public const string PlayersAmount = "players_amount";
    public const string Map = "map";
    public const string RoundTimer = "round_timer";
    public const string Duration = "duration";
    public const string FinishReason = "finish_reason";
    public const string SoftReward = "soft_reward";
    public const string MaxPing = "max_ping";
    public const string AvgPing = "avg_ping";
    public const string AvgFps = "avg_fps";
    public const string Spikes = "spikes";
    public const string SkinUsed = "skin_used";
    public const string SpecialAttack = "special_attack";
    public const string Push = "push";
    public const string TotalAttacks = "total_attacks";
    public const string DeathReason = "death_reason";
    public const string RoundAmount = "round_amount";
    public const string SoftCycleReward = "soft_cycle_reward";
    public const string Value = "value";
    public const string Multiplier = "multiplier";
    public const string FinalValue = "final_value";
    public const string ItemId = "item_id";
    public const string Screen = "screen";
    public const string Type = "type";
    public const string BoxName = "box_name";
    public const string Reward = "reward";
    public const string RewardCurrency = "reward_currency";
    public const string SkinName = "skin_name";
    public const string Currency = "currency";
    public const string Price = "price";
    public const string SkinChanged = "skin_changed";
    public const string Action = "action";
    public const string Scroll = "scroll";
    public const string Name = "name";
    public const string NameChangeSource = "name_change_source";
    public const string Sound = "sound";
    public const string SoundOff = "sound_off";
    public const string Music = "music";
    public const string MusicOff = "music_off";
    public const string Sense = "sense";
    public const string RateButton = "rate_button";
    public const string SupportButton = "support_button";
    public const string ShowReason = "show_reason";
    public const string RateResult = "rate_result";
    public const string IsFeedbackLeft = "is_feedback_left";
    public const string RateMode = "rate_mode";
    /// <summary>
    /// Derived from the unit id by the ad manager, which tells only rewarded and interstitial apart
    /// and reports anything else as unknown.
    /// </summary>
    public const string AdType = "ad_type";
    /// <summary>
    /// The key the ad manager uses for the caller's placement text; ad_placement is a separate key,
    /// and the two are not interchangeable.
    /// </summary>
    public const string Placement = "placement";
    /// <summary>
    /// Holds the connection status at the time the event is sent, which for a finished show is
    /// after it has closed.
    /// </summary>
    public const string Connection = "connection";
    public const string State = "state";
    public const string AdPlacement = "ad_placement";
    public const string AdModule = "ad_module";

    /// <summary>
    /// From here on come the default parameters. A new one needs a constant here and, to accompany
    /// events, an entry in AttachedDefaults as well.
    /// </summary>
    public const string ProfileId = "profile_id";
    public const string Cycles = "cycles";
    public const string Rounds = "rounds";
    public const string SoftCurrencyBalance = "soft_currency_balance";
    public const string Region = "region";
    /// <summary>
    /// Left out of AttachedDefaults, so setting a value under this key does not by itself add it to
    /// events.
    /// </summary>
    public const string Wins = "wins";

    /// <summary>The default parameters attached to events, in this order; "wins" is stored but never attached.</summary>
    public static readonly string[] AttachedDefaults = [ProfileId, Cycles, Rounds, SoftCurrencyBalance, Region];
}
