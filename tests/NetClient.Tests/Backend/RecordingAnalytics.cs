/*
 * Records analytics calls in memory so that tests can compare them as plain text. Events, progress
 * steps and errors go to one list, which keeps their order relative to each other, while default
 * parameters go to a separate dictionary and leave no line. Tests match the lines literally, so a
 * change of format here breaks them.
 */
using Code.Analytics;

namespace NetClient.Tests.Backend;

/// <summary>Keeps every analytics call as one text line, in call order.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Calls { get; } = [];

    public Dictionary<string, object> Defaults { get; } = new();

    public Task<bool> Initialize() => Task.FromResult(true);

    public void ReportEvent(string eventName, bool sendDefaultParameters) => Calls.Add($"event {eventName}");

    /// <summary>
    /// The module type is not written, so this line looks the same as that of the overload without
    /// it.
    /// </summary>
    public void ReportEvent(string eventName, bool sendDefaultParameters, AnalyticsModuleType moduleType) => Calls.Add($"event {eventName}");

    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, bool sendBuffer) =>
        Calls.Add($"event {eventName} {parameter}={value}");

    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, AnalyticsModuleType moduleType) =>
        Calls.Add($"event {eventName} {parameter}={value}");

    /// <summary>
    /// A login gives, for example, "event login success=True,service=guest defaults=True
    /// buffer=False".
    /// </summary>
    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, bool sendBuffer) =>
        Calls.Add($"event {eventName} {Format(parameters)} defaults={sendDefaultParameters} buffer={sendBuffer}");

    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, AnalyticsModuleType moduleType) =>
        Calls.Add($"event {eventName} {Format(parameters)} defaults={sendDefaultParameters}");

    /// <summary>
    /// A repeated name overwrites the earlier value, so tests see only the latest one.
    /// </summary>
    public void SetDefaultParameter(string parameterName, object value) => Defaults[parameterName] = value;

    public void ClearDefaultParameters() => Defaults.Clear();

    public void ReportProgressState(string state) => Calls.Add($"step {state}");

    public void ReportProgressError(string step, string errorMessage) => Calls.Add($"error {step}: {errorMessage}");

    /// <summary>
    /// Pairs appear in the dictionary's enumeration order and are not sorted; an empty dictionary
    /// gives an empty text.
    /// </summary>
    private static string Format(Dictionary<string, object> parameters) =>
        string.Join(",", parameters.Select(p => $"{p.Key}={p.Value}"));
}
