/*
 * Fans analytics events out to the registered modules and doubles as the source of loading steps
 * for the screen. Initialize or SetModuleConfigs creates, activates and stores modules; until then
 * events have no receiver. The reporting overloads send either to all modules or to those selected
 * by a type mask. Progress reports raise StepReported first and then become events, with each step
 * name sent to analytics only once per service instance.
 */
using Engine;

namespace Code.App.Services.Analytics;

public sealed class AnalyticsService : IAnalyticsService, ILoadingStepSource
{
    /// <summary>
    /// Holds one module per type; registering the same type again replaces the earlier module.
    /// </summary>
    private readonly Dictionary<AnalyticsModuleType, IAnalyticsModule> _modules = [];
    /// <summary>
    /// Never cleared, so a reconnect does not send the same steps again.
    /// </summary>
    private readonly HashSet<string> _loadingStepNamesSent = [];
    private readonly IAnalyticsConfiguration _config;
    private readonly IAnalyticsSdkTemplates _templates;
    private readonly ITime _time;
    private readonly ILog _log;

    public AnalyticsService(IAnalyticsConfiguration config, IAnalyticsSdkTemplates templates, ITime time, ILog log)
    {
        _config = config;
        _templates = templates;
        _time = time;
        _log = log;
    }

    public bool Initialized { get; private set; }

    public int ModuleCount => _modules.Count;

    /// <summary>False, with a log line, when registering throws: start-up goes on without analytics.</summary>
    public async Task<bool> Initialize()
    {
        try
        {
            // Entries are registered one after another. If one throws, the earlier ones stay
            // registered and receive events although Initialized remains false.
            foreach (var info in _config.GetModuleConfigs())
                if (info.Enabled) await Register(info);
            Initialized = true;
            return true;
        }
        catch (Exception e)
        {
            _log.Error($"[{nameof(AnalyticsService)}] initialization failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Registers each enabled entry; with none, the default placeholder entry.</summary>
    public async Task SetModuleConfigs(AnalyticsModuleInfo[]? configs)
    {
        // Only null selects the default entry; an empty array registers nothing. Unlike
        // Initialize, exceptions here reach the caller.
        configs ??= [new AnalyticsModuleInfo { Type = AnalyticsModuleType.AppMetrica, Enabled = true }];
        foreach (var info in configs)
            if (info.Enabled) await Register(info);
    }

    private async Task Register(AnalyticsModuleInfo info)
    {
        // Other types are skipped without a log line, even when enabled.
        if (info.Type != AnalyticsModuleType.AppMetrica) return;
        var module = AppMetricaModule.TryCreateModule(info.Object, _templates, _log);
        if (module == null) return;
        module.Debug = info.Debug;
        await module.Activate();
        // Stored only after activation has completed, so events never reach a half-started module
        // and a failed activation leaves no entry.
        _modules[info.Type] = module;
    }

    public void ReportEvent(string eventName, bool sendDefaultParameters)
    {
        foreach (var module in _modules.Values) module.ReportEvent(eventName, sendDefaultParameters, false);
    }

    public void ReportEvent(string eventName, bool sendDefaultParameters, AnalyticsModuleType moduleType)
    {
        foreach (var module in Routed(moduleType)) module.ReportEvent(eventName, sendDefaultParameters, false);
    }

    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, bool sendBuffer)
    {
        foreach (var module in _modules.Values)
            if (module.IsReady) module.ReportEvent(eventName, parameter, value, sendDefaultParameters, false);
    }

    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, AnalyticsModuleType moduleType)
    {
        // Undefined goes through the broadcast overload, so its readiness check applies here but
        // not to a specific mask.
        if (moduleType == AnalyticsModuleType.Undefined)
        {
            ReportEvent(eventName, parameter, value, sendDefaultParameters, false);
            return;
        }
        foreach (var module in Routed(moduleType)) module.ReportEvent(eventName, parameter, value, sendDefaultParameters, false);
    }

    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, bool sendBuffer)
    {
        if (eventName == AnalyticsEvents.LoadingSteps)
        {
            // A missing step name leaves null, and the line is logged with an empty step.
            parameters.TryGetValue(AnalyticsParameters.StepName, out var step);
            _log.Info($"LOADING STEP: {step}, active modules: {_modules.Count}");
        }
        foreach (var module in _modules.Values) module.ReportEvent(eventName, parameters, sendDefaultParameters, sendBuffer);
    }

    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, AnalyticsModuleType moduleType)
    {
        if (moduleType == AnalyticsModuleType.Undefined)
        {
            ReportEvent(eventName, parameters, sendDefaultParameters, false);
            return;
        }
        foreach (var module in Routed(moduleType)) module.ReportEvent(eventName, parameters, sendDefaultParameters, false);
    }

    /// <summary>
    /// Reaches only modules registered by now; one added later does not receive earlier values.
    /// </summary>
    public void SetDefaultParameter(string parameterName, object value)
    {
        foreach (var module in _modules.Values) module.SetDefaultParameter(parameterName, value);
    }

    public void ClearDefaultParameters()
    {
        foreach (var module in _modules.Values) module.ClearDefaultParameters();
    }

    public event Action<string>? StepReported;

    public void ReportProgressState(string state)
    {
        // The screen shows every step, also one the analytics already had from an earlier connect.
        StepReported?.Invoke(state);
        // Add returns false for a name already sent, which ends the call after the screen was told
        // but before analytics.
        if (!_loadingStepNamesSent.Add(state)) return;
        ReportEvent(AnalyticsEvents.LoadingSteps, new Dictionary<string, object>
        {
            [AnalyticsParameters.Time] = _time.Time,
            [AnalyticsParameters.StepName] = state,
        }, true, true);
    }

    /// <summary>
    /// Errors are not filtered for repeats, so each failure of the same step is sent.
    /// </summary>
    public void ReportProgressError(string step, string errorMessage) =>
        ReportEvent(AnalyticsEvents.LoadingError, new Dictionary<string, object>
        {
            [AnalyticsParameters.StepName] = step,
            [AnalyticsParameters.ErrorDescription] = errorMessage,
            [AnalyticsParameters.Time] = _time.Time,
        }, true, false);

    /// <summary>Modules whose type flags all lie inside the mask; a mask of 0 means every module.</summary>
    private IEnumerable<IAnalyticsModule> Routed(AnalyticsModuleType mask)
    {
        // The test clears the mask's bits from the type and expects nothing left. For AppMetrica
        // (2), mask 6 leaves 0 and selects it, while mask 4 leaves 2 and skips it.
        foreach (var (type, module) in _modules)
            if (mask == AnalyticsModuleType.Undefined || (type & ~mask) == 0) yield return module;
    }
}
