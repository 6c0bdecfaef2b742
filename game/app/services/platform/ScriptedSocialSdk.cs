namespace Code.App.Services.Platform;

/// <summary>For tests: scripted initialisation and queued log-in outcomes, every call recorded.</summary>
public sealed class ScriptedSocialSdk : ISocialSdk
{
    private readonly Action<Action> _post;
    private readonly Queue<SocialLoginResult> _logins = new();
    private readonly List<string> _calls = [];
    private Action<bool>? _onHideGame;

    public ScriptedSocialSdk(Action<Action> post) => _post = post;

    public bool IsInitialized { get; set; }

    public bool IsLoggedIn { get; set; }

    /// <summary>Whether the next initialisation ends initialised.</summary>
    public bool InitSucceeds { get; set; } = true;

    /// <summary>When clear, init-complete waits for <see cref="CompleteInit"/>.</summary>
    public bool AutoCompleteInit { get; set; } = true;

    public IReadOnlyList<string> Calls => _calls;

    public IReadOnlyList<string>? LastPermissions { get; private set; }

    private Action? _pendingInit;

    public void QueueLogin(SocialLoginResult result) => _logins.Enqueue(result);

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _calls.Add("Init");
        _onHideGame = onHideGame;
        _pendingInit = onInitComplete;
        if (AutoCompleteInit) _post(CompleteInit);
    }

    public void CompleteInit()
    {
        var done = _pendingInit;
        _pendingInit = null;
        if (done == null) return;
        IsInitialized = InitSucceeds;
        done();
    }

    /// <summary>Raises the hide-game callback now, as the SDK does when its own screen covers the game.</summary>
    public void HideGame(bool shown) => _onHideGame?.Invoke(shown);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        _calls.Add("LogIn");
        LastPermissions = [.. permissions];
        var result = _logins.Count > 0 ? _logins.Dequeue() : new SocialLoginResult(null, false, "user-1");
        _post(() =>
        {
            if (result.Error == null && !result.Cancelled) IsLoggedIn = true;
            callback(result);
        });
    }

    public void LogOut()
    {
        _calls.Add("LogOut");
        IsLoggedIn = false;
    }

    public void ActivateApp() => _calls.Add("ActivateApp");
}
