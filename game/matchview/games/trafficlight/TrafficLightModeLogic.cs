/*
 * Connects the server's colour messages and the own character's steps to the tiles, the light and
 * the HUD. A round goes from NextColorEvent, which makes the light blink and starts the countdown,
 * to LightActivatedEvent, which makes the colour steady and ends it. Beside that, _myPlatform
 * remembers the tile under the own character, so that its colour can be shown after a step as well
 * as after a repaint. Disabling undoes all of this, so the next enabling starts without a tile, a
 * colour or a timer.
 */
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Games;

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
        // Rebuilt at each enabling, as the tile list may have been set or changed since the last
        // one; of two tiles with one index the later wins.
        _platformByIndex.Clear();
        foreach (var tile in Platforms)
            _platformByIndex[tile.Index] = tile;
    }

    protected override void OnDisable()
    {
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent -= OnStepOn;
        _characterOnPlatformProvider.CharacterStepOffPlatformEvent -= OnStepOff;
        ReleaseHandlers();
        // A null colour puts every lamp out and ends the blinking, so no lamp stays lit after the
        // game.
        Light?.SetColor(null, true);
        _myPlatform = null;
        _uiDataProvider.SetMyTrafficLightPlatformColor(null);
        _uiDataProvider.SetTrafficLightColor(null);
        StopTimer();
    }

    protected override void Update()
    {
        // While no colour is announced nothing is sent, and the HUD keeps the 0 that StopTimer
        // wrote.
        if (_timerIsOn)
            _uiDataProvider.SetTrafficLightTimer(GetTimer());
    }

    /// <summary>Seconds until the announced colour takes effect; negative once it is late.</summary>
    public float GetTimer() => _timerWillBeFinished - _time.Time;

    private void OnPlatformColors(PlatformColorEvent eve)
    {
        foreach (var tile in Platforms)
        {
            // Goes by the arena's tiles, not by the message: a tile the server left out keeps its
            // colour and is logged, and an index with no tile here is passed over.
            if (eve.Platforms != null && eve.Platforms.TryGetValue(tile.Index, out var color))
                tile.SetColor(color);
            else
                Logger.Error($"OnPlatformColorsEvent error: no platform {tile.Index} in server event");
        }

        // The tile under a standing character may have just been repainted; no step tells the HUD
        // of that.
        _uiDataProvider.SetMyTrafficLightPlatformColor(_myPlatform?.CurrentColor);
    }

    private void OnNextColor(NextColorEvent eve)
    {
        Light?.SetColor(eve.NextColor, false);
        _timerIsOn = true;
        // Turned into a moment on the game clock: 3000 ms announced at 10 gives 13, so at 11.5
        // GetTimer returns 1.5. A newer announcement simply replaces the moment.
        _timerWillBeFinished = _time.Time + (eve.ColorChangeInMs * 0.001f);
        _uiDataProvider.SetTrafficLightColor(eve.NextColor);
    }

    private void OnLightActivated(LightActivatedEvent eve)
    {
        // True marks the colour as in effect, which ends the blinking begun by OnNextColor.
        Light?.SetColor(eve.Color, true);
        _uiDataProvider.ActivateTrafficLight();
        StopTimer();
    }

    private void StopTimer()
    {
        _timerIsOn = false;
        // The end is set to now, so GetTimer no longer counts towards the old announcement.
        _timerWillBeFinished = _time.Time;
        _uiDataProvider.SetTrafficLightTimer(0);
    }

    private void OnStepOn(int characterIndex, byte platformIndex)
    {
        if (characterIndex != _roomInfo.MyCharacterIndex) return;
        // An index with no tile gives null, and the HUD is then told the same as when the
        // character stands on none.
        _myPlatform = _platformByIndex.GetValueOrDefault(platformIndex);
        _uiDataProvider.SetMyTrafficLightPlatformColor(_myPlatform?.CurrentColor);
    }

    /// <summary>
    /// The event does not say which tile was left, so it clears whichever is remembered. On a move
    /// from tile to tile the step off has to come before the step on, or the new tile would be
    /// forgotten.
    /// </summary>
    private void OnStepOff(int characterIndex)
    {
        if (characterIndex != _roomInfo.MyCharacterIndex) return;
        _myPlatform = null;
        _uiDataProvider.SetMyTrafficLightPlatformColor(null);
    }
}
