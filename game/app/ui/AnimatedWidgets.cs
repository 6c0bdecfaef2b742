using System.Globalization;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.App.Ui;

/// <summary>Wall-clock waits of the animated widgets; the system clock unless one is bound.</summary>
public abstract class AnimatedWidget : Component
{
    private CancellationTokenSource? _cancellationTokenSource;

    [Inject(Optional = true)]
    public TimeProvider? WallClock { get; set; }

    protected bool Initialized { get; set; }

    protected bool Animating => _cancellationTokenSource != null;

    protected Task Wait(int milliseconds, CancellationToken token = default) =>
        Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, milliseconds)), WallClock ?? TimeProvider.System, token);

    /// <summary>Cancels the running animation, if any, and hands out the handle of a new one.</summary>
    protected CancellationTokenSource Restart()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource = new CancellationTokenSource();
        return _cancellationTokenSource;
    }

    /// <summary>Releases the handle unless a newer animation has replaced it.</summary>
    protected void Release(CancellationTokenSource source)
    {
        if (_cancellationTokenSource == source) _cancellationTokenSource = null;
        source.Dispose();
    }

    protected bool CancelRunning()
    {
        if (_cancellationTokenSource == null) return false;
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource = null;
        return true;
    }

    /// <summary>Runs an animation in place of the running one; its errors are logged, and the widget counts as initialised after.</summary>
    protected async Task Animate(Func<CancellationToken, Task> animation)
    {
        var source = Restart();
        try
        {
            await animation(source.Token);
        }
        catch (Exception e)
        {
            Loop.Log.Error("Number Counting error: " + e.Message);
        }
        finally
        {
            Release(source);
            Initialized = true;
        }
    }

    protected override void OnDisable()
    {
        if (CancelRunning()) ShowFinal();
    }

    protected override void OnDestroy() => CancelRunning();

    protected abstract void ShowFinal();
}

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
