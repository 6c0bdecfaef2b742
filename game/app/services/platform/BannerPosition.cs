/*
 * Gives CreateBanner its position argument, with top centre the single choice.
 */
namespace Code.App.Services.Platform;

public enum BannerPosition
{
    TopCenter,
}
