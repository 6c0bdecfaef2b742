using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Engine;

namespace Game.Tests.Services;

public class ContentSettingsTests
{
    [Fact]
    public void The_shipped_advertisement_and_analytics_settings_load_with_keys_from_configuration()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var ads = AdvertisementSettings.Load(host.Loop.Resources);
        Assert.Equal(3, new[] { ads.RewardedUnitId, ads.InterstitialUnitId, ads.BannerUnitId }.Distinct().Count());
        Assert.False(ads.MediationDebugger);
        Assert.False(string.IsNullOrEmpty(ads.SdkKey));

        var analytics = AnalyticsSettings.Load(host.Loop.Resources);
        Assert.True(Guid.TryParseExact(analytics.ApiKey, "D", out _));
        Assert.Equal(AnalyticsModuleType.AppMetrica, Assert.Single(analytics.Modules).Type);
        Assert.False(analytics.LocationTracking);
    }

    [Fact]
    public void Malformed_analytics_settings_fail_naming_the_file()
    {
        var e = Assert.Throws<InvalidDataException>(() => ContentFile.Parse<AnalyticsSettings>("{ \"modules\": 3 }", AnalyticsSettings.Path));
        Assert.Contains("content/analytics.json", e.Message);
    }
}
