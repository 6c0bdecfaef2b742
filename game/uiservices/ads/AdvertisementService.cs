/*
 * Runs one advertisement at a time through registered modules. Show tries the modules in order,
 * and TryShow stores the caller's callback and starts the module. The module's answer is only
 * stored, under a lock, by OnShowResult; OnUpdate picks it up on a later frame, calls the caller
 * and reports the outcome. Initialize must finish first, since it adds the modules and joins the
 * frame updates without which no stored result is delivered.
 */
using Code.App.FrameLoop;
using Code.App.Services.Analytics;
using Code.Tools;
using Engine;
using Zun.Core;

namespace Zun.Services.Advertisements;

/// <summary>
/// Shows through its modules by priority, counts the day's shows of the <see cref="AdModuleName.Engine"/>
/// module, and hands a module's result (from any thread) to the caller on the next frame with its
/// "show_ad" event.
/// </summary>
public sealed class AdvertisementService : IAdvertisementService, IUpdatable
{
    public const string ENGINE_SHOWS_DAILY_COUNT = "engine_shows_daily_count";
    public const string ENGINE_SHOWS_DAILY_COUNT_RESET_DATE = "engine_shows_daily_count_reset_date";
    public const int StartUpWaitMs = 2000;
    private const string ClassName = nameof(AdvertisementService);

    // One lock for every instance: results may arrive on any thread.
    private static readonly object _locker = new();

    private readonly Dictionary<AdModuleName, AdModule> _modules = [];
    private readonly IFrameUpdatingService _updatingService;
    private readonly IAnalyticsService _analyticsService;
    private readonly IAdvertisementServiceConfig? _config;
    private readonly IDelayAwaiter _delayAwaiter;
    private readonly IPreferences _preferences;
    private readonly TimeProvider _time;
    private readonly ILog _log;
    private int _engineShowsCounter;
    private DateTime _lastResetDate;
    private AnalyticsInfo? _analyticsInfo;
    /// <summary>
    /// The answer waiting for the next OnUpdate, or null when there is none. It is read and written
    /// under the lock, together with the callback and the show number.
    /// </summary>
    private ShowResult? _showResult;
    private Action<ShowResult>? _showResultCallback;
    /// <summary>
    /// Number of the latest show. Each module callback carries the number it was started with, so
    /// an answer can be matched to its show.
    /// </summary>
    private long _showId;

    public AdvertisementService(IFrameUpdatingService updatingService, IAnalyticsService analyticsService, IAdvertisementServiceConfig? config,
        IDelayAwaiter delayAwaiter, IPreferences preferences, ILog log, TimeProvider time)
    {
        _updatingService = updatingService;
        _analyticsService = analyticsService;
        _config = config;
        _delayAwaiter = delayAwaiter;
        _preferences = preferences;
        _log = log;
        _time = time;
    }

    public bool Initialized { get; private set; }

    public int EngineShowsCounter => _engineShowsCounter;

    public DateTime LastResetDate => _lastResetDate;

    /// <summary>Modules registered before start-up finishes; the shipped registration adds none.</summary>
    internal List<AdModule> ExtraModules { get; } = [];

    /// <summary>
    /// Without a config it fails and Initialized stays false, so IsReady keeps answering false.
    /// When advertisements are disabled it succeeds at once with no modules and no frame updates,
    /// so a Show ends in Failed.
    /// </summary>
    public async Task<Result> Initialize()
    {
        if (_config == null)
        {
            _log.Error($"[{ClassName}] Config is not set!");
            return Result.Fail("Config is not set!");
        }
        if (_config.Disabled)
        {
            Initialized = true;
            return Result.Success();
        }
        LoadDailyCounter();
        RegisterAndInitializeModule(AdModuleName.Engine);
        RegisterAndInitializeModule(AdModuleName.GoogleAdMob);
        foreach (var module in ExtraModules) AddModule(module);
        // Initialized is still false during this wait, so IsReady answers false although the
        // modules are already in the table.
        await _delayAwaiter.Delay(StartUpWaitMs, null);
        _updatingService.Add(this);
        Initialized = true;
        return Result.Success();
    }

    /// <summary>Only AppLovin may be registered, and no module for it ships: nothing is added either way.</summary>
    public void RegisterAndInitializeModule(AdModuleName moduleName)
    {
        if (moduleName != AdModuleName.Applovin) _log.Error(string.Format("Try show not applovin ads! Module: {0}", moduleName));
    }

    public bool TryGetModule(AdModuleName moduleName, out AdModule module)
    {
        if (_modules.TryGetValue(moduleName, out module!)) return true;
        _log.Error(string.Format("[{0}] Module '{1}' not found!", ClassName, moduleName));
        return false;
    }

    /// <summary>
    /// A named module is asked alone, and a missing one counts as not ready and is logged.
    /// Undefined asks the registered modules until one is ready.
    /// </summary>
    public bool IsReady(string placementId, AdModuleName moduleName)
    {
        if (!Initialized) return false;
        if (moduleName != AdModuleName.Undefined) return TryGetModule(moduleName, out var module) && module.IsReady(placementId);
        foreach (var module in _modules.Values)
            if (module.IsReady(placementId)) return true;
        return false;
    }

    public List<AdModuleName> BuildPriorityQueue() => [AdModuleName.Engine];

