/*
 * Checks the JSON settings of the content folder from two sides. The shipped advertisement and
 * analytics settings are loaded through the resources of a headless host, while the failure cases
 * hand short JSON texts straight to ContentFile.Parse and need no host. Those cases share one
 * contract: bad content ends in an InvalidDataException whose message names the file.
 */
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Startup;
using Engine;

namespace Game.Tests.Services;

public class ContentSettingsTests
{
    [Fact]
    public void The_shipped_advertisement_and_analytics_settings_load_with_keys_from_configuration()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var ads = AdvertisementSettings.Load(host.Loop.Resources);
        // Distinct drops equal ids, so one id pasted into two slots would give 2 here and fail.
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

    /// <summary>
    /// An unknown key is reported by its quoted name, at nested levels too, and a value of the
    /// wrong JSON kind by its path: the text "5" where a number belongs gives
    /// $.adsInitializationLimitMs.
    /// </summary>
    [Theory]
    [InlineData("startup.json", """{ "adsInitialisationLimitMs": 5 }""", "'adsInitialisationLimitMs'")]
    [InlineData("startup.json", """{ "adsInitializationLimitMs": "5" }""", "$.adsInitializationLimitMs")]
    [InlineData("ads.json", """{ "rewardedUnitID2": "x" }""", "'rewardedUnitID2'")]
    [InlineData("analytics.json", """{ "modules": [ { "type": "AppMetrica", "enabeld": true } ] }""", "'enabeld'")]
    [InlineData("audio.json", """{ "soundDBLimits": [ { "type": "Master", "minDb": -40 } ] }""", "'minDb'")]
    [InlineData("audio.json", """{ "mixers": { "type": "Master" } }""", "$.mixers")]
    public void A_misspelt_key_or_a_wrong_kind_at_any_level_fails_naming_the_file_and_the_key(string file, string json, string key)
    {
        // The cast gives the arms one common type. In this data only audio.json reaches the last
        // arm; another file name needs an arm of its own.
        var e = Assert.Throws<InvalidDataException>(() => file switch
        {
            StartupSettings.Path => (object)ContentFile.Parse<StartupSettings>(json, file),
            AdvertisementSettings.Path => ContentFile.Parse<AdvertisementSettings>(json, file),
            AnalyticsSettings.Path => ContentFile.Parse<AnalyticsSettings>(json, file),
            _ => ContentFile.Parse<Code.App.Options.AudioManagerSettings>(json, file),
        });
        Assert.StartsWith($"content/{file}: ", e.Message);
        Assert.Contains(key, e.Message);
    }
}
