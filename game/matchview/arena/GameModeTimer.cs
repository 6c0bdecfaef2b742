/*
 * Shows the room's countdown and game time on one world text. Update waits for the first room
 * connection and then registers two event handlers, which both write through SetTimerText.
 * Disabling or destroying the component drops them, and enabling it again registers them anew.
 */
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Render3D;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Arena;

/// <summary>A clock in the world: the countdown, then the game time, once the room connection has been seen.</summary>
public sealed class GameModeTimer : Component
{
    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private IConnectionStatusProvider _connectionStatusProvider = null!;
    private Guid _timerToStartEventId;
    private Guid _timerToFinishEventId;
    /// <summary>
    /// Set once and not cleared, so Update has nothing more to do after the first connection.
    /// </summary>
    private bool _connected;
    private bool _registered;

    public WorldText? TextMesh { get; set; }

    public string Text => TextMesh?.Text ?? "";

    protected override void OnEnable()
    {
        if (_connected) Register();
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    protected override void Update()
    {
        if (_connected || !_connectionStatusProvider.IsConnectedToRoom) return;
        _connected = true;
        Register();
    }

    public void SetTimerText(int seconds)
    {
        if (TextMesh != null)
            TextMesh.Text = Code.MatchView.Hud.NumberStrings.MinutesSeconds(seconds);
    }

    private void Register()
    {
        // Keeps a second call from registering twice, which would overwrite the ids needed to
        // unregister the first pair.
        if (_registered) return;
        _registered = true;
        _timerToStartEventId = _roomApi.RegisterEventHandler<CountDownEvent>(e => SetTimerText(e.CountDownTimer), false);
        _timerToFinishEventId = _roomApi.RegisterEventHandler<GameTimerEvent>(e => SetTimerText(e.TimerValue), false);
    }

    private void Release()
    {
        // Disabling and destroying both end up here; the flag makes the second call do nothing.
        if (!_connected || !_registered) return;
        _registered = false;
        _roomApi.UnregisterOperationHandler(_timerToStartEventId);
        _roomApi.UnregisterOperationHandler(_timerToFinishEventId);
    }
}
