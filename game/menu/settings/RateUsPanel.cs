/*
 * Asks the player for a rating and sends both buttons through Answer, which stores the choice,
 * reports it and closes the panel. The listeners last from OnCreate to OnDestroy.
 */
using Code.App.Services.Social;
using Code.App.Services;
using Code.App.Ui;
using Engine.Injection;
using Engine.Ui;

namespace Code.Menu.Settings;

/// <summary>The game's own rating prompt: rate or later, each recorded and reported, then it closes.</summary>
public sealed class RateUsPanel : CustomPanelBase
{
    [Inject] private IGameStatsProvider _gameStatsProvider = null!;
    [Inject] private IRateUsService _rateUsService = null!;

    public Button RateButton { get; set; } = null!;

    public Button LateButton { get; set; } = null!;

    protected override void OnCreate()
    {
        LateButton.OnClick.AddListener(OnLateButton);
        RateButton.OnClick.AddListener(OnRateButton);
    }

    protected override void OnDestroy()
    {
        LateButton.OnClick.RemoveAllListeners();
        RateButton.OnClick.RemoveAllListeners();
    }

    public void OnLateButton() => Answer(0);

    public void OnRateButton() => Answer(1);

    /// <summary>
    /// The result is 1 for rate and 0 for later.
    /// </summary>
    private void Answer(int result)
    {
        // SendAnalytic takes no argument, so the answer is stored before it is called.
        _gameStatsProvider.RateUsResult = result;
        _rateUsService.SendAnalytic();
        Close();
    }
}
