/*
 * Keeps the placement texts in one place for shared spelling. The ad manager forwards the
 * placement it receives unchanged to both the show call and the analytics events, so editing a
 * text here changes what both of them see.
 */
namespace Code.App.Services.Analytics;

/// <summary>The "placement" texts of the advertisement events.</summary>
public static class AdPlacements
{
    public const string DebtPay = "debt_pay";
    public const string GetCharacter = "get_character";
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
