using Code.App.Options;
using Code.Match.GameFlow;
using Code.Match.Roster;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Engine;
using Plix.Shared.Data.Replication;
using Talvex.Serialization.Messages.Http;

namespace Game.Tests.Match;

/// <summary>An engine log that keeps its lines.</summary>
internal sealed class ListLog : ILog
{
    /// <summary>
    /// The level is not kept, so a test cannot tell a warning from an error; for an exception just
    /// its message is stored.
    /// </summary>
    public List<string> Lines { get; } = [];
    public void Info(string message) => Lines.Add(message);
    public void Warning(string message) => Lines.Add(message);
    public void Error(string message) => Lines.Add(message);
    public void Exception(Exception exception) => Lines.Add(exception.Message);
}

/// <summary>
/// A character without a scene object. GameObject and CameraTarget throw, so code that reaches for
/// them fails in the test at once instead of running on a null.
/// </summary>
internal sealed class PlainCharacter : ICharacter
{
    public PlainCharacter(int index, CharacterOwnerType owner = CharacterOwnerType.RemotePlayer)
    {
        CharacterIndex = index;
        OwnerType = owner;
    }

    /// <summary>
    /// Keeps each call in order, repeats included, while Active shows the resulting set: switching
    /// a component on twice gives two entries here and one there.
    /// </summary>
    public List<string> Journal { get; } = [];
    public int CharacterIndex { get; private set; }
    public CharacterOwnerType OwnerType { get; private set; }
    public GameObject GameObject => throw new NotSupportedException();
    public Transform CameraTarget => throw new NotSupportedException();
    public HashSet<CharacterComponentType> Active { get; } = [];
    /// <summary>
    /// Replaces the index as well, so a character initialized again after being added to
    /// FakeCharacters stays there under its old key.
    /// </summary>
    public void Initialize(int characterIndex, CharacterOwnerType ownerType) => (CharacterIndex, OwnerType) = (characterIndex, ownerType);
    public void ActivateComponent(CharacterComponentType type) { Active.Add(type); Journal.Add("on " + type); }
    public void DeactivateComponent(CharacterComponentType type) { Active.Remove(type); Journal.Add("off " + type); }
    public void OnDie() => Journal.Add("die");
    public void DestroySilently() => Journal.Add("destroy");
}

/// <summary>
/// Keeps characters and their player indexes in two maps, both keyed by character index, which can
/// go out of step as the methods below show.
/// </summary>
internal sealed class FakeCharacters : ICharacterManager
{
    public Dictionary<int, ICharacter> Characters { get; } = new();
    public Dictionary<int, int> Players { get; } = new();
    public List<int> Died { get; } = [];

    /// <summary>
    /// Used by tests to fill both maps together; a second character with the same index replaces
    /// the first.
    /// </summary>
    public void Add(PlainCharacter character, int playerIndex)
    {
        Characters[character.CharacterIndex] = character;
        Players[character.CharacterIndex] = playerIndex;
    }

    /// <summary>
    /// When this returns false the out value is null despite its type, so callers must check the
    /// result first.
    /// </summary>
    public bool TryGetCharacterByIndex(int characterIndex, out ICharacter character) =>
        Characters.TryGetValue(characterIndex, out character!);

    public bool TryGetPlayerIndexByCharacterIndex(int characterIndex, out int playerIndex) =>
        Players.TryGetValue(characterIndex, out playerIndex);

    /// <summary>
    /// Fills the character map alone. A player index lookup for such a character fails unless Add
    /// or the test supplied one.
    /// </summary>
    public void OnCharacterSpawned(ICharacter character) => Characters[character.CharacterIndex] = character;

    /// <summary>
    /// The player entry is left in place, so the player behind a dead character can still be looked
    /// up. Died keeps repeated reports, which lets a test notice a double death.
    /// </summary>
    public void OnCharacterDied(int characterIndex)
    {
        Died.Add(characterIndex);
        Characters.Remove(characterIndex);
    }

    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
}

