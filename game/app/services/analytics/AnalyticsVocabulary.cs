/*
 * Gathers the texts that make up an analytics event: its name, its parameter keys, and fixed
 * values for loading steps, advertisement placements and rating prompts. A report pairs one event
 * name with a dictionary whose keys come from AnalyticsParameters and whose values may come from
 * the other classes. The texts are compile-time constants; the arrays AttachedDefaults and All
 * list some of them in a fixed order. AppMetricaModule walks AttachedDefaults to decide which
 * stored defaults join an event.
 */
namespace Code.App.Services.Analytics;

/// <summary>Every analytics event name the client sends.</summary>
public static class AnalyticsEvents
{
    /// <summary>
    /// AppMetricaModule hands the name to the SDK unchanged, so editing a text here makes later
    /// reports arrive as a different event. Renaming the C# constant has no such effect.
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
    /// <summary>
    /// The same text as AnalyticsValues.ShopSource, but this one names an event and the other is a
    /// value, so either can change without the other.
    /// </summary>
    public const string Shop = "shop";
    public const string SettingsChange = "settings_change";
    public const string RateUs = "rate_us";
    public const string VideoAdsAvailable = "video_ads_available";
    public const string VideoAdsStarted = "video_ads_started";
    public const string VideoAdsWatch = "video_ads_watch";
    public const string ShowAd = "show_ad";
}

/// <summary>Every parameter key of the analytics events, the default parameters included.</summary>
public static class AnalyticsParameters
{
    /// <summary>
    /// The keys of one event share a dictionary, so two parameters of the same event need different
    /// texts; with equal texts the later value would replace the earlier one.
    /// </summary>
    public const string Time = "time";
    public const string StepName = "step_name";
    public const string ErrorDescription = "error_description";
    /// <summary>
    /// A key that happens to have the same text as the value AnalyticsValues.AdSuccess; the two
    /// play different roles and are not tied together.
    /// </summary>
    public const string Success = "success";
    public const string Service = "service";
    public const string ServerName = "server_name";
    public const string Source = "source";
    public const string WaitTime = "wait_time";
    public const string Room = "room";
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
    /// <summary>
    /// A key apart from Value and Multiplier, so one event can carry all three side by side.
    /// </summary>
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
    /// <summary>
    /// A key of its own, not a value of Sound, so an event can hold both; Music and MusicOff are
    /// split the same way.
    /// </summary>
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
    public const string AdType = "ad_type";
    public const string Placement = "placement";
    public const string Connection = "connection";
    public const string State = "state";
    /// <summary>
    /// Distinct from Placement, whose text is just "placement"; a value stored under one key is not
    /// found under the other.
    /// </summary>
    public const string AdPlacement = "ad_placement";
    public const string AdModule = "ad_module";

    /// <summary>
    /// From here to Region are the keys that AttachedDefaults lists. A default joins an event only
    /// if SetDefaultParameter stored it under exactly this text, because the lookup is by string
    /// equality and passes over a key that was not stored. An event that asks for profile info
    /// should not use these keys for its own parameters: the stored default would replace the
    /// event's value and an error would be logged.
    /// </summary>
    public const string ProfileId = "profile_id";
    public const string Cycles = "cycles";
    public const string Rounds = "rounds";
    public const string SoftCurrencyBalance = "soft_currency_balance";
    /// <summary>
    /// Last of the attached keys. With all five stored, an event with 3 other parameters goes out
    /// with 8; with only ProfileId and Region stored, it goes out with 5.
    /// </summary>
    public const string Region = "region";
    public const string Wins = "wins";

    /// <summary>The default parameters attached to events, in this order; "wins" is stored but never attached.</summary>
    public static readonly string[] AttachedDefaults = [ProfileId, Cycles, Rounds, SoftCurrencyBalance, Region];
}

