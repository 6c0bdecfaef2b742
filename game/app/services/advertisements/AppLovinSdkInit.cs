/*
 * Configures and starts the mediation SDK and passes its configuration to the caller's callback.
 * The first completed start sets a flag; later calls skip the SDK and answer at once.
 */
using Code.App.Services.Platform;

namespace Code.App.Services.Advertisements;

/// <summary>Starts the mediation SDK once with the configured key, user id and debugger switch.</summary>
public sealed class AppLovinSdkInit
{
    private readonly IAdMediationSdk _sdk;
    private readonly bool _debugAppLovin;
    private readonly string _sdkKey;
    private readonly string _userId;
    private bool _initialized;

    public AppLovinSdkInit(IAdMediationSdk sdk, AdvertisementSettings settings)
    {
        _sdk = sdk;
        _debugAppLovin = settings.MediationDebugger;
        _sdkKey = settings.SdkKey;
        _userId = settings.UserId;
    }

    public IAdMediationSdk Sdk => _sdk;

    public void Initialize(Action<AdSdkConfiguration> callback)
    {
        if (_initialized)
        {
            // Runs the callback before returning, so callers must have their own state ready
            // first. Without a configuration it reports an Unknown consent state.
            callback(_sdk.Configuration ?? new AdSdkConfiguration(ConsentDialogState.Unknown));
            return;
        }
        // Subscribed before the SDK starts, so a completion raised during the Initialize call
        // still reaches the callback.
        _sdk.Initialized += configuration =>
        {
            callback(configuration);
            _initialized = true;
        };
        _sdk.SetSdkKey(_sdkKey);
        _sdk.SetUserId(_userId);
        _sdk.Initialize();
        if (_debugAppLovin) _sdk.ShowMediationDebugger();
    }
}