internal sealed class FakePlayers : IPlayerManager
{
    public event Action<PlayerDataLight>? PlayerConnectedEvent;
    public event Action<PlayerDataLight>? PlayerDisconnectedEvent;
    /// <summary>
    /// Join and Leave raise the events synchronously: subscribers have run up to their first real
    /// wait by the time the call returns. Without subscribers nothing happens.
    /// </summary>
    public void Join(PlayerDataLight player) => PlayerConnectedEvent?.Invoke(player);
    public void Leave(PlayerDataLight player) => PlayerDisconnectedEvent?.Invoke(player);
    /// <summary>
    /// Finds no player for any index, so code under test takes its path for an unknown player.
    /// </summary>
    public Task<PlayerDataLight?> TryGetPlayer(int playerIndex) => Task.FromResult<PlayerDataLight?>(null);
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
}

internal sealed class FakeSwitcher : IGameSwitcher
{
    public event Action<SwitchGameInfo>? GameSwitchedEvent;
    /// <summary>
    /// Announces a switch the way the real switcher would, with the game type wrapped in a
    /// SwitchGameInfo.
    /// </summary>
    public void Raise(Plix.Shared.Data.Entity.Games.GameType type) => GameSwitchedEvent?.Invoke(new SwitchGameInfo(type));
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
}

internal sealed class FakeVibration : IVibrationService
{
    /// <summary>
    /// Filled by the VibrationEvent overload; the other Invoke methods leave no trace.
    /// </summary>
    public List<VibrationEvent> Events { get; } = [];
    public void Invoke(VibrationEvent vibrationEvent) => Events.Add(vibrationEvent);
    public void Invoke(VibrationType type) { }
    public void InvokeLight() { }
    public void InvokeMedium() { }
    public void InvokeHeavy() { }
    public void InvokeCombo() { }
    public void InvokeAndroidCustom(int force) { }
}

/// <summary>Records every panel opened and closed; openings can be held until the test lets them finish.</summary>
internal sealed class FakePanels : Code.App.Ui.IPanelController
{
    /// <summary>
    /// The list is public so that another fake can write into it too, which puts panel entries and,
    /// for instance, a disconnect into one order.
    /// </summary>
    public List<string> Journal { get; } = [];
    /// <summary>
    /// Holds the parameters of the latest opening of each panel, by type name; null means it was
    /// opened without any.
    /// </summary>
    public Dictionary<string, Dictionary<string, object>?> Properties { get; } = new();
    /// <summary>
    /// To hold an opening, put a source under the panel's type name before the panel is opened.
    /// Completing it lets Open finish, and setting an exception makes Open fail.
    /// </summary>
    public Dictionary<string, TaskCompletionSource> Holds { get; } = new();
    /// <summary>
    /// Follows openings alone: Close does not change it, so a test that needs a different top panel
    /// sets it by hand.
    /// </summary>
    public string Current { get; set; } = "";

    public async Task<Code.App.Ui.ICustomPanel?> Open<T>(bool isInStack = false, Dictionary<string, object>? paramsDict = null,
        bool toInitialize = true) where T : Code.App.Ui.ICustomPanel
    {
        var name = typeof(T).Name;
        // Everything is recorded before the hold is awaited, so a test sees an opening that has
        // started but not finished. "open alone" stands for a panel outside the stack.
        Journal.Add((isInStack ? "open " : "open alone ") + name);
        Properties[name] = paramsDict;
        Current = name;
        if (Holds.TryGetValue(name, out var hold)) await hold.Task;
        // No panel object exists here, so callers get null even from a successful opening.
        return null;
    }

    public Task Close<T>() where T : Code.App.Ui.ICustomPanel
    {
        Journal.Add("close " + typeof(T).Name);
        return Task.CompletedTask;
    }

