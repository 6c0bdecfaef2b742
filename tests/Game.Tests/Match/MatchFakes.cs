/*
 * Replaces the match's network, parameters, analytics, storage and scheduling with in-memory
 * doubles that a test scripts and then inspects. With FakeRoomApi a test sets answers by response
 * type, lets the code under test register handlers and send, then raises messages and reads the
 * records. SteppedScheduler likewise holds scheduled work until the test calls Tick. The smaller
 * fakes hand back values the test has set, and MatchServiceStandIn leaves only start and flush to
 * its subclasses.
 */
using System.Collections.Concurrent;
using Code.App.Services;
using Code.Match.RoomFlow;
using Code.Network;
using Talvex.Client.Peers;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.Match;

/// <summary>A room API that records what is sent and registered, answers requests from a script and raises events.</summary>
internal sealed class FakeRoomApi : IRoomApi
{
    /// <summary>
    /// The message type is kept beside the delegate because Raise needs it to choose handlers and
    /// to cast them back.
    /// </summary>
    private readonly Dictionary<Guid, (Type Type, Delegate Handler)> _handlers = new();
    /// <summary>
    /// Keyed by response type, not request type: requests that expect the same response share one
    /// answer, and a later script replaces an earlier one.
    /// </summary>
    private readonly Dictionary<Type, Func<RequestBase, Task<ResponseBase>>> _answers = new();

    /// <summary>
    /// Takes sends from several threads at once. The lists and dictionaries around it are plain, so
    /// registering and requesting must not run concurrently.
    /// </summary>
    public ConcurrentQueue<EventBase> Sent { get; } = new();
    public List<RequestBase> Requests { get; } = [];
    public List<Guid> Unregistered { get; } = [];
    public List<Type> RegisteredTypes { get; } = [];

    /// <summary>
    /// Completes at once without calling onConnected, and leaves RoomId as the test set it.
    /// </summary>
    public Task Connect(Action? onConnected) => Task.CompletedTask;
    public Task Disconnect() => Task.CompletedTask;
    public Guid? RoomId { get; set; }
    public int GetRtt() => 0;

    /// <summary>
    /// Handlers stay until they are unregistered; callOnce is not recorded.
    /// </summary>
    public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new()
    {
        var id = Guid.NewGuid();
        _handlers[id] = (typeof(T), handler);
        RegisteredTypes.Add(typeof(T));
        return id;
    }

    public void UnregisterOperationHandler(Guid handlerId)
    {
        // Notes the id even when it is unknown or was removed before, so repeated calls show up in
        // the list.
        Unregistered.Add(handlerId);
        _handlers.Remove(handlerId);
    }

    /// <summary>
    /// Drops to 0 once the code under test has taken back every handler it registered.
    /// </summary>
    public int HandlerCount => _handlers.Count;

    public void SendEvent(EventBase eve) => Sent.Enqueue(eve);

    /// <summary>
    /// Records the request before looking for an answer, so an unscripted one still appears in
    /// Requests. The missing-answer exception is thrown straight from the call, not through the
    /// returned task.
    /// </summary>
    public Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new()
    {
        Requests.Add(request);
        if (!_answers.TryGetValue(typeof(T), out var answer))
            throw new InvalidOperationException($"No answer scripted for {typeof(T).Name}");
        return Cast<T>(answer(request));
    }

    /// <summary>
    /// T has no constraint here, so the cast goes through object. An answer of the wrong type or a
    /// refused request surfaces when the caller awaits the task.
    /// </summary>
    private static async Task<T> Cast<T>(Task<ResponseBase> task) => (T)(object)await task;

    /// <summary>
    /// The function runs anew for each request, inside the SendRequest call, and its result comes
    /// back as a finished task.
    /// </summary>
    public void Answer<T>(Func<RequestBase, T> answer) where T : ResponseBase =>
        _answers[typeof(T)] = r => Task.FromResult<ResponseBase>(answer(r));

    /// <summary>
    /// The test decides when the task completes, for example through a TaskCompletionSource, and
    /// can so hold a request open while other things happen.
    /// </summary>
    public void AnswerLater<T>(Func<RequestBase, Task<T>> answer) where T : ResponseBase =>
        _answers[typeof(T)] = async r => await answer(r);

    /// <summary>Refuses as the client peer does: the task faults with the response's text.</summary>
    public void Refuse<T>(string message) where T : ResponseBase, new() =>
        _answers[typeof(T)] = _ => Task.FromException<ResponseBase>(
            new TalvexClientException($"Response for code {new T().OperationCode} fail: {message}"));

