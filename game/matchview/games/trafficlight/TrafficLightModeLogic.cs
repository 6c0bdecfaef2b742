using Code.App.Options;
using Code.App.Services;
using Code.App.Ui;
using Code.Match.RoomFlow;
using Code.MatchView.Arena;
using Code.MatchView.Hud;
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;
using System.Numerics;

namespace Code.Match.Modes;

/// <summary>Traffic light: tiles take the server's colours, the light blinks its next colour until it takes effect.</summary>
public sealed class TrafficLightModeLogic : ModeLogicBase, ITrafficLightModeLogic
{
    public List<TrafficLightPlatform> Platforms = [];
    public TrafficLight? Light;

    [Inject] private ICharacterOnPlatformProvider _characterOnPlatformProvider = null!;
    [Inject] private IMyRoomInfoProvider _roomInfo = null!;
    [Inject] private IGameModesPanelDataProvider _uiDataProvider = null!;
    [Inject] private ITime _time = null!;
    private readonly Dictionary<byte, TrafficLightPlatform> _platformByIndex = new();
    private TrafficLightPlatform? _myPlatform;
    private float _timerWillBeFinished;
    private bool _timerIsOn;

    protected override void OnEnable()
    {
        Register<PlatformColorEvent>(OnPlatformColors);
        Register<LightActivatedEvent>(OnLightActivated);
        Register<NextColorEvent>(OnNextColor);
        _characterOnPlatformProvider.SetTrafficLightPlatforms(Platforms);
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent += OnStepOn;
        _characterOnPlatformProvider.CharacterStepOffPlatformEvent += OnStepOff;
        _platformByIndex.Clear();
        foreach (var tile in Platforms)
            _platformByIndex[tile.Index] = tile;
    }

    protected override void OnDisable()
    {
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent -= OnStepOn;
        _characterOnPlatformProvider.CharacterStepOffPlatformEvent -= OnStepOff;
        ReleaseHandlers();
        Light?.SetColor(null, true);
        _myPlatform = null;
        _uiDataProvider.SetMyTrafficLightPlatformColor(null);
        _uiDataProvider.SetTrafficLightColor(null);
        StopTimer();
    }

    protected override void Update()
    {
        if (_timerIsOn)
            _uiDataProvider.SetTrafficLightTimer(GetTimer());
    }

    /// <summary>Seconds until the announced colour takes effect; negative once it is late.</summary>
    public float GetTimer() => _timerWillBeFinished - _time.Time;

    private void OnPlatformColors(PlatformColorEvent eve)
    {
        foreach (var tile in Platforms)
        {
            if (eve.Platforms != null && eve.Platforms.TryGetValue(tile.Index, out var color))
                tile.SetColor(color);
            else
                Logger.Error($"OnPlatformColorsEvent error: no platform {tile.Index} in server event");
        }

        _uiDataProvider.SetMyTrafficLightPlatformColor(_myPlatform?.CurrentColor);
    }

    private void OnNextColor(NextColorEvent eve)
    {
        Light?.SetColor(eve.NextColor, false);
        _timerIsOn = true;
        _timerWillBeFinished = _time.Time + (eve.ColorChangeInMs * 0.001f);
        _uiDataProvider.SetTrafficLightColor(eve.NextColor);
    }

    private void OnLightActivated(LightActivatedEvent eve)
    {
        Light?.SetColor(eve.Color, true);
        _uiDataProvider.ActivateTrafficLight();
        StopTimer();
    }

    private void StopTimer()
    {
        _timerIsOn = false;
        _timerWillBeFinished = _time.Time;
        _uiDataProvider.SetTrafficLightTimer(0);
    }

    private void OnStepOn(int characterIndex, byte platformIndex)
    {
        if (characterIndex != _roomInfo.MyCharacterIndex) return;
        _myPlatform = _platformByIndex.GetValueOrDefault(platformIndex);
        _uiDataProvider.SetMyTrafficLightPlatformColor(_myPlatform?.CurrentColor);
    }

    private void OnStepOff(int characterIndex)
    {
        if (characterIndex != _roomInfo.MyCharacterIndex) return;
        _myPlatform = null;
        _uiDataProvider.SetMyTrafficLightPlatformColor(null);
    }
}

/// <summary>Platforms: the own step breaks an unsafe platform and tells the server; the server's cracks break the others.</summary>
public sealed class FragilePlatformsModeLogic : ModeLogicBase, IFragilePlatformsModeLogic
{
    public List<FragilePlatform> Platforms = [];

