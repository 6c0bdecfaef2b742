namespace Code.App.Services.Platform;

/// <summary>Rewarded or interstitial units of the mediation SDK. Events come on the main thread on a later frame.</summary>
public interface IFullscreenAdUnits
{
    void Load(string adUnitId);

    bool IsReady(string adUnitId);

    void Show(string adUnitId, string? placement = null);

    event Action<string, AdInfo>? Loaded;
    /// <summary>Unit id and the SDK's error code.</summary>
    event Action<string, int>? LoadFailed;
    event Action<string, AdInfo>? Displayed;
    /// <summary>Unit id, the SDK's error code and the advertisement.</summary>
    event Action<string, int, AdInfo>? DisplayFailed;
    event Action<string, AdInfo>? Hidden;
    event Action<string, AdInfo>? Clicked;
    /// <summary>Rewarded units only.</summary>
    event Action<string, AdInfo>? RewardReceived;
    event Action<string, AdInfo>? RevenuePaid;
}
