/*
 * Stands in for the network, ads, player storage, timers, panels and character selection, so that
 * menu code can run in memory with no server or frame loop. A test sets an outcome first (a queued
 * response, an ad result, a wallet entry), runs the code under test, then reads what was recorded
 * in lists such as the sent requests, ad placements, started timers and opened panels.
 * Asynchronous members return tasks that are already completed, so nothing here waits. The storage
 * builders at the end supply the static data that such tests read.
 */
using Code.App.FrameLoop;
using ITimer = Code.App.FrameLoop.ITimer;
using Code.App.Services.Advertisements;
using Code.Network;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Storage;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace Game.Tests.Menu;

/// <summary>A backend session answering from a queue of scripted responses and keeping every request sent.</summary>
internal sealed class ScriptedMeta : IEngineMetaPeerFactory, IEngineMetaPeer
{
    /// <summary>
    /// Answers are consumed in the order they were queued, one per request, whatever the request's
    /// type; a test must therefore queue them in the order the code under test sends.
    /// </summary>
    private readonly Queue<Func<HttpRequestBase, HttpResponseBase>> _answers = new();

    public List<HttpRequestBase> Sent { get; } = [];

    /// <summary>
    /// Wraps the fixed response in a function that ignores the request, so both overloads share one
    /// queue and keep their relative order.
    /// </summary>
    public void Answer(HttpResponseBase response) => _answers.Enqueue(_ => response);

    public void Answer(Func<HttpRequestBase, HttpResponseBase> answer) => _answers.Enqueue(answer);

    /// <summary>
    /// Factory and peer are the same object, so each peer handed out shares one queue and one
    /// request list.
    /// </summary>
    public IEngineMetaPeer Get() => this;
    public void Destroy() { }
    /// <summary>
    /// The empty accessors drop the handlers, so no storage status change ever reaches a
    /// subscriber.
    /// </summary>
    public event Action<StorageContainerStatus>? OnStorageStatusChanged { add { } remove { } }
    public Task Connect() => Task.CompletedTask;
    public void Initialize(Code.Configuration.INetworkConfiguration networkConfiguration, Talvex.Contract.Common.Logging.ITalvexLogger logger,
        IStorageContainer storageContainer, Talvex.Client.IRequestSender requestSender,
        Talvex.Client.Providers.IClientServerInfoProvider serverInfoProvider, Code.Configuration.IClientVersionProvider clientVersionProvider,
        ICurrentSessionProvider sessionProvider, IRoutesContainer routesContainer, IRouteProvider routeProvider,
        IPlayerStorage playerStorage, Code.Analytics.IAnalyticsService analyticsService) { }

    public Task<T> SendRequest<T>(HttpRequestBase request, string? url = null) where T : HttpResponseBase, new()
    {
        // Recorded before an answer is looked up, so a request that gets the error below still
        // shows in the list.
        Sent.Add(request);
        // With an empty queue the caller gets an ordinary error response of its own type rather
        // than an exception, which lets a test exercise the failure path by queueing nothing.
        if (_answers.Count == 0) return Task.FromResult(new T { ResultCode = ResultCode.SendRequestError, Message = "no answer scripted" });
        // The scripted response must be a T: a mismatch throws InvalidCastException straight from
        // this call, not through the task, and the answer has already left the queue by then.
        return Task.FromResult((T)_answers.Dequeue()(request));
    }

    public DateTime? LastPlayerUpdateTime { get; set; }
}

/// <summary>An advertisement manager whose readiness and show outcome the test sets.</summary>
internal sealed class ScriptedAds : IApplovinAdManager
{
    public event Action? RewardedAdIsReadyEvent;
    public AdvertisementSettings Units { get; } = new() { RewardedUnitId = "rewarded" };
    /// <summary>
    /// Read by IsReady only. Changing it raises no event, so a test that needs the notification
    /// also calls RaiseReady.
    /// </summary>
    public bool Ready { get; set; } = true;
    public AppLovinVideoShowResult Outcome { get; set; } = AppLovinVideoShowResult.SuccessfullyFinished;
    public List<string> Placements { get; } = [];

    public bool IsReady(string? adId) => Ready;

    /// <summary>
    /// Returns the set outcome even while Ready is false, and ignores the ad id; only the placement
    /// is kept for the test to check.
    /// </summary>
    public Task<AppLovinVideoShowResult> TryShowAd(string? adId, string placement)
    {
        Placements.Add(placement);
        return Task.FromResult(Outcome);
    }

    public void RaiseReady() => RewardedAdIsReadyEvent?.Invoke();
    public void ShowBanner() { }
    public void HideBanner() { }
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
}

internal sealed class HeldPlayer : IPlayerStorage
{
    public Player? Player { get; set; } = new();
    public Player? Get() => Player;
    public void Set(Player? player) => Player = player;

