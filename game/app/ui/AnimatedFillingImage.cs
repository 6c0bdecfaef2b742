using Engine;
using Engine.Ui;

namespace Code.App.Ui;

/// <summary>An image whose fill amount moves to each new value over game time.</summary>
public sealed class AnimatedFillingImage : AnimatedWidget
{
    private const int StepMs = 10;
    private UiImage? _image;
    private float _previousValue;
    private float _currentValue;

    public UiImage Image
    {
        get => _image ??= GetComponent<UiImage>() ?? throw new InvalidOperationException($"{GameObject.Name} has no image");
        set => _image = value;
    }

    public float CurrentValue => _currentValue;

    public async Task SetValue(float value, float countingDuration)
    {
        if (Initialized && Approximately(value, _currentValue)) return;
        _previousValue = _currentValue;
        _currentValue = value;
        if (countingDuration <= 0 || !Initialized)
        {
            Image.FillAmount = value;
            Initialized = true;
            return;
        }
        // A newer value or disabling the widget cancels the fill with an error, which is reported too.
        await Animate(token => Fill(countingDuration, token));
    }

    private async Task Fill(float duration, CancellationToken token)
    {
        var time = Loop.Time;
        var start = time.Time;
        var progress = 0f;
        while (progress <= 1)
        {
            token.ThrowIfCancellationRequested();
            progress = (time.Time - start) / duration;
            Image.FillAmount = _previousValue + (_currentValue - _previousValue) * Math.Clamp(progress, 0, 1);
            await Wait(StepMs, token);
        }
        Image.FillAmount = _currentValue;
    }

    /// <summary>Equal within a relative tolerance of one millionth (an absolute one near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    protected override void ShowFinal() => Image.FillAmount = _currentValue;
}
