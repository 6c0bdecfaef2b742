using Code.App.Services.Platform;

namespace Code.App.Services.Analytics;

/// <summary>The SDK made when the configuration names no template: activated with the configured key.</summary>
public sealed class PlaceholderAppMetrica
{
    /// <summary>API key, exception reporting, statistics and logs on, location tracking off unless configured.</summary>
    public PlaceholderAppMetrica(IAnalyticsSdk sdk, AnalyticsSettings settings)
    {
        DEFAULT_API_KEY = settings.ApiKey;
        Sdk = sdk;
        sdk.Activate(settings.Activation);
    }

    // The key is configuration, never source.
    public string DEFAULT_API_KEY { get; }

    public IAnalyticsSdk Sdk { get; }
}
