/*
 * Adapts the game's analytics service to the interface the network client expects. Each call is
 * forwarded to the wrapped service, and the adapter keeps no state of its own. The two sides
 * declare types with the same names in different namespaces, which is why the aliases are needed.
 * Only the module type has to be converted on the way, and Map does that.
 */
using GameAnalytics = Code.App.Services.Analytics;
using NetworkAnalyticsService = Code.Analytics.IAnalyticsService;
using NetworkModuleType = Code.Analytics.AnalyticsModuleType;

namespace Code.App.Startup;

/// <summary>
/// The network client's analytics contract over the game's one analytics service: the route refresh and the
/// backend session report their steps and errors into the same modules and once-per-run step set.
/// </summary>
public sealed class NetworkAnalytics(GameAnalytics.IAnalyticsService service) : NetworkAnalyticsService
{
    /// <summary>
    /// Returns the wrapped service's own task, so a caller here waits on that service's
    /// initialisation.
    /// </summary>
    public Task<bool> Initialize() => service.Initialize();

    public void ReportEvent(string eventName, bool sendDefaultParameters) => service.ReportEvent(eventName, sendDefaultParameters);

    /// <summary>
    /// Map casts through int, so combined flags survive: a value of 5 arrives as 5. The cast does
    /// not check that the number is defined, so a flag renumbered in one enumeration must be
    /// renumbered in the other.
    /// </summary>
    public void ReportEvent(string eventName, bool sendDefaultParameters, NetworkModuleType moduleType) =>
        service.ReportEvent(eventName, sendDefaultParameters, Map(moduleType));

    /// <summary>
    /// Differs from the next overload only in its last argument: a bool selects buffer sending, a
    /// module type selects the target modules.
    /// </summary>
    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, bool sendBuffer) =>
        service.ReportEvent(eventName, parameter, value, sendDefaultParameters, sendBuffer);

    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, NetworkModuleType moduleType) =>
        service.ReportEvent(eventName, parameter, value, sendDefaultParameters, Map(moduleType));

    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, bool sendBuffer) =>
        service.ReportEvent(eventName, parameters, sendDefaultParameters, sendBuffer);

    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, NetworkModuleType moduleType) =>
        service.ReportEvent(eventName, parameters, sendDefaultParameters, Map(moduleType));

    public void SetDefaultParameter(string parameterName, object value) => service.SetDefaultParameter(parameterName, value);

    public void ClearDefaultParameters() => service.ClearDefaultParameters();

    public void ReportProgressState(string state) => service.ReportProgressState(state);

    public void ReportProgressError(string step, string errorMessage) => service.ReportProgressError(step, errorMessage);

    // Both enumerations carry the same flag values.
    private static GameAnalytics.AnalyticsModuleType Map(NetworkModuleType type) => (GameAnalytics.AnalyticsModuleType)(int)type;
}
