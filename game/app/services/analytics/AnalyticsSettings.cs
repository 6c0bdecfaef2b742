/*
 * Describes the analytics configuration as read from JSON: the modules to register, plus the key
 * and switches that Activation bundles for the SDK. The initialisers are the values of a freshly
 * built instance.
 */
using Code.App.Services.Platform;
using Engine;

namespace Code.App.Services.Analytics;

/// <summary>content/analytics.json: the modules, and the SDK's API key and activation switches.</summary>
public sealed record AnalyticsSettings
{
    public const string Path = "analytics.json";

    public AnalyticsModuleInfo[] Modules { get; init; } = [];
    public string ApiKey { get; init; } = "";
    public bool CrashReporting { get; init; } = true;
    public bool StatisticsSending { get; init; } = true;
    public bool Logs { get; init; } = true;
    /// <summary>
    /// Starts as false, unlike the three switches above, so location is tracked only when the
    /// configuration turns it on.
    /// </summary>
    public bool LocationTracking { get; init; }

    /// <summary>
    /// Built anew from the current properties on each read. The arguments are positional and four
    /// of them are bool, so a swapped pair would still compile.
    /// </summary>
    public AnalyticsActivation Activation => new(ApiKey, CrashReporting, StatisticsSending, Logs, LocationTracking);

    public static AnalyticsSettings Load(IResources resources) => ContentFile.Load<AnalyticsSettings>(resources, Path);
}
