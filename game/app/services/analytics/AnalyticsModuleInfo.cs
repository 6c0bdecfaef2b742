namespace Code.App.Services.Analytics;

/// <summary>One module entry of the configuration: its type, the SDK template it names, and two switches.</summary>
public sealed record AnalyticsModuleInfo
{
    public AnalyticsModuleType Type { get; init; }
    /// <summary>Name of the SDK template; empty makes a placeholder.</summary>
    public string Object { get; init; } = "";
    public bool Enabled { get; init; }
    public bool Debug { get; init; }
}