    /// <summary>
    /// Calls handlers synchronously on the caller's thread. The match is on the exact static type:
    /// a derived message passed as its base type reaches only handlers of the base.
    /// </summary>
    public void Raise<T>(T message) where T : MessageBase
    {
        // Works on a copy, so a handler may register or unregister during the raise. One removed
        // midway still receives this message.
        foreach (var (type, handler) in _handlers.Values.ToArray())
            if (type == typeof(T))
                ((Action<T>)handler)(message);
    }
}

/// <summary>
/// Starts connected. Setting IsConnectedToRoom to false does not invoke OnDisconnectedFromRoom; a
/// test that wants the callback must call it.
/// </summary>
internal sealed class FakeConnectionStatus : IConnectionStatusProvider
{
    public bool IsConnectedToRoom { get; set; } = true;
    public Action? OnDisconnectedFromRoom { get; set; }
    public void Reset() { }
}

internal sealed class FakeParameters : IGlobalParameterProvider
{
    public Dictionary<string, object> Values { get; } = new();
    /// <summary>
    /// A missing name gives the default of T. A stored value must have exactly the requested value
    /// type: an int read as long throws on unboxing.
    /// </summary>
    public T GetParameter<T>(string parameterName) => Values.TryGetValue(parameterName, out var v) ? (T)v : default!;
}

/// <summary>
/// Both indexes are null until a test sets them.
/// </summary>
internal sealed class FixedRoomInfo : IMyRoomInfoProvider
{
    public int? MyPlayerIndex { get; set; }
    public int? MyCharacterIndex { get; set; }
}

internal sealed class RecordingAnalytics : Code.App.Services.Analytics.IAnalyticsService
{
    /// <summary>
    /// The last element holds the sendDefaultParameters flag only; default parameters are not
    /// merged into Parameters.
    /// </summary>
    public List<(string Name, Dictionary<string, object> Parameters, bool Defaults)> Events { get; } = [];
    public Dictionary<string, object> Defaults { get; } = new();

    public Task<bool> Initialize() => Task.FromResult(true);
    public void ReportEvent(string eventName, bool sendDefaultParameters) => Events.Add((eventName, new(), sendDefaultParameters));
    /// <summary>
    /// The overloads with a module type pass on to the others, so one report gives one entry and
    /// the module is not recorded.
    /// </summary>
    public void ReportEvent(string eventName, bool sendDefaultParameters, Code.App.Services.Analytics.AnalyticsModuleType moduleType) => ReportEvent(eventName, sendDefaultParameters);
    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, bool sendBuffer) => Events.Add((eventName, new() { [parameter] = value }, sendDefaultParameters));
    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, Code.App.Services.Analytics.AnalyticsModuleType moduleType) => ReportEvent(eventName, parameter, value, sendDefaultParameters, false);
    /// <summary>
    /// Keeps the caller's dictionary itself, so changes made to it after the report show in the
    /// entry.
    /// </summary>
    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, bool sendBuffer) => Events.Add((eventName, parameters, sendDefaultParameters));
    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, Code.App.Services.Analytics.AnalyticsModuleType moduleType) => ReportEvent(eventName, parameters, sendDefaultParameters, false);
    public void SetDefaultParameter(string parameterName, object value) => Defaults[parameterName] = value;
    public void ClearDefaultParameters() => Defaults.Clear();
    public void ReportProgressState(string state) { }
    public void ReportProgressError(string step, string errorMessage) { }
}

internal sealed class FixedStorage(Plix.Shared.Data.Storage.DataStorage? storage) : Plix.Shared.Data.Storage.IStorageContainer
{
    public Plix.Shared.Data.Storage.DataStorage? Storage { get; set; } = storage;
    public Plix.Shared.Data.Storage.DataStorage? GetStorage() => Storage;
    /// <summary>
    /// Ready exactly while Storage is set; a test can assign null to make it unready.
    /// </summary>
    public bool IsReadyForRequests() => Storage is not null;
    /// <summary>
    /// Hands the action back without keeping or calling it, so no storage update reaches the
    /// subscriber.
    /// </summary>
    public Action<Plix.Shared.Data.Storage.StorageContainerStatus>? SubscribeOnStorageUpdated(Action<Plix.Shared.Data.Storage.StorageContainerStatus> action) => action;
}

