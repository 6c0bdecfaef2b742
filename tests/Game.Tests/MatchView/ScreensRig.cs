using Autofac;
using Code.App.Services;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Hud;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Scenes;
using Game.Tests.Match;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;

namespace Game.Tests.MatchView;

internal sealed class FakeHealth : IHealthManager
{
    public event Action<HealthInfo>? CharacterHealthChangedEvent;
    /// <summary>
    /// Lets a test check that a screen has unsubscribed; an event without handlers is null and
    /// counts as 0.
    /// </summary>
    public int Listeners => CharacterHealthChangedEvent?.GetInvocationList().Length ?? 0;
    public void Raise(HealthInfo info) => CharacterHealthChangedEvent?.Invoke(info);
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
    public HealthInfo GetHealthInfo(int characterIndex) => HealthInfo.Placeholder;
    /// <summary>
    /// Creates a new value on each call and stores nothing, so changes to one result do not show in
    /// the next.
    /// </summary>
    public HealthInfo TryGetOrAdd(int characterIndex) => new(characterIndex);
}

internal sealed class FakeDeaths : IDeathEventProvider
{
    public event Action<int>? OnCharacterDiedEvent;
    /// <summary>
    /// The empty accessors satisfy the interface and drop the handler, so Raise reaches only
    /// subscribers of the other event.
    /// </summary>
    public event Func<int, Task>? OnCharacterDiedAsyncEvent { add { } remove { } }
    public void Raise(int characterIndex) => OnCharacterDiedEvent?.Invoke(characterIndex);
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
}

/// <summary>
/// Keeps texts and exception messages in one list, in the order they were logged.
/// </summary>
internal sealed class LogLines : ITalvexLogger
{
    public List<string> Lines { get; } = [];
    public void Error(string text) => Lines.Add(text);
    public void Error(Exception error) => Lines.Add(error.Message);
}

/// <summary>
/// Tests can fill Cards and ByPlayer directly to have cards without an event, or call Add to
/// announce one as well.
/// </summary>
internal sealed class FakeCards : IPlayerCardManager
{
    public List<PlayerCardInfo> Cards { get; } = [];
    public Dictionary<int, PlayerCardInfo> ByPlayer { get; } = new();
    public event Action<PlayerCardInfo>? CardAddedEvent;
    public event Action<PlayerCardInfo>? CardRemovedEvent;
    /// <summary>
    /// The card is stored before the event is raised, so a handler that queries the manager already
    /// finds it.
    /// </summary>
    public void Add(int playerIndex, PlayerCardInfo info)
    {
        Cards.Add(info);
        ByPlayer[playerIndex] = info;
        CardAddedEvent?.Invoke(info);
    }
    /// <summary>
    /// Only raises the event; Cards and ByPlayer keep the card.
    /// </summary>
    public void Remove(PlayerCardInfo info) => CardRemovedEvent?.Invoke(info);
    public Engine.Sprites.Sprite? GetCardSprite(int playerIndex, bool premium) => null;
    public IReadOnlyCollection<PlayerCardInfo> GetAllCards() => Cards;
    /// <summary>
    /// The card is null when the result is false, so callers must check the result first.
    /// </summary>
    public bool TryGetCardInfoByPlayerIndex(int playerIndex, out PlayerCardInfo cardInfo) => ByPlayer.TryGetValue(playerIndex, out cardInfo!);
}

internal sealed class ScriptedAds : Code.App.Services.Advertisements.IApplovinAdManager
{
    public bool Ready { get; set; } = true;
    public Code.App.Services.Advertisements.AppLovinVideoShowResult Result { get; set; } = Code.App.Services.Advertisements.AppLovinVideoShowResult.SuccessfullyFinished;
    public List<(string? Unit, string Placement)> Shown { get; } = [];
    public event Action? RewardedAdIsReadyEvent { add { } remove { } }
    public Code.App.Services.Advertisements.AdvertisementSettings Units { get; } = new() { RewardedUnitId = "rewarded" };
    /// <summary>
    /// Needs both the switch and the matching unit id, so a screen that asks with null or another
    /// id is told no.
    /// </summary>
    public bool IsReady(string? adId) => Ready && adId == "rewarded";
    /// <summary>
    /// Records the request and returns a finished task, so the caller continues without waiting for
    /// a frame. Ready is not consulted here; the outcome is whatever Result holds.
    /// </summary>
    public Task<Code.App.Services.Advertisements.AppLovinVideoShowResult> TryShowAd(string? adId, string placement)
    {
        Shown.Add((adId, placement));
        return Task.FromResult(Result);
    }
    public void ShowBanner() { }
    public void HideBanner() { }
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
}

