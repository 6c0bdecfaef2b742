using Zun.Core;
using IMatchInitializable = Code.App.Services.IInitializable;

namespace Code.App.Services.Social;

/// <summary>The social-login wrapper: initialise the SDK, log in with read permissions, log out.</summary>
public interface IFaceBookService : IMatchInitializable
{
    string? UserId { get; }

    bool IsLoggedIn { get; }

    bool IsInitialized { get; }

    Task<Result> Login();

    void Logout();

    Task Share();
}
