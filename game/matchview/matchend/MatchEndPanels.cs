using Code.App.Ui;

namespace Code.MatchView.MatchEnd;

/// <summary>Shown while the next game is switched in; opened with {"GameType", "MapId"}.</summary>
public class NextGameInfoPanel : CustomPanelBase
{
}

/// <summary>Between two rounds; opened with {"Event"}.</summary>
public class EndGamePanel : CustomPanelBase
{
}

/// <summary>The won match; opened with {"Event"}.</summary>
public class WinPanel : CustomPanelBase
{
}

/// <summary>The own character died; opened outside the stack.</summary>
public class DefeatPanel : CustomPanelBase
{
}

/// <summary>The room connection was lost; opened outside the stack.</summary>
public class DisconnectPanel : CustomPanelBase
{
}
