/*
 * Starts the social SDK when the component is created and signals an app activation once it is
 * ready. An SDK that is already initialised gets the signal at once; otherwise OnInitComplete
 * sends it.
 */
using Code.App.Services.Platform;
using Engine;
using Engine.Injection;

namespace Code.App.Services.Social;

/// <summary>Start-scene component: initialises the social SDK and signals an app activation to its app events.</summary>
public sealed class FacebookSdkInit : Component
{
    [Inject] public ISocialSdk Sdk { get; set; } = null!;

    [Inject] public ILog Log { get; set; } = null!;

    protected override void OnCreate()
    {
        if (Sdk.IsInitialized)
        {
            Log.Error("Facebook: Already initialized, signal an app activation App Event");
            Sdk.ActivateApp();
            return;
        }
        Log.Error("Facebook: Initialize the Facebook SDK");
        var time = Loop.Time;
        // Game time stops while the SDK hides the game: shown false sets the scale to 0, true sets
        // it back to 1.
        Sdk.Init(OnInitComplete, shown => time.TimeScale = shown ? 1f : 0f);
    }

    private void OnInitComplete()
    {
        // Completion does not mean success, so the state is checked before activating.
        if (!Sdk.IsInitialized)
        {
            Log.Info("Facebook: Failed to Initialize the Facebook SDK");
            return;
        }
        Log.Error("Facebook: Signal an app activation App Event");
        Sdk.ActivateApp();
    }
}
