using Code.App.Services;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>The own character died: the fixed consolation reward.</summary>
public sealed class DefeatPanel : MatchResultPanel
{
    public const string FixRewardParameter = "FixReward";

    [Inject(Optional = true)] private Lazy<IGlobalParameterProvider> _globalParameterProvider = null!;

    protected override string OpenSource => "DefeatView";

    protected override int ReadPrize(IPanelPropertiesProvider provider) => _globalParameterProvider.Value.GetParameter<int>(FixRewardParameter);

    public static DefeatPanel Create(GameObject panelsRoot) => Build<DefeatPanel>(panelsRoot, "YOU ARE OUT", UiTheme.Danger, "CONSOLATION");
}