/// <summary>
/// Acts as both factory and peer, so the object a test configures is the one that receives the
/// requests.
/// </summary>
internal sealed class ScriptedBackend : IEngineMetaPeerFactory, IEngineMetaPeer
{
    public List<Talvex.Serialization.Messages.Http.HttpRequestBase> Requests { get; } = [];
    /// <summary>
    /// Set this to script a reply or to throw. The default fits only callers that expect a
    /// MultiplyRewardResponse.
    /// </summary>
    public Func<Talvex.Serialization.Messages.Http.HttpRequestBase, Talvex.Serialization.Messages.Http.HttpResponseBase> Answer { get; set; } =
        _ => new Plix.Shared.Data.DTO.Responses.MultiplyRewardResponse();
    public IEngineMetaPeer Get() => this;
    public void Destroy() { }
    public event Action<StorageContainerStatus>? OnStorageStatusChanged { add { } remove { } }
    public Task Connect() => Task.CompletedTask;
    public void Initialize(Code.Configuration.INetworkConfiguration networkConfiguration, ITalvexLogger logger,
        IStorageContainer storageContainer, Talvex.Client.IRequestSender requestSender,
        Talvex.Client.Providers.IClientServerInfoProvider serverInfoProvider, Code.Configuration.IClientVersionProvider clientVersionProvider,
        ICurrentSessionProvider sessionProvider, IRoutesContainer routesContainer, IRouteProvider routeProvider,
        Plix.Shared.BL.IPlayerStorage playerStorage, Code.Analytics.IAnalyticsService analyticsService) { }
    public Task<T> SendRequest<T>(Talvex.Serialization.Messages.Http.HttpRequestBase request, string? url = null)
        where T : Talvex.Serialization.Messages.Http.HttpResponseBase, new()
    {
        Requests.Add(request);
        // The reply is cast to the type the caller asked for, so an Answer of another type fails
        // with an InvalidCastException.
        return Task.FromResult((T)Answer(request));
    }
    public DateTime? LastPlayerUpdateTime { get; set; }
}

/// <summary>
/// Only notes the request and changes no scene, so the panels stay alive and a repeated load shows
/// as a second entry.
/// </summary>
internal sealed class RecordingScenes : Code.App.FrameLoop.ICustomSceneManager
{
    public List<Code.App.FrameLoop.CustomSceneEnum> Loaded { get; } = [];
    public void LoadSceneAndSetActive(Code.App.FrameLoop.CustomSceneEnum scene) => Loaded.Add(scene);
}

/// <summary>
/// Records the leave flag of each call and finishes at once.
/// </summary>
internal sealed class RecordingDisconnect : IDisconnectManager
{
    public List<bool> Calls { get; } = [];
    public Action? OnDisconnectedFromRoom { get; set; }
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
    public Task Disconnect(bool leave)
    {
        Calls.Add(leave);
        return Task.CompletedTask;
    }
}

/// <summary>A headless match scene with the screens built into its panel root and the services they read as fakes.</summary>
internal sealed class ScreensRig : IDisposable
{
    private readonly List<Action<GameObject>> _builds = [];

    /// <summary>
    /// Without a loop the rig uses its own headless one and installs the fakes there. Property
    /// initialisers run before this body, so Rig exists in both cases.
    /// </summary>
    public ScreensRig(EngineLoop? loop = null)
    {
        Loop = loop ?? Rig.Loop;
        // A booted host takes the fakes as its project installer.
        if (loop == null) Loop.Injection.Install(ProjectInstaller);
    }

