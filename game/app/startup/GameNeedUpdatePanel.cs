using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>Shown when no server route exists: its button opens the store page and quits.</summary>
public sealed class GameNeedUpdatePanel : CustomPanelBase
{
    [Inject] private IApplication _application = null!;
    [Inject] private StartupSettings _settings = null!;

    /// <summary>Set by the scene that builds the panel.</summary>
    public Button Button { get; set; } = null!;

    protected override void OnCreate() => Button.OnClick.AddListener(OnButtonClicked);

    public void OnButtonClicked()
    {
        // The address comes from configuration and is checked there; checked again so nothing else reaches the system.
        var url = _settings.GameUpdateUrl;
        if (StartupSettings.IsHttpsUrl(url)) _application.OpenUrl(url);
        else Loop.Log.Error($"[{nameof(GameNeedUpdatePanel)}] refused to open '{url}': not an https address");
        _application.Quit();
    }
}