    public bool IsOnTop<T>() where T : Code.App.Ui.ICustomPanel => Current == typeof(T).Name;
    public void CloseAllOpened() => Journal.Add("close all");
    public void SendDataToStack(Code.App.Ui.IPanelPropertiesProvider? provider) { }
    public void OnClosed() { }
    public string GetCurrentPanelName() => Current;
}

/// <summary>
/// Writes each HUD call as one line, so a test can check the sequence of light, timer and doll
/// changes.
/// </summary>
internal sealed class FakeHud : Code.Match.GameFlow.IGameModesPanelDataProvider
{
    public List<string> Journal { get; } = [];
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
    public void SetTrafficLightColor(Plix.Shared.Data.RoomMessages.TrafficLightColor? color) => Journal.Add($"light {color}");
    public void ActivateTrafficLight() => Journal.Add("activate");
    /// <summary>
    /// At most three decimals are written and trailing zeros are dropped: 2 reads as "timer 2" and
    /// 1.23456 as "timer 1.235".
    /// </summary>
    public void SetTrafficLightTimer(float time) => Journal.Add($"timer {time:0.###}");
    public void SetMyTrafficLightPlatformColor(Plix.Shared.Data.RoomMessages.TrafficLightColor? color) => Journal.Add($"mine {color}");
    public void SetDollAllow(bool allowToMove) => Journal.Add($"doll {allowToMove}");
}


/// <summary>Game time the test sets by hand.</summary>
internal sealed class ManualTime : ITime
{
    /// <summary>
    /// Also feeds FixedTime and UnscaledTime, so the three cannot differ in a test, and TimeScale
    /// has no influence on them.
    /// </summary>
    public float Time { get; set; }
    public float DeltaTime { get; set; }
    public float FixedDeltaTime { get; set; }
    public float FixedTime => Time;
    public float TimeScale { get; set; } = 1;
    public float UnscaledTime => Time;
    public float UnscaledDeltaTime => DeltaTime;
    public long FrameCount { get; set; }
    public int TargetFrameRate { get; set; }
    public int MaxFixedStepsPerFrame { get; set; }
    /// <summary>
    /// Throws rather than waits. Code that needs a delay under test has to take it from another
    /// clock, as EndGameManager does with its TimeProvider.
    /// </summary>
    public Task Delay(int milliseconds, CancellationToken cancellationToken = default) => throw new NotSupportedException();
}

internal sealed class RecordingRoundAnalytics : IRoundAnalytics
{
    public List<string> Journal { get; } = [];
    /// <summary>
    /// While this is set and not completed, SendCycleStart stays pending; left null, it finishes at
    /// once.
    /// </summary>
    public TaskCompletionSource? CycleStartHold { get; set; }
    public Exception? CycleFinishFailure { get; set; }
    public void SendRoundStart(Plix.Shared.Data.Entity.Games.GameType gameType) => Journal.Add("round start " + gameType);

    public async Task SendCycleStart()
    {
        // Recorded before the wait, so the journal shows the start even while the task is held.
        Journal.Add("cycle start");
        if (CycleStartHold != null) await CycleStartHold.Task;
    }

    public void SendRoundFinish() => Journal.Add("round finish");
    public void SendSoftCurrency(string screen) => Journal.Add("soft currency " + screen);

    public Task SendCycleFinish()
    {
        Journal.Add("cycle finish");
        // The failure comes back as a faulted task and is not thrown by the call itself, so it
        // surfaces where the task is awaited, after the entry was recorded.
        return CycleFinishFailure == null ? Task.CompletedTask : Task.FromException(CycleFinishFailure);
    }
}

