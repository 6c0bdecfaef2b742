using Code.App.Services.Platform;

namespace Code.App.Services.Analytics;

/// <summary>The analytics SDK objects the configuration can name, and the placeholder made when it names none.</summary>
public interface IAnalyticsSdkTemplates
{
    /// <summary>An activated SDK from the named template; null when no template of that name carries the SDK.</summary>
    IAnalyticsSdk? Instantiate(string objectName);

    PlaceholderAppMetrica CreatePlaceholder();
}
