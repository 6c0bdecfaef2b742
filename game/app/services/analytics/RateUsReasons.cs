/*
 * Lists what can be reported as the cause of a rating prompt; the constants are plain text, so any
 * change alters the reported value.
 */
namespace Code.App.Services.Analytics;

/// <summary>The "show_reason" texts of the rating prompt.</summary>
public static class RateUsReasons
{
    public const string AfterWin = "after_win";
    public const string AfterThreeGames = "after_three_games";
    public const string NewPlayer = "new_player";
    public const string NewVersion = "new_version";
    public const string CalledManually = "called_manually";
}
