namespace Code.App.Services.Analytics;

/// <summary>The analytics modules to register at start-up.</summary>
public interface IAnalyticsConfiguration
{
    AnalyticsModuleInfo[] GetModuleConfigs();
}
