namespace Code.Menu.Lootbox;

/// <summary>Preference keys and parameter names the loot-box screens share.</summary>
public static class LootboxKeys
{
    public const string PlayerWinStreak = "player_win_streak";
    public const string WinStreakMax = "WinStreakMax";
    public const string AdLootBoxIntervalMs = "AdLootBoxIntervalMs";
    public const int AdCurrencyId = 7;
    public const int SoftCurrencyId = 1;
}
