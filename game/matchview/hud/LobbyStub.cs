/*
 * Declares an empty lobby panel that adds nothing to CustomPanelBase.
 */
using Code.App.Ui;
namespace Code.MatchView.Hud;
public class LobbyPanel : CustomPanelBase { }
