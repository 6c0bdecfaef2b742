namespace Code.App.Services.Analytics;

/// <summary>Analytics facade: events routed to modules by type, default parameters, loading steps once per run.</summary>
public interface IAnalyticsService
{
    Task<bool> Initialize();

    void ReportEvent(string eventName, bool sendDefaultParameters);

    void ReportEvent(string eventName, bool sendDefaultParameters, AnalyticsModuleType moduleType);

    /// <summary>Reaches only modules whose SDK is activated.</summary>
    void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, bool sendBuffer);

    void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, AnalyticsModuleType moduleType);

    void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, bool sendBuffer);

    void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, AnalyticsModuleType moduleType);

    void SetDefaultParameter(string parameterName, object value);

    void ClearDefaultParameters();

    /// <summary>Reports a loading step, once per run per name.</summary>
    void ReportProgressState(string state);

    void ReportProgressError(string step, string errorMessage);
}
