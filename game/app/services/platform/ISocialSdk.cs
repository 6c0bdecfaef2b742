namespace Code.App.Services.Platform;

/// <summary>The social-login SDK. Callbacks come on the main thread on a later frame, never inside the call.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>
    /// Starts initialisation, or joins the one running: every caller's init-complete is called once it ends;
    /// <paramref name="onHideGame"/> is told whether the game is shown.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    void LogOut();

    /// <summary>Signals an app activation to the SDK's app events.</summary>
    void ActivateApp();
}