/// <summary>
/// Both interfaces declare Start and Stop with the same signature, so they are implemented
/// explicitly. That lets one object log "ping stop" and "fps stop" apart when it is passed for both
/// roles.
/// </summary>
internal sealed class FakeProbes : Code.App.Services.IPingProvider, Code.App.Services.IFpsProvider
{
    public List<string> Journal { get; } = [];
    void Code.App.Services.IPingProvider.Start() => Journal.Add("ping start");
    void Code.App.Services.IPingProvider.Stop() => Journal.Add("ping stop");
    void Code.App.Services.IFpsProvider.Start() => Journal.Add("fps start");
    void Code.App.Services.IFpsProvider.Stop() => Journal.Add("fps stop");
    public int GetMedianPing() => 0;
    public int MaxPing => 0;
    public int GetFromStartAvgFps() => 0;
    public int GetAvgSpikePerMinute() => 0;
    public int GetLastTimeAvgFps() => 0;
}

/// <summary>A backend session that answers the rating request, refuses it, or fails it.</summary>
internal sealed class FakeBackend : Code.Network.IEngineMetaPeerFactory, Code.Network.IEngineMetaPeer
{
    /// <summary>
    /// Evaluated anew for each request, so a test can swap it midway. If it throws, SendRequest
    /// throws directly instead of returning a faulted task.
    /// </summary>
    public Func<HttpResponseBase> Answer { get; set; } =
        () => new Plix.Shared.Data.DTO.Responses.GetMyRatingResponse { ZeroBasedPlace = 4, Score = 900 };

    public int Requests { get; private set; }
    public Code.Network.IEngineMetaPeer Get() => this;
    public void Destroy() { }
    /// <summary>
    /// Accepts subscribers without storing them; the event is never raised.
    /// </summary>
    public event Action<Plix.Shared.Data.Storage.StorageContainerStatus>? OnStorageStatusChanged { add { } remove { } }
    public Task Connect() => Task.CompletedTask;
    public void Initialize(Code.Configuration.INetworkConfiguration networkConfiguration, Talvex.Contract.Common.Logging.ITalvexLogger logger,
        Plix.Shared.Data.Storage.IStorageContainer storageContainer, Talvex.Client.IRequestSender requestSender,
        Talvex.Client.Providers.IClientServerInfoProvider serverInfoProvider, Code.Configuration.IClientVersionProvider clientVersionProvider,
        Code.Network.ICurrentSessionProvider sessionProvider, Code.Network.IRoutesContainer routesContainer, Code.Network.IRouteProvider routeProvider,
        Plix.Shared.BL.IPlayerStorage playerStorage, Code.Analytics.IAnalyticsService analyticsService) { }

    public Task<T> SendRequest<T>(HttpRequestBase request, string? url = null) where T : HttpResponseBase, new()
    {
        // Counted before the answer is made, so a request whose answer throws is counted too.
        Requests++;
        // The answer must be of the type the caller asked for; any other response type ends in an
        // InvalidCastException.
        return Task.FromResult((T)Answer());
    }

    public DateTime? LastPlayerUpdateTime { get; set; }
}

/// <summary>A room whose own disconnect raises the status callback before it returns, as the client's does.</summary>
internal sealed class DisconnectingRoom(FakeConnectionStatus status) : Code.Network.IRoomApi
{
    public int Disconnects { get; private set; }
    public Task Connect(Action? onConnected) => Task.CompletedTask;

    public Task Disconnect()
    {
        Disconnects++;
        // The flag goes down before the callback runs, so a handler that checks the status already
        // sees the room as disconnected. The handler finishes before the caller receives the task.
        status.IsConnectedToRoom = false;
        status.OnDisconnectedFromRoom?.Invoke();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The handler is dropped and the id is fresh, so no room message ever reaches the code under
    /// test through this room.
    /// </summary>
    public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : Talvex.Serialization.Messages.Udp.MessageBase, new() => Guid.NewGuid();
    public void UnregisterOperationHandler(Guid handlerId) { }
    public void SendEvent(Talvex.Serialization.Messages.Udp.EventBase eve) { }
    public Task<T> SendRequest<T>(Talvex.Serialization.Messages.Udp.RequestBase request) where T : Talvex.Serialization.Messages.Udp.ResponseBase, new() =>
        throw new NotSupportedException();
    public Guid? RoomId => null;
    public int GetRtt() => 0;
}
