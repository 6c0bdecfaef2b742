/*
 * Runs the client's side of the lobby: it opens the lobby panel and feeds it the timer, the player
 * count and the waiting or counting state. Enabling may come before the room connection, so
 * TrySubscribe then only leaves a request, which Update carries out once the connection is seen.
 * From then on each GameTimerEvent refreshes the panel's data through OnTimer. Disabling releases
 * the handlers and closes the panel again.
 */
using Code.App.Services;
using Code.App.Ui;
using Code.Match.Modes;
using Code.MatchView.Hud;
using Code.Network;
using Code.Network.Repositories;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Games;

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
        // Set once and not cleared again: after the first connection this returns at once, and
        // later enablings subscribe directly from OnEnable.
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

        // A repeated call first releases the old handlers, so Subscribe starts from a clean state.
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
        // Without a subscription there is neither a handler to release nor a panel to close, as
        // when the lobby is disabled before the room was reached.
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
        // The state comes from the player count alone, not from the timer: 1 player waits, 2 are
        // enough to count.
        _lobbyPanelDataProvider.State = players < 2 ? CurrentLobbyState.WaitingForPlayers : CurrentLobbyState.CountingToStart;
    }
}