/// <summary>Fixed texts the events carry as values.</summary>
public static class AnalyticsValues
{
    public const string Guest = "guest";
    public const string MainMenu = "main_menu";
    public const string RoomJoin = "join";
    public const string RoomCreate = "create";
    public const string Unknown = "unknown";
    /// <summary>
    /// Capitalised, unlike AdSuccess, so the two differ in an ordinal comparison.
    /// </summary>
    public const string MatchmakingSuccess = "Success";
    public const string MatchmakingFailed = "Failed";
    public const string MatchmakingServicesError = "Gameplay services initialization error";
    public const string Win = "win";
    public const string Lose = "lose";
    /// <summary>
    /// Contains a blank, not an underscore; the text is sent as it stands, so tidying it would
    /// create a new value.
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
    /// Differs from AdStart only in case, so picking the wrong constant compiles and quietly
    /// reports another value.
    /// </summary>
    public const string ShowAdStart = "Start";
    public const string ShowAdFailed = "Ads service failed";
    public const string ShowAdSkipped = "Skipped by user";
    public const string ShowAdSuccessful = "Successful";
}

/// <summary>The eleven loading steps, in the order start-up reaches them.</summary>
public static class GameLoadingStepNames
{
    /// <summary>
    /// The number and underscore are part of the reported name, so inserting a step in the middle
    /// means renumbering, and thereby renaming, the steps after it.
    /// </summary>
    public const string GameOptionsInitialization = "1_Game_options_initialization";
    public const string AudioManagerInitialization = "2_Audio_manager_initialization";
    public const string FacebookInitialization = "3_Facebook_initialization";
    // The blank (not an underscore) is the name as the dashboards know it.
    public const string AppLovinInitialization = "4_AppLovin initialization";
    public const string MainSceneLoading = "5_Main_scene_loading";
    public const string RouteRefreshing = "6_Route_refreshing";
    public const string ConnectingToBackend = "7_Connecting_to_backend";
    public const string AuthTokenReceiving = "8_Auth_token_receiving";
    public const string StorageSetup = "9_Storage_setup";
    /// <summary>
    /// The numbers are not zero-padded, so an ordinal text sort puts "10_" and "11_" ahead of "1_"
    /// and "2_". Use the order of All instead of sorting the names.
    /// </summary>
    public const string InitializationRequest = "10_Initialization_request";
    public const string ShowMainMenu = "11_Show_main_menu";

    /// <summary>
    /// Holds the steps in numeric order, so a step's index is its number minus one: StorageSetup,
    /// "9_Storage_setup", is at index 8. A new constant must be added here by hand, at its place.
    /// The field is readonly but the array's elements are not, so callers must treat it as
    /// read-only.
    /// </summary>
    public static readonly string[] All =
    [
        GameOptionsInitialization, AudioManagerInitialization, FacebookInitialization, AppLovinInitialization, MainSceneLoading,
        RouteRefreshing, ConnectingToBackend, AuthTokenReceiving, StorageSetup, InitializationRequest, ShowMainMenu,
    ];
}

/// <summary>The "placement" texts of the advertisement events.</summary>
public static class AdPlacements
{
    public const string DebtPay = "debt_pay";
    public const string GetCharacter = "get_character";
    /// <summary>
    /// Begins with the whole text of GetCharacter, so tell the two apart by full equality; a prefix
    /// match on "get_character" would catch both.
    /// </summary>
    public const string GetCharacterInShop = "get_character_in_shop";
    public const string CollectAdCurrency = "collect_ad_currency";
    public const string MultiplyLootboxReward = "multiply_lootbox_reward";
    public const string OpenAdsLootbox = "open_ads_lootbox";
    public const string OpenWinStreakLootbox = "open_win_streak_lootbox";
    public const string AddProjectile = "add_projectile";
    public const string WinMiniGame = "win_mini_game";
    public const string FailMiniGame = "fail_mini_game";
    public const string StartButtonPressed = "start_button_pressed";
    public const string EnteredToMainMenu = "entered_to_main_menu";
}

/// <summary>The "show_reason" texts of the rating prompt.</summary>
public static class RateUsReasons
{
    /// <summary>
    /// A new reason needs only its own constant, unlike a loading step, which must also be entered
    /// in an array.
    /// </summary>
    public const string AfterWin = "after_win";
    public const string AfterThreeGames = "after_three_games";
    public const string NewPlayer = "new_player";
    public const string NewVersion = "new_version";
    public const string CalledManually = "called_manually";
}
