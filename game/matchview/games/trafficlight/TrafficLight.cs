/*
 * Switches the lamps of the traffic light and blinks the current one. SetColor lights the lamp of
 * the given colour, steady if the colour is in effect and blinking if it is only announced; null
 * puts all lamps out. Update does the blinking by flipping the lamp that SetColor remembered, so
 * lamps have to be added before a colour is set.
 */
using Engine;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Games;

/// <summary>The traffic light: one lamp per colour; the lamp of a colour not yet in effect blinks.</summary>
public sealed class TrafficLight : Component
{
    private readonly List<(TrafficLightColor Color, GameObject EffectObject)> _colorEffects = [];
    private GameObject? _currentLightObject;
    private bool _blinking;
    private float _nextFlip;

    /// <summary>Seconds of game time between two flips.</summary>
    public float BlinkingInterval { get; set; } = 1f;

    public TrafficLightColor? Color { get; private set; }

    public bool IsBlinking => _blinking;

    public GameObject? CurrentLightObject => _currentLightObject;

    public void AddLamp(TrafficLightColor color, GameObject effectObject) => _colorEffects.Add((color, effectObject));

    public void SetColor(TrafficLightColor? color, bool isActive)
    {
        Color = color;
        if (color is { } value)
        {
            foreach (var (lampColor, lamp) in _colorEffects)
            {
                var match = lampColor == value;
                lamp.SetActive(match);
                // Remembered for Update, which flips this lamp only; the others stay dark while it
                // blinks.
                if (match)
                    _currentLightObject = lamp;
            }

            if (isActive) StopBlinking();
            else StartBlinking();
            return;
        }

        // Blinking stops too, or the next flip would light the remembered lamp again.
        StopBlinking();
        foreach (var (_, lamp) in _colorEffects)
            lamp.SetActive(false);
    }

    public void StartBlinking()
    {
        // A light that already blinks keeps its rhythm: a second call does not push the next flip
        // back.
        if (_blinking) return;
        _blinking = true;
        _nextFlip = Loop.Time.Time + BlinkingInterval;
    }

    public void StopBlinking() => _blinking = false;

    protected override void OnDisable() => StopBlinking();

    protected override void OnDestroy() => StopBlinking();

    protected override void Update()
    {
        if (!_blinking || Loop.Time.Time < _nextFlip) return;
        // Counted from the planned time, not from now, so late frames add no drift: with an
        // interval of 1, a flip due at 5.0 and made at 5.02 is followed by one at 6.0.
        _nextFlip += BlinkingInterval;
        _currentLightObject?.SetActive(!_currentLightObject.ActiveSelf);
    }
}
