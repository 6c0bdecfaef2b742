/*
 * Runs the advertisement box's cool-down and carries it across restarts by storing its start time
 * in preferences. Initialize resumes the stored countdown or starts a full one; ResetTimer stores
 * the current UTC time and starts again. Both run the same SecondTickTimer instance, so handlers
 * attached to Timer stay on the object in use.
 */
using System.Globalization;
using Code.App.FrameLoop;
using Engine;
using Plix.Shared.Data.Storage;
using Zun.Core;

namespace Code.Menu.Lootbox;

public sealed class AdsLootboxTimer : IAdsLootboxTimer
{
    public const string LAST_ADS_CHEST_TIMER_START_TIME_KEY = "last_ads_chest_timer_start_time";

    private readonly ITimerService _timerService;
    private readonly IStorageContainer _storageContainer;
    private readonly IPreferences _preferences;
    private readonly TimeProvider _clock;
    private SecondTickTimer? _timer;

    public AdsLootboxTimer(ITimerService timerService, IStorageContainer storageContainer, IPreferences preferences, TimeProvider clock)
    {
        _timerService = timerService;
        _storageContainer = storageContainer;
        _preferences = preferences;
        _clock = clock;
    }

    /// <summary>Null until the first <see cref="Initialize"/>.</summary>
    public ISecondTickTimer Timer => _timer!;

    public bool Initialized { get; private set; }

    /// <summary>Whole seconds of the "AdLootBoxIntervalMs" parameter.</summary>
    public int TimerDuration => (_storageContainer.GetStorage()?.GetParameterValue<int>(LootboxKeys.AdLootBoxIntervalMs) ?? 0) / 1000;

    public Task<Result> Initialize()
    {
        // A later call leaves the existing countdown alone, also one that ResetTimer started
        // first.
        if (_timer == null) StartLastTimer();
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    public void ResetTimer()
    {
        // Creates the timer only when there is none, so this also works before Initialize.
        _timer ??= new SecondTickTimer();
        _preferences.SetString(LAST_ADS_CHEST_TIMER_START_TIME_KEY, _clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        Run(TimerDuration);
    }

    private void StartLastTimer()
    {
        _timer = new SecondTickTimer();
        // Milliseconds are divided as integers, so 90500 gives 90 seconds; without storage the
        // duration is 0.
        var duration = TimerDuration;
        if (!_preferences.HasKey(LAST_ADS_CHEST_TIMER_START_TIME_KEY))
        {
            ResetTimer();
            return;
        }
        if (!TryReadStart(_preferences.GetString(LAST_ADS_CHEST_TIMER_START_TIME_KEY), out var start))
        {
            // An unreadable start counts as no start: the key goes and a full cool-down begins.
            _preferences.DeleteKey(LAST_ADS_CHEST_TIMER_START_TIME_KEY);
            ResetTimer();
            return;
        }
        // With a duration of 3600 s, 600 s passed leaves 3000, 9000 leaves 0, and -500 would leave
        // 4100 but is held to 3600.
        var passed = (_clock.GetUtcNow().UtcDateTime - start).TotalSeconds;
        // A clock set back would make the passed time negative: never more than one full cool-down remains.
        Run((float)Math.Clamp(duration - passed, 0, duration));
    }

    /// <summary>Round-trip UTC text; starts stored in the device culture's general form by older builds still read.</summary>
    private static bool TryReadStart(string text, out DateTime start)
    {
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out start))
        {
            // Brought to UTC because the caller subtracts it from a UTC time, and DateTime
            // subtraction ignores the kind.
            start = start.ToUniversalTime();
            return true;
        }
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out start)) return true;
        return false;
    }

    private void Run(float seconds)
    {
        _timer!.Reset();
        _timerService.StartTimer(_timer, seconds);
    }
}
