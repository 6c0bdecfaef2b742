namespace Code.App.Services.Platform;

/// <summary>For tests: scripted initialisation and queued log-in outcomes, every call recorded.</summary>
public sealed class ScriptedSocialSdk : ISocialSdk
{
    private readonly Action<Action> _post;
    private readonly Queue<SocialLoginResult> _logins = new();
    private readonly List<string> _calls = [];
    private readonly List<Action<bool>> _onHideGame = [];
    private readonly List<Action> _pendingInit = [];

    public ScriptedSocialSdk(Action<Action> post) => _post = post;

    public bool IsInitialized { get; set; }

    public bool IsLoggedIn { get; set; }

    /// <summary>Whether the next initialisation ends initialised.</summary>
    public bool InitSucceeds { get; set; } = true;

    /// <summary>When clear, init-complete waits for <see cref="CompleteInit"/>.</summary>
    public bool AutoCompleteInit { get; set; } = true;

    public IReadOnlyList<string> Calls => _calls;

    public IReadOnlyList<string>? LastPermissions { get; private set; }

    public void QueueLogin(SocialLoginResult result) => _logins.Enqueue(result);

    /// <summary>A call while an initialisation runs joins it: one initialisation, every caller's callbacks.</summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _onHideGame.Add(onHideGame);
        _pendingInit.Add(onInitComplete);
        if (_pendingInit.Count > 1) return;
        _calls.Add("Init");
        if (AutoCompleteInit) _post(CompleteInit);
    }

    public void CompleteInit()
    {
        if (_pendingInit.Count == 0) return;
        Action[] done = [.. _pendingInit];
        _pendingInit.Clear();
        IsInitialized = InitSucceeds;
        foreach (var callback in done) callback();
    }

    /// <summary>Raises every hide-game callback now, as the SDK does when its own screen covers the game.</summary>
    public void HideGame(bool shown)
    {
        foreach (var callback in _onHideGame.ToArray()) callback(shown);
    }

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
