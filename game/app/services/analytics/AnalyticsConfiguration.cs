/*
 * Serves the configured module entries as a new array per call, so callers cannot reorder or
 * replace the stored ones.
 */
namespace Code.App.Services.Analytics;

public sealed class AnalyticsConfiguration : IAnalyticsConfiguration
{
    private readonly AnalyticsModuleInfo[] _modules;

    public AnalyticsConfiguration(AnalyticsSettings settings) => _modules = settings.Modules;

    public AnalyticsModuleInfo[] GetModuleConfigs() => (AnalyticsModuleInfo[])_modules.Clone();
}