    public Rig Rig { get; } = new();
    public EngineLoop Loop { get; }
    public FakeRoomApi RoomApi { get; } = new();
    /// <summary>
    /// Created on first use, because it needs RoomApi and a property initialiser cannot refer to
    /// another instance member.
    /// </summary>
    public RoomState Repositories => _repositories ??= new RoomState(RoomApi);
    private RoomState? _repositories;
    public FakeHealth Health { get; } = new();
    public FakeDeaths Deaths { get; } = new();
    /// <summary>
    /// Player 0 with character 10 is the own player, so test data must use these indexes for
    /// anything meant to be the player's own.
    /// </summary>
    public FixedRoomInfo Room { get; } = new() { MyPlayerIndex = 0, MyCharacterIndex = 10 };
    public FixedStorage Storage { get; } = new(StorageBuilder.Standard()
        .AddGame(Plix.Shared.Data.Entity.Games.GameType.RedGreen).Build());
    public FakeGameSwitcher Switcher { get; } = new();
    public FakeCards Cards { get; } = new();
    public FakeCharacters Characters { get; } = new();
    public Code.MatchView.Hud.LobbyPanelDataProvider Lobby { get; } = new();
    public ScriptedAds Ads { get; } = new();
    public ScriptedBackend Backend { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public Game.Tests.Services.FakeStats Stats { get; } = new();
    public RecordingScenes Scenes { get; } = new();
    public RecordingDisconnect Disconnect { get; } = new();
    public FakeConnectionStatus Connection { get; } = new();
    public FakeParameters Parameters { get; } = new();
    public LogLines Logger { get; } = new();
    /// <summary>
    /// Extra bindings a test can add; null means none.
    /// </summary>
    public Action<Bindings>? More { get; set; }
    public IPanelController Panels { get; private set; } = null!;
    /// <summary>
    /// Created on first use from the fakes above. The container gets this same instance, so a test
    /// and the screens share its state.
    /// </summary>
    public GameModesPanelDataProvider Hud => _hud ??= new GameModesPanelDataProvider(Repositories.Container, RoomApi, Storage, Health, Room, Logger);
    private GameModesPanelDataProvider? _hud;

    /// <summary>
    /// Only stores the callback. It runs when the scene is built, so a call after loading has no
    /// effect on that scene.
    /// </summary>
    public void Build(Action<GameObject> build) => _builds.Add(build);

    public IInstaller ProjectInstaller => new RigInstaller(this);

    public void Register() => Loop.Scenes.Register("Screens", BuildScene, typeof(Installer));

    /// <summary>
    /// Steps the rig's own host, so it fits only a rig made without an outside loop. The single
    /// step lets the load finish before Result is read; reading an unfinished task would block the
    /// thread that has to step it. Panels is null until this has run.
    /// </summary>
    public void Start()
    {
        Register();
        var scene = Loop.Scenes.LoadAsync("Screens");
        Rig.Host.Step();
        Panels = scene.Result.FindComponent<IPanelController>(true)!;
    }

    private void BuildScene(Scene scene)
    {
        var root = PanelScreen.Create(scene.Loop, "MatchUI");
        // Callbacks run in the order they were added, all on the same root object.
        foreach (var build in _builds) build(root);
    }

    /// <summary>
    /// Needs Start first. One frame is stepped so that the opening can proceed, and a failure is
    /// then thrown here and not lost in the task. An opening still pending after that frame is not
    /// reported.
    /// </summary>
    public void Open<T>(Dictionary<string, object>? properties = null, bool inStack = true) where T : ICustomPanel
    {
        var opening = Panels.Open<T>(inStack, properties);
        Frame();
        if (opening.IsFaulted) throw opening.Exception!;
    }

    public void Frame(float dt = 1f / 60f) => Rig.Host.Step(dt);

    public void Dispose() => Rig.Dispose();

    /// <summary>
    /// Holds the scene's own bindings, those of the panel system, while RigInstaller supplies the
    /// services at project level.
    /// </summary>
    private sealed class Installer : IInstaller
    {
        public void InstallBindings(Bindings bindings) => PanelBindings.Install(bindings);
    }

    private sealed class RigInstaller(ScreensRig rig) : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Instance<IRoomApi>(rig.RoomApi);
            b.Instance<IHealthManager>(rig.Health);
            b.Instance<IDeathEventProvider>(rig.Deaths);
            b.Instance<IMyRoomInfoProvider>(rig.Room);
            b.Instance<IStorageContainer>(rig.Storage);
            b.Instance<IGameSwitcher>(rig.Switcher);
            b.Instance<ITalvexLogger>(rig.Logger);
            b.Instance<IPlayerCardManager>(rig.Cards);
            b.Instance<ICharacterManager>(rig.Characters);
            b.Instance<ILobbyPanelDataProvider>(rig.Lobby);
            // Screens read time from the rig's clock, so the test decides how much of it passes.
            b.Instance<TimeProvider>(rig.Rig.Wall);
            b.Instance<Code.App.Services.Advertisements.IApplovinAdManager>(rig.Ads);
            b.Instance<IEngineMetaPeerFactory>(rig.Backend);
            b.Instance<Code.App.Services.Analytics.IAnalyticsService>(rig.Analytics);
            b.Instance<IGameStatsProvider>(rig.Stats);
            b.Instance<Code.App.FrameLoop.ICustomSceneManager>(rig.Scenes);
            b.Instance<IDisconnectManager>(rig.Disconnect);
            b.Instance<IConnectionStatusProvider>(rig.Connection);
            b.Instance<IGlobalParameterProvider>(rig.Parameters);
            b.Instance<Code.Network.Repositories.IRepositoryContainer>(rig.Repositories.Container);
            // The looks are loaded from the loop's resources, not faked, so tests see the real
            // character data.
            b.Instance(Code.App.Looks.CharacterLooks.Load(rig.Loop.Resources));
            // Registered as a callback, so the provider is created only when something first asks
            // for it.
            b.Builder.Register(_ => (IGameModesPanelDataProvider)rig.Hud).As<IGameModesPanelDataProvider>().SingleInstance();
            // Runs last: in Autofac the latest registration of a service is the default one, so a
            // test can replace a fake bound above.
            rig.More?.Invoke(b);
        }
    }
}
