/*
 * Kinds of advertisement that AdsRewardsService turns into placement identifiers.
 */
namespace Zun.Services.Advertisements;

public enum AdvertisementPlacement
{
    Rewarded = 0,
    Interstitials = 1,
    Banner = 2,
}
