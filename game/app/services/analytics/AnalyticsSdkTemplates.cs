/*
 * Creates analytics SDK instances from named factories. Instantiate activates the new instance
 * before returning it, while CreatePlaceholder wraps an instance that has not been activated here
 * and passes the settings along with it.
 */
using Code.App.Services.Platform;

namespace Code.App.Services.Analytics;

/// <summary>Templates by name, each activated with the configured key and switches when made.</summary>
public sealed class AnalyticsSdkTemplates : IAnalyticsSdkTemplates
{
    private readonly IReadOnlyDictionary<string, Func<IAnalyticsSdk>> _templates;
    private readonly Func<IAnalyticsSdk> _placeholder;
    private readonly AnalyticsSettings _settings;

    public AnalyticsSdkTemplates(IReadOnlyDictionary<string, Func<IAnalyticsSdk>> templates, Func<IAnalyticsSdk> placeholder, AnalyticsSettings settings)
    {
        _templates = templates;
        _placeholder = placeholder;
        _settings = settings;
    }

    /// <summary>
    /// Returns null for an unknown name, so callers must check; each successful call makes a new
    /// instance.
    /// </summary>
    public IAnalyticsSdk? Instantiate(string objectName)
    {
        if (!_templates.TryGetValue(objectName, out var make)) return null;
        var sdk = make();
        sdk.Activate(_settings.Activation);
        return sdk;
    }

    public PlaceholderAppMetrica CreatePlaceholder() => new(_placeholder(), _settings);
}
