using Engine;

namespace Zun.Services.Advertisements;

/// <summary>
/// The older advertisement service's settings, from content/uiservices/advertisement.json:
/// disabled, the game identifiers (only the Android one is read), test mode and two template names.
/// </summary>
public sealed record AdvertisementServiceConfig : IAdvertisementServiceConfig
{
    public const string ResourcePath = "uiservices/advertisement";

    public bool Disabled { get; init; }

    public string AndroidGameId { get; init; } = "";

    public string IosGameId { get; init; } = "";

    public bool TestMode { get; init; } = true;

    public string GoogleAdMobControllerTemplate { get; init; } = "";

    public string ApplovinInitializationTemplate { get; init; } = "";

    public string GetGameId() => AndroidGameId;

    /// <summary>The settings file; a missing or malformed one is a start-up error naming it.</summary>
    public static AdvertisementServiceConfig Load(IResources resources) =>
        resources.Load<AdvertisementServiceConfig>(ResourcePath)
        ?? throw new InvalidDataException($"Advertisement settings '{ResourcePath}.json' are missing or malformed");
}
