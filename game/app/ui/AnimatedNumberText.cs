/*
 * Counts a displayed whole number towards a new target, with waiting, cancelling and error logging
 * left to AnimatedWidget. SetNumber stores both ends in fields before Count reads them. The first
 * call, or a duration of zero or less, shows the number at once.
 */
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Code.App.Ui;

/// <summary>A number that counts to each new value in steps.</summary>
public sealed class AnimatedNumberText : AnimatedWidget
{
    private UiText? _text;
    private long _previousNumber;
    private long _currentNumber;

    public int StepsPerSecondCount { get; set; } = 20;

    public UiText Text
    {
        get => _text ??= GetComponent<UiText>() ?? throw new InvalidOperationException($"{GameObject.Name} has no text");
        set => _text = value;
    }

    public long CurrentNumber => _currentNumber;

    public async Task SetNumber(long number, float countingDuration)
    {
        if (Initialized && _currentNumber == number) return;
        _previousNumber = _currentNumber;
        _currentNumber = number;
        if (countingDuration <= 0 || !Initialized)
        {
            Show(number);
            Initialized = true;
            return;
        }
        await Animate(token => Count(countingDuration, token));
    }

    private async Task Count(float duration, CancellationToken token)
    {
        // With 0.5 seconds and 20 steps per second this gives 10 steps of 50 ms. From 0 to 105 the
        // whole-number delta is 10, so the loop reaches 100 and the last Show supplies 105.
        var steps = (int)(duration * StepsPerSecondCount);
        var stepMs = steps > 0 ? (int)(duration / steps * 1000) : 0;
        var delta = steps > 0 ? (_currentNumber - _previousNumber) / steps : 0;
        var value = _previousNumber;
        // A newer count stops this one at its next step.
        for (var i = 0; i < steps && !token.IsCancellationRequested; i++)
        {
            value += delta;
            Show(value);
            await Wait(stepMs);
        }
        Show(_currentNumber);
    }

    private void Show(long value) => Text.Text = value.ToString(CultureInfo.InvariantCulture);

    protected override void ShowFinal() => Show(_currentNumber);
}
