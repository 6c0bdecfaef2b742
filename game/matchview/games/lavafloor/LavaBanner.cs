/*
 * Shows the lava's countdown in the HUD, then the call to climb. Update looks up the scene's
 * LavaModeLogic, reads its seconds and its rising flag each frame and hands both to Show, which
 * picks one of three states: rising, counting or hidden. Two remembered values, the last second
 * and whether the rising text is up, keep Show from rewriting an unchanged label.
 */
using Code.App.Texts;
using System.Globalization;
using Code.MatchView.Hud;
using Engine;
using Engine.Injection;

namespace Code.MatchView.Games;

/// <summary>The lava's sign in the HUD: the seconds until it rises, then that it rises, so a player knows to climb.</summary>
public sealed class LavaBanner : Component
{
    public const string RisesInKey = "hud_lava_rises_in";
    public const string RisingKey = "hud_lava_rising";

    [Inject(Optional = true)] private GameTexts? _texts = null;
    private LavaModeLogic? _lava;
    private string _risesIn = "LAVA RISES IN {0}";
    private string _rising = "THE LAVA RISES - CLIMB!";
    private int _shownSeconds = -1;
    private bool _shownRising;

    public GameObject Banner = null!;
    public HudLabel Label = null!;

    protected override void OnCreate()
    {
        _risesIn = HudLabel.Localize(_texts, RisesInKey, _risesIn);
        _rising = HudLabel.Localize(_texts, RisingKey, _rising);
    }

    protected override void OnEnable()
    {
        // The -1 matches no real count, as SecondsToRise is never below 0, so the first second
        // after an enabling is written even if it equals the last one shown.
        _shownSeconds = -1;
        _shownRising = false;
        Show(null, false);
    }

    protected override void Update()
    {
        // The logic found is kept until it is gone or disabled, then looked up again; with none
        // found, Show gets null and false and hides the banner.
        if (_lava is not { IsActiveAndEnabled: true })
            _lava = GameObject.Scene.FindComponent<LavaModeLogic>();
        Show(_lava?.SecondsToRise, _lava?.IsRising == true);
    }

    // Written only when the whole second or the state changes: nothing is formatted per frame.
    private void Show(float? secondsToRise, bool rising)
    {
        if (rising)
        {
            if (_shownRising) return;
            _shownRising = true;
            Label.Text.Text = _rising;
            Banner.SetActive(true);
            return;
        }

        _shownRising = false;
        if (secondsToRise is not { } seconds)
        {
            Banner.SetActive(false);
            _shownSeconds = -1;
            return;
        }

        // Rounded up, so 2.3 seconds left reads as 3 and 0 appears only when the time is up.
        var whole = (int)MathF.Ceiling(seconds);
        Banner.SetActive(true);
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        Label.Text.Text = string.Format(CultureInfo.InvariantCulture, _risesIn, whole);
    }
}
