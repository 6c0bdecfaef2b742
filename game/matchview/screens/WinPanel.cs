using Code.App.Ui;
using Engine;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>The won match: the event's reward.</summary>
public sealed class WinPanel : MatchResultPanel
{
    protected override string OpenSource => "WinView";

    protected override int ReadPrize(IPanelPropertiesProvider provider) => provider.Get<GameEndedEvent>("Event").CurrentReward;

    public static WinPanel Create(GameObject panelsRoot) => Build<WinPanel>(panelsRoot, "YOU WIN!", UiTheme.Success, "REWARD");
}
