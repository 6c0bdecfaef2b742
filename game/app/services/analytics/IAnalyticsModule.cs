/*
 * Sets the contract for an analytics back end: default parameters are stored first and join only
 * those events sent with sendProfileInfo, while sendBuffer asks for the buffered events to be sent
 * at once.
 */
namespace Code.App.Services.Analytics;

/// <summary>One analytics back end behind the facade.</summary>
public interface IAnalyticsModule
{
    bool Debug { get; set; }
    bool IsReady { get; }
    Task Activate();
    void Deactivate();
    void ReportEvent(string eventName, bool sendProfileInfo, bool sendBuffer);
    void ReportEvent(string eventName, string parameter, object value, bool sendProfileInfo, bool sendBuffer);
    void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendProfileInfo, bool sendBuffer);
    void SetDefaultParameter(string parameterName, object value);
    void ClearDefaultParameters();
}
