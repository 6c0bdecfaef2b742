/*
 * Names advertising networks; AdvertisementService.IsReady takes Undefined as any module.
 */
namespace Zun.Services.Advertisements;

public enum AdModuleName
{
    Undefined = 0,
    Engine = 1,
    GoogleAdMob = 2,
    Applovin = 3,
}
