/*
 * Turns the server's light messages into the doll's turns, the mode's own events and the HUD's go
 * or freeze sign. Enabling registers both handlers and then raises onPrepareToGame; the countdown
 * and the doll messages drive the rest.
 */
using Code.Match.GameFlow;
using Code.Match.Modes;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Games;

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
        // Earlier counts such as 3 or 2 pass without effect; only the 0 starts the game.
        if (eve.CountDownTimer == 0)
            onGameStarted.Invoke();
    }

    private void OnDoll(DollEvent eve)
    {
        switch (eve.Type)
        {
            case LightType.Red:
                // The doll is optional: without one the events and the HUD still follow the light.
                // Red turns it forward and forbids moving, green does the reverse.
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
