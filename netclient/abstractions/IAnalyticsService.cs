/*
 * Defines the calls through which the client reports analytics, and the flags that name the
 * modules an event is meant for.
 */
namespace Code.Analytics;

/// <summary>
/// Each module has its own bit, so targets combine: AppMetrica | Firebase is 2 | 4 = 6. A new
/// module needs the next free bit, 8.
/// </summary>
[Flags]
public enum AnalyticsModuleType
{
    Undefined = 0,
    Engine = 1,
    AppMetrica = 2,
    Firebase = 4,
}

/// <summary>Facade every part of the client reports analytics events through.</summary>
public interface IAnalyticsService
{
    Task<bool> Initialize();

    void ReportEvent(string eventName, bool sendDefaultParameters);

    void ReportEvent(string eventName, bool sendDefaultParameters, AnalyticsModuleType moduleType);

    void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, bool sendBuffer);

    /// <summary>
    /// Differs from the overload above only in the last argument: a bool there sets sendBuffer, a
    /// module type here names the targets.
    /// </summary>
    void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, AnalyticsModuleType moduleType);

    void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, bool sendBuffer);

    void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, AnalyticsModuleType moduleType);

    void SetDefaultParameter(string parameterName, object value);

    void ClearDefaultParameters();

    /// <summary>Reports a loading step, once per step name and run.</summary>
    void ReportProgressState(string state);

    void ReportProgressError(string step, string errorMessage);
}
