using Engine;
using Engine.Injection;
using Plix.Shared.BL;

namespace Code.App.Services.Advertisements;

/// <summary>Shows the banner on the screen that carries it (after a short delay, for non-paying players) and hides it when the screen goes.</summary>
public sealed class AppLovinBannerInvoker : Component
{
    [Inject] public IApplovinAdManager Applovin { get; set; } = null!;

    [Inject] public IPlayerStorage PlayerStorage { get; set; } = null!;

    /// <summary>The wall clock of the delay; the system clock unless bound.</summary>
    [Inject(Optional = true)] public TimeProvider? WallClock { get; set; }

    /// <summary>When bound, its banner delay replaces <see cref="ShowDelay"/>.</summary>
    [Inject(Optional = true)] public AdvertisementSettings? Settings { get; set; }

    /// <summary>Seconds on the wall clock before the banner shows.</summary>
    public float ShowDelay { get; set; } = 0.5f;

    private CancellationTokenSource? _pending;

    protected override void OnEnable()
    {
        var player = PlayerStorage.Get();
        if (player == null || player.IsPayer) return;
        Cancel();
        var pending = _pending = new CancellationTokenSource();
        ShowLater(pending.Token).Forget(Loop.Log);
    }

    protected override void OnDisable() => Hide();

    protected override void OnDestroy() => Hide();

    private async Task ShowLater(CancellationToken cancellation)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, Settings?.BannerShowDelay ?? ShowDelay)), WallClock ?? TimeProvider.System, cancellation);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The screen may have gone while we waited.
        if (!cancellation.IsCancellationRequested) Applovin.ShowBanner();
    }

    private void Hide()
    {
        Cancel();
        Applovin.HideBanner();
    }

    private void Cancel()
    {
        _pending?.Cancel();
        _pending = null;
    }
}
