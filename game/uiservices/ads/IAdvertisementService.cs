using Zun.Core;

namespace Zun.Services.Advertisements;

/// <summary>The older multi-module advertisement service: readiness by placement and module, and one show at a time.</summary>
public interface IAdvertisementService : IInitializable
{
    bool IsReady(string placementId, AdModuleName moduleName);

    /// <summary>Shows an advertisement; the callback comes once, on the main thread.</summary>
    void Show(string placementId, Action<ShowResult> callback);
}
