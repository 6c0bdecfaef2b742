/*
 * Offers rewarded advertisements with a cool-down on top of the advertisement service. IsReady
 * joins the two: an advertisement must be ready and no cool-down left. The show methods neither
 * check IsReady nor start a cool-down; the caller does that through SetCooldownTimer, and
 * ReadinessChangedEvent reports its start and end.
 */
using Code.App.FrameLoop;
using Engine;
using ITimer = Code.App.FrameLoop.ITimer;
using Timer = Code.App.FrameLoop.Timer;

namespace Zun.Services.Advertisements;

public sealed class AdsRewardsService : IAdsRewardsService
{
    private readonly IAdvertisementService _advertisementService;
    private readonly ITimerService _timerService;
    private readonly ILog _log;
    private ITimer? _coolDownTimer;

    public AdsRewardsService(IAdvertisementService advertisementService, ITimerService timerService, ILog log)
    {
        _advertisementService = advertisementService;
        _timerService = timerService;
        _log = log;
    }

    public event Action<bool>? ReadinessChangedEvent;

    /// <summary>
    /// -1 means no cool-down is running, which IsReady accepts just like 0.
    /// </summary>
    public int CooldownSecondsRemaining => _coolDownTimer?.SecondsRemaining ?? -1;

    public bool IsReady() =>
        _advertisementService.IsReady(AdPlacementIds.APPLOVIN_REWARDED_VIDEO, AdModuleName.Undefined) && CooldownSecondsRemaining <= 0;

    public string GetAdPlacementId(AdvertisementPlacement placement) => placement switch
    {
        AdvertisementPlacement.Banner => AdPlacementIds.APPLOVIN_BANNER,
        AdvertisementPlacement.Interstitials => AdPlacementIds.APPLOVIN_INTERSTITIALS,
        _ => AdPlacementIds.APPLOVIN_REWARDED_VIDEO,
    };

    public void ShowAd(AdvertisementPlacement placement) =>
        _advertisementService.Show(GetAdPlacementId(placement), result =>
            _log.Info(string.Format("[SHOW_AD] Placement: {0}, result: {1}, thread: {2}", placement, result, Environment.CurrentManagedThreadId)));

    /// <summary>
    /// Turns the callback into a task that ends with the first result; TrySetResult ignores a
    /// repeated one instead of throwing.
    /// </summary>
    public Task<ShowResult> ShowAdToDoubleTimedReward(AdvertisementPlacement placement)
    {
        var done = new TaskCompletionSource<ShowResult>();
        _advertisementService.Show(GetAdPlacementId(placement), result =>
        {
            _log.Error(string.Format("[{0}] Placement: {1}, result: {2}", nameof(AdsRewardsService), placement, result));
            done.TrySetResult(result);
        });
        return done.Task;
    }

    public void SetCooldownTimer(int secondsRemain)
    {
        // Zero or less changes nothing: a cool-down already running goes on.
        if (secondsRemain <= 0) return;
        // A running cool-down is replaced: its timer is stopped and no longer heard.
        if (_coolDownTimer != null)
        {
            _coolDownTimer.ExpiredEvent -= OnCoolDownFinished;
            _timerService.StopTimer(_coolDownTimer, true);
        }
        _coolDownTimer = _timerService.StartTimer<Timer>(secondsRemain);
        _coolDownTimer.ExpiredEvent += OnCoolDownFinished;
        ReadinessChangedEvent?.Invoke(false);
    }

    private void OnCoolDownFinished(ITimer timer)
    {
        // Ignores a timer that has since been replaced. The field is emptied before the event, so
        // a listener that asks IsReady already sees no cool-down.
        if (timer != _coolDownTimer) return;
        timer.ExpiredEvent -= OnCoolDownFinished;
        _coolDownTimer = null;
        ReadinessChangedEvent?.Invoke(true);
    }
}
