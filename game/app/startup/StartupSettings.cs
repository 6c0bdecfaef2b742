using Code.App.Services;
using Engine;

namespace Code.App.Startup;

/// <summary>content/startup.json: the advertisement SDK's wait limit, the short-living task age and the store page.</summary>
public sealed record StartupSettings
{
    public const string Path = "startup.json";

    /// <summary>Wall-clock milliseconds start-up waits for the advertisement SDK before it goes on without advertisements.</summary>
    public int AdsInitializationLimitMs { get; init; } = 10_000;

    /// <summary>Age in milliseconds after which the task scheduler drops a short-living task (3 hours).</summary>
    public long ShortLivingTaskLimitMs { get; init; } = 3L * 60 * 60 * 1000;

    /// <summary>The store page of the forced-update panel; https only.</summary>
    public string GameUpdateUrl { get; init; } = "";

    public static StartupSettings Load(IResources resources) => Check(ContentFile.Load<StartupSettings>(resources, Path));

    public static StartupSettings Check(StartupSettings settings)
    {
        if (settings.AdsInitializationLimitMs <= 0)
            throw new InvalidDataException($"content/{Path}: adsInitializationLimitMs must be above 0");
        if (settings.ShortLivingTaskLimitMs <= 0)
            throw new InvalidDataException($"content/{Path}: shortLivingTaskLimitMs must be above 0");
        if (!IsHttpsUrl(settings.GameUpdateUrl))
            throw new InvalidDataException($"content/{Path}: gameUpdateUrl must be an https:// address");
        return settings;
    }

    /// <summary>An absolute https address with a host; anything else is never handed to the system.</summary>
    public static bool IsHttpsUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.UserInfo);
}
