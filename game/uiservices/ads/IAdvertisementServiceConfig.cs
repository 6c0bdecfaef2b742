namespace Zun.Services.Advertisements;

/// <summary>Settings of the older advertisement service.</summary>
public interface IAdvertisementServiceConfig
{
    /// <summary>Name of the object template of the AdMob controller; nothing uses it.</summary>
    string GoogleAdMobControllerTemplate { get; }

    /// <summary>Name of the object template of the AppLovin initialisation; nothing uses it.</summary>
    string ApplovinInitializationTemplate { get; }

    bool TestMode { get; }

    bool Disabled { get; }

    string GetGameId();
}
