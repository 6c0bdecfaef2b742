using System.Globalization;
using Code.App.FrameLoop;
using ITimer = Code.App.FrameLoop.ITimer;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.Entity.Gacha;

namespace Code.Menu.Lootbox;

/// <summary>The advertisement box: its countdown while cooling down, the get button once ready.</summary>
public sealed class AdsChest : Component
{
    [Inject] private IAdsLootboxTimer _adsLootboxTimer = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    private ISecondTickTimer? _timer;

    public Button GetButton { get; set; } = null!;
    public UiText TimerText { get; set; } = null!;

    protected override void OnCreate() => GetButton.OnClick.AddListener(() => OnGetButton().Forget(Loop.Log, nameof(AdsChest)));

    // Services arrive after the scene is built; the timer exists once the menu has started, before the chest list opens.
    protected override void OnEnable()
    {
        if (_timer != null || _adsLootboxTimer?.Timer == null) return;
        _timer = _adsLootboxTimer.Timer;
        _timer.ExpiredEvent += OnExpired;
        _timer.TickEvent += OnTimerTick;
        _lootboxOpener.LootboxOpenEvent += OnLootboxOpened;
        Refresh();
    }

    protected override void OnDestroy()
    {
        GetButton.OnClick.RemoveAllListeners();
        if (_timer == null) return;
        _timer.ExpiredEvent -= OnExpired;
        _timer.TickEvent -= OnTimerTick;
        _lootboxOpener.LootboxOpenEvent -= OnLootboxOpened;
    }

    public void Refresh()
    {
        var timer = _adsLootboxTimer.Timer;
        GetButton.GameObject.SetActive(timer.Expired);
        TimerText.GameObject.SetActive(!timer.Expired);
        if (!timer.Expired) TimerText.Text = Countdown(timer.TimeRemaining);
    }

    /// <summary>Minutes and seconds; the minutes keep the hours (3725 s is "62:05"), seconds round down.</summary>
    public static string Countdown(float seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private void OnTimerTick(ITimer timer) => TimerText.Text = Countdown(timer.TimeRemaining);

    private void OnExpired(ITimer timer) => Refresh();

    private void OnLootboxOpened(LootBoxOpenResult result) => Refresh();

    public async Task OnGetButton() => await _lootboxOpener.OpenAdsLootbox();
}
