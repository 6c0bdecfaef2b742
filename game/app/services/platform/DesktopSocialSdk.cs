namespace Code.App.Services.Platform;

/// <summary>Desktop: initialises, but log-in is not available offline; nothing touches the network.</summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public const string NotAvailable = "not available offline";

    private readonly Action<Action> _post;

    /// <param name="post">Runs an action on the main thread on a later frame (the loop's Post).</param>
    public DesktopSocialSdk(Action<Action> post) => _post = post;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => false;

    public void Init(Action onInitComplete, Action<bool> onHideGame) => _post(() =>
    {
        IsInitialized = true;
        onInitComplete();
    });

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
        _post(() => callback(new SocialLoginResult(NotAvailable, false, null)));

    public void LogOut() { }

    public void ActivateApp() { }
}