    /// <summary>
    /// Adds an entry without looking for an existing one, so calling it twice for one currency
    /// leaves two entries rather than a sum. Returns itself for chaining, and needs a non-null
    /// Player.
    /// </summary>
    public HeldPlayer Wallet(int currencyId, long quantity)
    {
        Player!.WalletItems.Add(new PlayerWalletItem { Id = currencyId, CurrencyId = currencyId, Quantity = quantity });
        return this;
    }

    public HeldPlayer Owns(params int[] characterIds)
    {
        foreach (var id in characterIds) Player!.Characters.Add(new PlayerCharacter { Id = id, CharacterId = id });
        return this;
    }
}

/// <summary>Starts timers at once and keeps them; the test advances them.</summary>
internal sealed class ImmediateTimers : ITimerService
{
    /// <summary>
    /// Keeps timers in start order. Stopping one does not remove it, and starting the same instance
    /// twice lists it twice.
    /// </summary>
    public List<ITimer> Started { get; } = [];
    public bool Initialized => true;
    public Task<Zun.Core.Result> Initialize() => Task.FromResult(Zun.Core.Result.Success());
    public T StartTimer<T>(float duration) where T : ITimer, new()
    {
        var timer = new T();
        // Goes through the other overload, so a timer created here is started and listed exactly
        // once.
        StartTimer(timer, duration);
        return timer;
    }

    public void StartTimer<T>(T timer, float duration) where T : ITimer
    {
        timer.Start(duration);
        Started.Add(timer);
    }

    public void StopTimer(ITimer? timer, bool reset) => timer?.Stop(reset);
}

/// <summary>Static data for the menu's tests: the shipped seed plus what a test adds.</summary>
internal static class MenuStorage
{
    public static DataStorage Seeded(params (string Name, int Value)[] ints)
    {
        var storage = new DataStorage { Parameters = [], ShopItems = [], LootBoxes = [], LootBoxItems = [] };
        // Test parameters take ids upwards from 1000: two pairs get 1000 and 1001. They go in
        // before the seed fills the same storage.
        var id = 1000;
        foreach (var (name, value) in ints) storage.Parameters.Add(new GlobalParameter { Id = id++, Name = name, IntValue = value, StringValue = "" });
        DevServer.Backend.MenuSeed.Default.FillStorage(storage);
        return storage;
    }

    /// <summary>
    /// Ids count from 1 while the array counts from 0: thresholds 0 and 500 give character 1, "c1",
    /// claimable at 0 and character 2, "c2", at 500.
    /// </summary>
    public static DataStorage Characters(params long[] thresholds)
    {
        var storage = new DataStorage { Characters = [], Parameters = [] };
        for (var i = 0; i < thresholds.Length; i++) storage.Characters.Add(new Character { Id = i + 1, Name = "c" + (i + 1), BalanceToClaim = thresholds[i] });
        return storage;
    }
}

/// <summary>A panel controller that only names its current panel and records openings.</summary>
internal sealed class NamedPanels(string current) : Code.App.Ui.IPanelController
{
    public List<(Type Panel, Dictionary<string, object>? Properties)> Opened { get; } = [];
    public Task<Code.App.Ui.ICustomPanel?> Open<T>(bool isInStack = false, Dictionary<string, object>? paramsDict = null, bool toInitialize = true)
        where T : Code.App.Ui.ICustomPanel
    {
        // Keeps the caller's own dictionary, not a copy, so later changes to it show in the
        // record. The result is a null panel and the current name stays as constructed, so code
        // under test must cope with getting no panel back.
        Opened.Add((typeof(T), paramsDict));
        return Task.FromResult<Code.App.Ui.ICustomPanel?>(null);
    }

    public Task Close<T>() where T : Code.App.Ui.ICustomPanel => Task.CompletedTask;
    public bool IsOnTop<T>() where T : Code.App.Ui.ICustomPanel => false;
    public void CloseAllOpened() { }
    public void SendDataToStack(Code.App.Ui.IPanelPropertiesProvider? provider) { }
    public void OnClosed() { }
    public string GetCurrentPanelName() => current;
}

/// <summary>A selection the test sets; changes raise the event as the real provider does.</summary>
internal sealed class HeldSelection(int selected) : Code.App.Services.ISelectedCharacterProvider
{
    public event Func<Task>? SelectedCharacterChangedEvent;
    /// <summary>
    /// Counts the handlers attached now, so a test can tell whether its subject has subscribed or
    /// let go again.
    /// </summary>
    public int Subscribers => SelectedCharacterChangedEvent?.GetInvocationList().Length ?? 0;
    public int SelectedCharacterId { get; private set; } = selected;
    public void Initialize() { }
    public void SelectCharacter(int characterId)
    {
        // Set before the event is raised so that handlers reading the provider see the new id.
        // Selecting the id already held raises the event too.
        SelectedCharacterId = characterId;
        // The handlers' tasks are not awaited: this returns once each handler reaches its first
        // incomplete await, and an exception thrown after that point does not surface here.
        SelectedCharacterChangedEvent?.Invoke();
    }
}
