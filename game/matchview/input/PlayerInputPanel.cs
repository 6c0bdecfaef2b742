using Code.App.Ui;

namespace Code.MatchView.Input;

/// <summary>The on-screen controls of the own character.</summary>
public class PlayerInputPanel : CustomPanelBase
{
}
