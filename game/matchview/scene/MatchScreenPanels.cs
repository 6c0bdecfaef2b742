/*
 * Maps each MatchScreen value to a panel type, so code that knows only the enum can open and close
 * the view's panels. Open and Close carry the same seven cases, and a new enum value needs a case
 * in both. The class keeps no state beyond the panel controller, which is also asked for the
 * current panel's name.
 */
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.MatchView.Hud;
using Code.MatchView.Input;
using Code.MatchView.MatchEnd;

namespace Code.MatchView.Scene;

/// <summary>The match's screens as the scene's panels.</summary>
public sealed class MatchScreenPanels : IMatchScreens
{
    private readonly IPanelController _panels;

    public MatchScreenPanels(IPanelController panels)
    {
        _panels = panels;
    }

    public string CurrentName => _panels.GetCurrentPanelName();

    /// <summary>
    /// The panel type is a generic argument fixed at compile time, hence one case per screen. The
    /// method is not async, so an unmapped value throws at the call itself instead of coming back
    /// as a faulted task.
    /// </summary>
    public Task Open(MatchScreen screen, bool isInStack = false, Dictionary<string, object>? parameters = null, bool toInitialize = true) =>
        screen switch
        {
            MatchScreen.NextGameInfo => _panels.Open<NextGameInfoPanel>(isInStack, parameters, toInitialize),
            MatchScreen.GameModesHud => _panels.Open<GameModesHudPanel>(isInStack, parameters, toInitialize),
            MatchScreen.PlayerInput => _panels.Open<PlayerInputPanel>(isInStack, parameters, toInitialize),
            MatchScreen.EndGame => _panels.Open<EndGamePanel>(isInStack, parameters, toInitialize),
            MatchScreen.Win => _panels.Open<WinPanel>(isInStack, parameters, toInitialize),
            MatchScreen.Defeat => _panels.Open<DefeatPanel>(isInStack, parameters, toInitialize),
            MatchScreen.Disconnect => _panels.Open<DisconnectPanel>(isInStack, parameters, toInitialize),
            _ => throw new ArgumentOutOfRangeException(nameof(screen), screen, null),
        };

    public Task Close(MatchScreen screen) => screen switch
    {
        MatchScreen.NextGameInfo => _panels.Close<NextGameInfoPanel>(),
        MatchScreen.GameModesHud => _panels.Close<GameModesHudPanel>(),
        MatchScreen.PlayerInput => _panels.Close<PlayerInputPanel>(),
        MatchScreen.EndGame => _panels.Close<EndGamePanel>(),
        MatchScreen.Win => _panels.Close<WinPanel>(),
        MatchScreen.Defeat => _panels.Close<DefeatPanel>(),
        MatchScreen.Disconnect => _panels.Close<DisconnectPanel>(),
        _ => throw new ArgumentOutOfRangeException(nameof(screen), screen, null),
    };
}
