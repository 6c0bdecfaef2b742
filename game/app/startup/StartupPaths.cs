using Code.App.Services.Platform;

namespace Code.App.Startup;

/// <summary>Where this run keeps its files; the start-up names the log in its error message.</summary>
public sealed record StartupPaths(string LogPath, string PreferencesPath)
{
    public string AnalyticsPath => DesktopAnalyticsSdk.BesideLog(LogPath);
}
