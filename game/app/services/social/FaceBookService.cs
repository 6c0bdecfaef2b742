/*
 * Wraps the callback-based social SDK in tasks, so that callers can await initialisation and
 * log-in. Initialize and Login return at once when the SDK already has the state they want;
 * otherwise they pass it callbacks that complete a TaskCompletionSource. The logged-in and
 * initialised states are read from the SDK on each access, while UserId is stored here after a
 * successful log-in.
 */
using Code.App.Services.Platform;
using Engine;
using Zun.Core;

namespace Code.App.Services.Social;

public sealed class FaceBookService : IFaceBookService
{
    /// <summary>Three entries; one comma-joined entry is a single unknown permission to the SDK.</summary>
    public static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends"];

    private readonly ISocialSdk _sdk;
    private readonly ILog _log;

    public FaceBookService(ISocialSdk sdk, ILog log)
    {
        _sdk = sdk;
        _log = log;
    }

    public string? UserId { get; private set; }

    public bool IsLoggedIn => _sdk.IsLoggedIn;

    public bool IsInitialized => _sdk.IsInitialized;

    /// <summary>Completes with whether the SDK really is initialised once it answers.</summary>
    public Task<bool> Initialize()
    {
        if (_sdk.IsInitialized) return Task.FromResult(true);
        var done = new TaskCompletionSource<bool>();
        // Either callback may answer first, and the hide callback can fire repeatedly:
        // TrySetResult keeps the first answer, where SetResult would throw on the second.
        _sdk.Init(() => done.TrySetResult(_sdk.IsInitialized), shown =>
        {
            _log.Error($"FACEBOOK ENGINE HIDDEN: {shown}, INITED: {_sdk.IsInitialized}");
            done.TrySetResult(_sdk.IsInitialized);
        });
        return done.Task;
    }

    public async Task<Result> Login()
    {
        _log.Error("FACEBOOK TRY TO LOG IN");
        if (_sdk.IsLoggedIn) return Result.Success();
        var done = new TaskCompletionSource<SocialLoginResult>();
        _sdk.LogInWithReadPermissions(ReadPermissions, r => done.TrySetResult(r));
        var result = await done.Task;
        // An error outranks a cancellation, and UserId is set only when the SDK reports neither.
        if (!string.IsNullOrEmpty(result.Error)) return Result.Fail(result.Error);
        if (result.Cancelled) return Result.Fail("Cancelled");
        _log.Error("[]Logged in. UserId: " + result.UserId);
        UserId = result.UserId;
        return Result.Success();
    }

    public void Logout()
    {
        if (_sdk.IsLoggedIn) _sdk.LogOut();
    }

    /// <summary>Logs in when nobody is; nothing calls it.</summary>
    public Task Invite() => _sdk.IsLoggedIn ? Task.CompletedTask : Login();

    public Task Share() => Task.CompletedTask;

    public void Flush() { }
}