    [Inject] private IMyRoomInfoProvider _roomInfo = null!;
    [Inject] private ICharacterOnPlatformProvider _characterOnPlatformProvider = null!;
    [Inject] private IMatchRequestSender _requestSender = null!;
    private List<PlatformInfo> _safePlatforms = [];
    private readonly Dictionary<byte, FragilePlatform> _platformsByIndexes = new();
    // Each enabling and disabling starts a new generation; a late safe list of an old one is dropped.
    private int _generation;

    protected override void OnEnable()
    {
        var generation = ++_generation;
        _ = ResetPlatformsState(generation);
    }

    protected override void OnDisable()
    {
        _generation++;
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent -= OnStepOn;
        ReleaseHandlers();
    }

    private async Task ResetPlatformsState(int generation)
    {
        Register<PlatformCrackedEvent>(OnCracked);
        _platformsByIndexes.Clear();
        foreach (var platform in Platforms)
        {
            _platformsByIndexes[platform.Index] = platform;
            platform.Restore();
        }

        _characterOnPlatformProvider.SetFragilePlatforms(Platforms);
        var response = await _requestSender.TrySendRequest<GetSafePlatformsResponse>(new GetSafePlatformsRequest());
        if (generation != _generation || !IsActiveAndEnabled) return;
        if (response.Success)
            _safePlatforms = response.SafePlatforms;
        else
            Logger.Error("ResetPlatformsState error: " + response.Message);
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent -= OnStepOn;
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent += OnStepOn;
    }

    private void OnStepOn(int characterIndex, byte platformIndex)
    {
        if (characterIndex != _roomInfo.MyCharacterIndex) return;
        if (!_platformsByIndexes.TryGetValue(platformIndex, out var target))
        {
            Logger.Error($"Step on unknown platform: {platformIndex}");
            return;
        }

        if (_safePlatforms.Exists(s => s.Row == target.Row && s.IndexInRow == target.IndexInRow)) return;
        foreach (var platform in Platforms)
        {
            if (platform.Row != target.Row || platform.IndexInRow != target.IndexInRow) continue;
            platform.Destroy();
            RoomApi.SendEvent(new PlatformCrackedEvent(target.Row, target.IndexInRow));
        }
    }

    private void OnCracked(PlatformCrackedEvent eve)
    {
        var found = false;
        foreach (var platform in Platforms)
        {
            if (platform.Row != eve.Row || platform.IndexInRow != eve.IndexInRow) continue;
            platform.Destroy();
            found = true;
        }

        if (!found)
            Logger.Error($"OnCracked error: no platform on row {eve.Row} and index {eve.IndexInRow}");
    }
}

/// <summary>Floor is lava: the lava follows the server's height and goes back down when the game ends.</summary>
public sealed class LavaModeLogic : ModeLogicBase
{
    public Transform? LavaTransform;
    private Vector3 _lavaDefaultPosition;
    private bool _defaultTaken;

    protected override void OnCreate() => TakeDefault();

    // Once, before the first enabling; a lava wired after creation is taken then.
    private void TakeDefault()
    {
        if (_defaultTaken || LavaTransform == null) return;
        _lavaDefaultPosition = LavaTransform.Position;
        _defaultTaken = true;
    }

    protected override void OnEnable()
    {
        TakeDefault();
        Register<LavaRaiseScheduledEvent>(_ => { });
        Register<LavaRaiseEvent>(OnLavaRaise);
    }

    protected override void OnDisable()
    {
        if (LavaTransform != null)
            LavaTransform.Position = _lavaDefaultPosition;
        ReleaseHandlers();
    }

    private void OnLavaRaise(LavaRaiseEvent eve)
    {
        if (LavaTransform == null) return;
        var position = LavaTransform.Position;
        LavaTransform.Position = new Vector3(position.X, eve.CurrentY, position.Z);
    }
}

/// <summary>Red-green light: the doll turns on the server's word and the HUD says whether moving is allowed.</summary>
public sealed class DollLightModeLogic : ModeLogicBase, IDollLightModeLogic
{
    public DollRotator? Doll;
    public readonly UiEvent onGreenLight = new();
    public readonly UiEvent onRedLight = new();
    public readonly UiEvent onPrepareToGame = new();
    public readonly UiEvent onGameStarted = new();

    [Inject] private IGameModesPanelDataProvider _gameModeUiDataProvider = null!;

    protected override void OnEnable()
    {
        Register<CountDownEvent>(OnCountDown);
        Register<DollEvent>(OnDoll);
        onPrepareToGame.Invoke();
    }

    private void OnCountDown(CountDownEvent eve)
    {
        if (eve.CountDownTimer == 0)
            onGameStarted.Invoke();
    }

