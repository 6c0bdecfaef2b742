/*
 * Shows the amount a mini-game paid and leads from there to the Main scene. Create builds the
 * widgets and leaves the panel inactive, OnCreate hooks the button, and InitializeChild reads the
 * amount on opening. The button's handler loads the scene once per opening, guarded by
 * _isDestroying.
 */
using System.Globalization;
using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>What the mini-game paid, and the way home.</summary>
public sealed class MiniGameWonPanel : CustomPanelBase
{
    /// <summary>
    /// Key under which the opener must pass the amount as an int.
    /// </summary>
    public const string AMOUNT_PARAMETER = "amount";

    [Inject(Optional = true)] private Lazy<ICustomSceneManager> _customSceneManager = null!;
    private int _amount;
    private bool _isDestroying;

    public UiText AmountText { get; set; } = null!;
    public Button GetButton { get; set; } = null!;

    public int Amount => _amount;

    protected override void OnCreate() => GetButton.OnClick.AddListener(GoToMainMenu);

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        _amount = provider.Get<int>(AMOUNT_PARAMETER);
        AmountText.Text = _amount.ToString(CultureInfo.InvariantCulture);
        // Has to be reset here, or a panel reopened after a tap would ignore its button.
        _isDestroying = false;
        return Task.CompletedTask;
    }

    private void GoToMainMenu()
    {
        if (_isDestroying) return;
        // Set before the scene load is requested, so a quick second tap returns early.
        _isDestroying = true;
        _customSceneManager.Value.LoadSceneAndSetActive(CustomSceneEnum.Main);
    }

    protected override void OnDestroy()
    {
        // Keeps a late call of GoToMainMenu from loading the scene after the panel is gone.
        _isDestroying = true;
        GetButton.OnClick.RemoveAllListeners();
    }

    public static MiniGameWonPanel Create(GameObject panelsRoot)
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, nameof(MiniGameWonPanel), "YOU GOT", new Vector2(620, 460), UiTheme.Success);
        var amount = ScreenParts.Label(card, "0", 110, UiTheme.Warning, new Vector2(0, 130), new Vector2(560, 130), "AmountText");
        var get = ScreenParts.Button(card, "GET", UiTheme.Success, new Vector2(0, -40), "GetButton");
        var panel = root.AddComponent<MiniGameWonPanel>();
        panel.AmountText = amount;
        panel.GetButton = get;
        root.SetActive(false);
        return panel;
    }
}