/// <summary>A scheduler whose interval tasks run only when the test ticks them.</summary>
internal sealed class SteppedScheduler : Talvex.Contract.Common.ITaskScheduler
{
    private readonly List<Handle> _tasks = [];

    /// <summary>
    /// Counts what was ever scheduled: removal only marks a handle and leaves it in the list.
    /// </summary>
    public int Scheduled => _tasks.Count;

    /// <summary>
    /// The arguments of the latest call only. A call to Schedule(action, 500) shows as (500, -1,
    /// true).
    /// </summary>
    public (long First, long Interval, bool ShortLiving) LastSchedule { get; private set; }

    public Talvex.Contract.Common.IPendingTask Schedule(Action action, long firstInMs) => ScheduleOnInterval(action, firstInMs, -1, true);

    /// <summary>
    /// Starts no timer: the delay and interval are only noted for the test to check, and the action
    /// waits for Tick.
    /// </summary>
    public Talvex.Contract.Common.IPendingTask ScheduleOnInterval(Action action, long firstInMs, long intervalInMs, bool shortLiving)
    {
        LastSchedule = (firstInMs, intervalInMs, shortLiving);
        var handle = new Handle(action);
        _tasks.Add(handle);
        return handle;
    }

    /// <summary>
    /// Runs the action at once, inside the call, without adding it to the tasks.
    /// </summary>
    public void ScheduleOnceOnNow(Action action) => action();

    /// <summary>
    /// Accepts only tasks that this scheduler returned; another implementation fails the cast.
    /// </summary>
    public void Remove(Talvex.Contract.Common.IPendingTask task) => ((Handle)task).Dispose();

    /// <summary>Runs every live task once, as one timer period would.</summary>
    public void Tick()
    {
        // The copy lets an action schedule more work, which first runs at the next Tick. Removed
        // is read just before each call, so a task removed by an earlier one in the same Tick is
        // skipped.
        foreach (var task in _tasks.ToArray())
            if (!task.Removed)
                task.Action();
    }

    public void Dispose() { }

    private sealed class Handle(Action action) : Talvex.Contract.Common.IPendingTask
    {
        public Action Action { get; } = action;
        public bool Removed { get; private set; }
        public void Dispose() => Removed = true;
    }
}

/// <summary>The services of the match's other parts, doing nothing but what a test's start and flush note.</summary>
internal abstract class MatchServiceStandIn : Code.Match.Roster.IDeathEventProvider, Code.Match.Roster.IHealthManager, Code.Match.GameFlow.IGameSwitcher,
    Code.Match.Roster.ICharacterDeathManager, Code.Match.GameFlow.IEndGameManager, IDisconnectManager, Code.Match.GameFlow.IGameModesPanelDataProvider
{
    /// <summary>
    /// Left to subclasses so that a test can note the start and the flush; the rig's OtherService
    /// journals its tag here.
    /// </summary>
    public abstract Task<bool> Initialize();
    public abstract void Flush();
    /// <summary>
    /// The empty accessors accept subscribers and drop them, so this event and the ones below are
    /// not raised.
    /// </summary>
    event Action<int>? Code.Match.Roster.IDeathEventProvider.OnCharacterDiedEvent { add { } remove { } }
    event Func<int, Task>? Code.Match.Roster.IDeathEventProvider.OnCharacterDiedAsyncEvent { add { } remove { } }
    event Action<Code.Match.Roster.HealthInfo>? Code.Match.Roster.IHealthManager.CharacterHealthChangedEvent { add { } remove { } }
    /// <summary>
    /// The same placeholder for every index; no health is tracked.
    /// </summary>
    Code.Match.Roster.HealthInfo Code.Match.Roster.IHealthManager.GetHealthInfo(int characterIndex) => Code.Match.Roster.HealthInfo.Placeholder;
    Code.Match.Roster.HealthInfo Code.Match.Roster.IHealthManager.TryGetOrAdd(int characterIndex) => Code.Match.Roster.HealthInfo.Placeholder;
    event Action<Code.Match.GameFlow.SwitchGameInfo>? Code.Match.GameFlow.IGameSwitcher.GameSwitchedEvent { add { } remove { } }
    Task IDisconnectManager.Disconnect(bool leave) => Task.CompletedTask;
    /// <summary>
    /// Stored for whoever sets it, but not invoked here: Disconnect above completes without calling
    /// it.
    /// </summary>
    Action? IDisconnectManager.OnDisconnectedFromRoom { get; set; }
}
