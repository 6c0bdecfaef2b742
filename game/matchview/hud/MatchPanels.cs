using Code.App.Ui;

namespace Code.MatchView.Hud;

/// <summary>The in-match display; opened with {"CountDown"} at each round.</summary>
public class GameModesHudPanel : CustomPanelBase
{
}

/// <summary>The lobby's waiting screen.</summary>
public class LobbyPanel : CustomPanelBase
{
}
