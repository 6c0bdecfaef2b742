/*
 * Passes analytics events to one SDK object, adding stored default parameters on request.
 * TryCreateModule chooses the SDK and builds the module; SetDefaultParameter then fills a
 * dictionary that later reports read. The ReportEvent overloads prepare the attributes and end in
 * Report, which sends and optionally flushes the buffer. ReportEventPartially splits a large set
 * over several reports and adds no defaults.
 */
using Code.App.Services.Platform;
using Engine;

namespace Code.App.Services.Analytics;

public sealed class AppMetricaModule : IAnalyticsModule
{
    /// <summary>
    /// Counts the additional parameters too. Only ReportEventPartially applies it; the ReportEvent
    /// overloads send their attributes in one report.
    /// </summary>
    public const int MAX_EVENT_PARAMETERS = 25;

    private readonly Dictionary<string, object> _defaultParameters = [];
    private readonly IAnalyticsSdk _sdk;
    private readonly ILog _log;

    public AppMetricaModule(IAnalyticsSdk sdk, ILog log)
    {
        _sdk = sdk;
        _log = log;
    }

    /// <summary>
    /// An empty name still yields a working module on the placeholder SDK, while a name that
    /// matches no template yields null, which the caller must handle.
    /// </summary>
    public static AppMetricaModule? TryCreateModule(string? instanceObject, IAnalyticsSdkTemplates templates, ILog log)
    {
        if (string.IsNullOrEmpty(instanceObject))
        {
            var placeholder = templates.CreatePlaceholder();
            log.Error("[AppMetricaModule] Instance Object is not set in config! Created placeholder.");
            return new AppMetricaModule(placeholder.Sdk, log);
        }
        var sdk = templates.Instantiate(instanceObject);
        if (sdk != null) return new AppMetricaModule(sdk, log);
        log.Error("[AppMetricaModule] Instance Object has no component AppMetrica!");
        return null;
    }

    public bool Debug { get; set; }

    public bool IsReady => _sdk.IsActivated;

    /// <summary>
    /// Nothing is left to do: the templates hand out an SDK that is already activated, and the
    /// placeholder activates its own when constructed.
    /// </summary>
    public Task Activate() => Task.CompletedTask;

    public void Deactivate() { }

    public void SetDefaultParameter(string parameterName, object value) => _defaultParameters[parameterName] = value;

    public void ClearDefaultParameters() => _defaultParameters.Clear();

    public void ReportEvent(string eventName, bool sendProfileInfo, bool sendBuffer)
    {
        Dictionary<string, object>? attributes = null;
        // Creates the dictionary only when defaults are wanted; otherwise the SDK receives null.
        // If no default is stored, it receives an empty dictionary.
        if (sendProfileInfo) AddDefaultInfo(attributes = []);
        Report(eventName, attributes, sendBuffer);
    }

    public void ReportEvent(string eventName, string parameter, object value, bool sendProfileInfo, bool sendBuffer)
    {
        var attributes = new Dictionary<string, object> { [parameter] = value };
        if (sendProfileInfo) AddDefaultInfo(attributes);
        Report(eventName, attributes, sendBuffer);
    }

    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendProfileInfo, bool sendBuffer)
    {
        var attributes = parameters;
        // Copies first, so the defaults do not end up in the caller's dictionary. Without profile
        // info the caller's own instance goes to the SDK.
        if (sendProfileInfo) AddDefaultInfo(attributes = new Dictionary<string, object>(parameters));
        Report(eventName, attributes, sendBuffer);
    }

    /// <summary>Sends an event in reports of at most 25 parameters, each with the additional ones.</summary>
    public void ReportEventPartially(string eventName, Dictionary<string, object>? parameters, Dictionary<string, object>? additionalParameters)
    {
        if (parameters == null || parameters.Count == 0) return;
        // Room left for the event's own parameters. With 45 parameters and 5 additional ones it is
        // 20, giving reports of 20, 20 and 5 own parameters, each with the 5 added.
        var capacity = MAX_EVENT_PARAMETERS - (additionalParameters?.Count ?? 0);
        var part = new Dictionary<string, object>();
        Dictionary<string, object>? rest = null;
        foreach (var (key, value) in parameters)
        {
            if (part.Count < capacity) part[key] = value;
            else (rest ??= [])[key] = value;
        }
        if (additionalParameters != null)
            foreach (var (key, value) in additionalParameters) AddParameterSafely(part, key, value);
        Report(eventName, part, false);
        // A capacity of 0 or less would never shrink the rest.
        if (rest != null && capacity > 0) ReportEventPartially(eventName, rest, additionalParameters);
    }

    private void Report(string eventName, Dictionary<string, object>? attributes, bool sendBuffer)
    {
        _sdk.ReportEvent(eventName, attributes);
        if (sendBuffer) _sdk.SendEventsBuffer();
    }

    private void AddDefaultInfo(Dictionary<string, object> attributes)
    {
        foreach (var key in AnalyticsParameters.AttachedDefaults)
            if (_defaultParameters.TryGetValue(key, out var value)) AddParameterSafely(attributes, key, value);
    }

    /// <summary>
    /// A repeated key is logged but not refused: the new value wins, so a default or additional
    /// parameter replaces the event's own.
    /// </summary>
    private void AddParameterSafely(Dictionary<string, object> attributes, string key, object value)
    {
        if (attributes.ContainsKey(key)) _log.Error("[AppMetricaModule] Event parameters already contains '" + key + "'!");
        attributes[key] = value;
    }
}
