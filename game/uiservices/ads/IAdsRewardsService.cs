namespace Zun.Services.Advertisements;

/// <summary>Rewarded advertisements through the older service, with a cool-down on game time between them.</summary>
public interface IAdsRewardsService
{
    event Action<bool> ReadinessChangedEvent;

    /// <summary>-1 without a cool-down, else its whole seconds left (0 once over).</summary>
    int CooldownSecondsRemaining { get; }

    bool IsReady();

    void ShowAd(AdvertisementPlacement placement);

    Task<ShowResult> ShowAdToDoubleTimedReward(AdvertisementPlacement placement);

    void SetCooldownTimer(int secondsRemain);

    string GetAdPlacementId(AdvertisementPlacement placement);
}