    /// <summary>
    /// The first module that accepts the show wins. If none does, the callback gets Failed at once,
    /// within this call; otherwise its result comes through OnUpdate, after the "Start" event has
    /// been reported, even when the module answers immediately.
    /// </summary>
    public void Show(string placementId, Action<ShowResult> callback)
    {
        _log.Info("Try show Ads: " + placementId);
        foreach (var name in BuildPriorityQueue())
        {
            if (!TryShow(name, callback, placementId)) continue;
            _analyticsService.ReportEvent("show_ad", new Dictionary<string, object> { ["state"] = "Start", ["ad_placement"] = placementId }, true, false);
            return;
        }
        callback(ShowResult.Failed);
    }

    public bool TryShow(AdModuleName moduleName, Action<ShowResult> callback, string placement)
    {
        if (!TryGetModule(moduleName, out var module) || !module.IsReady(placement)) return false;
        _log.Info("Show Ads: " + placement);
        Action<ShowResult>? superseded;
        ShowResult supersededResult;
        long id;
        lock (_locker)
        {
            // A show still running loses its caller: that caller hears now, with its result when one
            // is already waiting, else Failed, and never another show's result.
            superseded = _showResultCallback;
            supersededResult = _showResult ?? ShowResult.Failed;
            _showResultCallback = callback;
            _showResult = null;
            // With show 1 still running, starting show 2 sets this to 2, so a late answer carrying
            // 1 no longer matches and cannot reach the second caller.
            id = ++_showId;
        }
        if (superseded != null)
        {
            if (supersededResult == ShowResult.Failed)
                _log.Warning($"[{ClassName}] A show started while another ran: the earlier one is reported as failed");
            // Called outside the lock, so the caller's code does not hold up a module reporting
            // from another thread.
            superseded(supersededResult);
        }
        _analyticsInfo = new AnalyticsInfo(moduleName.ToString(), placement);
        module.Show(placement, result => OnShowResult(id, result));
        // Counts shows as they start, whatever their result turns out to be.
        if (moduleName == AdModuleName.Engine) IncrementEngineShowsCounter();
        return true;
    }

    public void IncrementEngineShowsCounter()
    {
        _engineShowsCounter++;
        // Saved on each show, so the count survives a restart on the same day.
        _preferences.SetInt(ENGINE_SHOWS_DAILY_COUNT, _engineShowsCounter);
    }

    public void OnUpdate(float deltaTime)
    {
        Action<ShowResult>? callback;
        ShowResult result;
        // Result and callback are taken and emptied in one step, so a result is delivered once,
        // and the callback then runs without the lock held.
        lock (_locker)
        {
            if (_showResult is not { } pending) return;
            result = pending;
            callback = _showResultCallback;
            _showResult = null;
            _showResultCallback = null;
        }
        try
        {
            callback?.Invoke(result);
        }
        catch (Exception e)
        {
            // A failing callback is logged and goes no further, so the outcome is still reported
            // below and the frame update carries on.
            _log.Exception(e);
        }
        if (_analyticsInfo is { } info) SendAnalytics(info.adModuleName, info.placement, result);
    }

    public void SendAnalytics(string adModuleName, string placementId, ShowResult result)
    {
        _analyticsInfo = null;
        var state = result switch
        {
            ShowResult.Failed => "Ads service failed",
            ShowResult.Skipped => "Skipped by user",
            ShowResult.Finished => "Successful",
            _ => null,
        };
        // A value outside the three known results sends no event, though the stored show
        // information is already cleared.
        if (state == null) return;
        _analyticsService.ReportEvent("show_ad",
            new Dictionary<string, object> { ["state"] = state, ["ad_placement"] = placementId, ["ad_module"] = adModuleName }, true, false);
    }

    /// <summary>Adds a module and initialises it; the seam for modules that do not ship.</summary>
    internal void AddModule(AdModule module)
    {
        // Initialize has turned away a missing config before it adds modules. A module with a name
        // already in the table replaces the earlier one.
        module.Initialize(_config!);
        _modules[module.Name] = module;
    }

    private void LoadDailyCounter()
    {
        DateTimeSaver.TryLoad(ENGINE_SHOWS_DAILY_COUNT_RESET_DATE, out _lastResetDate, _preferences);
        var today = _time.GetLocalNow().Date;
        // Compares local calendar days. With 7 shows saved today the count goes on from 7; if the
        // saved date is another day, today's date and a count of 0 are stored instead.
        if (_lastResetDate.Date == today)
        {
            _engineShowsCounter = _preferences.GetInt(ENGINE_SHOWS_DAILY_COUNT, 0);
            return;
        }
        DateTimeSaver.Save(ENGINE_SHOWS_DAILY_COUNT_RESET_DATE, today, _preferences);
        _preferences.SetInt(ENGINE_SHOWS_DAILY_COUNT, 0);
        _engineShowsCounter = 0;
    }

    // Only the show still waiting takes a result: a superseded show's late answer is dropped.
    private void OnShowResult(long id, ShowResult result)
    {
        lock (_locker)
        {
            // The callback is null once OnUpdate has delivered the result, so a second answer from
            // the same show is dropped as well. Before that, a second answer replaces the first.
            if (id != _showId || _showResultCallback == null) return;
            _showResult = result;
        }
    }

    /// <summary>The show in progress, for its analytics.</summary>
    public readonly record struct AnalyticsInfo(string adModuleName, string placement);
}
