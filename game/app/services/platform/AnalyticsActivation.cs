namespace Code.App.Services.Platform;

/// <summary>How the analytics SDK is activated: its API key and switches.</summary>
public sealed record AnalyticsActivation(string ApiKey, bool CrashReporting, bool StatisticsSending, bool Logs, bool LocationTracking);