    private void OnDoll(DollEvent eve)
    {
        switch (eve.Type)
        {
            case LightType.Red:
                Doll?.RotateForward();
                onRedLight.Invoke();
                _gameModeUiDataProvider.SetDollAllow(false);
                break;
            case LightType.Green:
                Doll?.RotateBack();
                onGreenLight.Invoke();
                _gameModeUiDataProvider.SetDollAllow(true);
                break;
        }
    }
}

/// <summary>Meat room: the room's light follows the server.</summary>
public sealed class MeatRoomModeLogic : ModeLogicBase, IMeatRoomModeLogic
{
    public readonly UiEvent onLightOn = new();
    public readonly UiEvent onLightOff = new();

    protected override void OnEnable() => Register<LightStateChangedEvent>(OnLightChanged);

    public void Flush() => ReleaseHandlers();

    private void OnLightChanged(LightStateChangedEvent eve)
    {
        if (eve.IsOn) onLightOn.Invoke();
        else onLightOff.Invoke();
        Loop.Log.Info($"Light changed to {eve.IsOn}");
    }
}

/// <summary>Islands: each island the server names sinks, and every client vibrates.</summary>
public sealed class IslandsModeLogic : ModeLogicBase, IIslandsModeLogic
{
    public IslandsPlatform[] Platforms = [];

    [Inject] private IVibrationService _vibrationService = null!;
    private readonly Dictionary<byte, IslandsPlatform> _platformsByIndex = new();

    protected override void OnEnable()
    {
        _platformsByIndex.Clear();
        foreach (var island in Platforms)
        {
            _platformsByIndex[island.Index] = island;
            island.Restore();
        }

        Register<DestroyIslandEvent>(OnIslandDestroyed);
    }

    private void OnIslandDestroyed(DestroyIslandEvent eve)
    {
        if (!_platformsByIndex.TryGetValue(eve.PlatformIndex, out var island))
        {
            Logger.Error($"OnIslandDestroyed error: no island {eve.PlatformIndex}");
            return;
        }

        _vibrationService.Invoke(VibrationEvent.Explosion);
        island.StartDestroying(eve.DestroyInMs);
    }
}

/// <summary>Does nothing; kept for the islands arena's scene data.</summary>
public sealed class IslandSwamper : Component
{
}

/// <summary>The lobby: once the room is seen, the lobby panel and its numbers follow the game timer.</summary>
public sealed class LobbyModeLogic : ModeLogicBase, ILobbyGameLogic
{
    public const string MAX_PLAYERS_PARAMETER = "MaxPlayers";

    [Inject] private ILobbyPanelDataProvider _lobbyPanelDataProvider = null!;
    [Inject] private IRepositoryContainer _repositoryContainer = null!;
    [Inject] private IPanelController _panelController = null!;
    [Inject] private IConnectionStatusProvider _connectionStatusProvider = null!;
    [Inject] private IGlobalParameterProvider _globalParameterProvider = null!;
    private bool _connected;
    private bool _needSubscribeOnConnect;
    private bool _subscribed;

    protected override void OnEnable()
    {
        TrySubscribe();
        _lobbyPanelDataProvider.MaxPlayerNumbers = _globalParameterProvider.GetParameter<int>(MAX_PLAYERS_PARAMETER);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void Update()
    {
        if (_connected || !_connectionStatusProvider.IsConnectedToRoom) return;
        _connected = true;
        if (_needSubscribeOnConnect)
            TrySubscribe();
    }

    private void TrySubscribe()
    {
        if (!_connected)
        {
            _needSubscribeOnConnect = true;
            return;
        }

        if (_subscribed)
            Unsubscribe();
        Subscribe();
        _needSubscribeOnConnect = false;
    }

    private void Subscribe()
    {
        _subscribed = true;
        Register<GameTimerEvent>(OnTimer);
        _ = _panelController.Open<LobbyPanel>(true, null, true);
    }

    private void Unsubscribe()
    {
        if (!_connected || !_subscribed) return;
        _subscribed = false;
        ReleaseHandlers();
        _ = _panelController.Close<LobbyPanel>();
    }

    private void OnTimer(GameTimerEvent eve)
    {
        _lobbyPanelDataProvider.CurrentTimer = eve.TimerValue;
        var players = _repositoryContainer.PlayerRepository.GetAll().Count;
        _lobbyPanelDataProvider.CurrentPlayerNumbers = players;
        _lobbyPanelDataProvider.State = players < 2 ? CurrentLobbyState.WaitingForPlayers : CurrentLobbyState.CountingToStart;
    }
}
