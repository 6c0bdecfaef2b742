namespace Code.App.Services.Platform;

/// <summary>Desktop: initialises, but log-in is not available offline; nothing touches the network.</summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public const string NotAvailable = "not available offline";

    private readonly Action<Action> _post;
    private readonly List<Action> _pendingInit = [];

    /// <param name="post">Runs an action on the main thread on a later frame (the loop's Post).</param>
    public DesktopSocialSdk(Action<Action> post) => _post = post;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => false;

    /// <summary>A call while an initialisation runs joins it: one initialisation, every caller's callback. The game is never hidden.</summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _pendingInit.Add(onInitComplete);
        if (_pendingInit.Count > 1) return;
        _post(() =>
        {
            IsInitialized = true;
            Action[] done = [.. _pendingInit];
            _pendingInit.Clear();
            foreach (var callback in done) callback();
        });
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
        _post(() => callback(new SocialLoginResult(NotAvailable, false, null)));

    public void LogOut() { }

    public void ActivateApp() { }
}
