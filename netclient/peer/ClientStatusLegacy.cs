/*
 * Pairs a connection stage with its outcome and error text, so one report tells where the client
 * stands and whether that succeeded.
 */
namespace Talvex.Client.Peers;

public enum ClientStatusLegacy
{
    Offline = 0,
    ConnectingMatchMaking = 1,
    AuthorizingMatchMaking = 2,
    JoiningMatchMaking = 3,
    OnMatchMaking = 4,
    LeavingMatchMaking = 5,
    ConnectingGameServer = 6,
    AuthorizingGameServer = 7,
    JoiningRoom = 8,
    InRoom = 9,
    LeavingRoom = 10,
    JoinFailed = 11,
    CreateGameError = 12,
}

/// <summary>One status report of the legacy client peer.</summary>
public sealed class ConnectionStatusLegacy(ClientStatusLegacy status, bool isSuccess, string? error)
{
    public ClientStatusLegacy Status { get; } = status;

    /// <summary>
    /// A null argument becomes an empty string, so readers need no null check.
    /// </summary>
    public string Error { get; } = error ?? string.Empty;

    public bool IsSuccess { get; set; } = isSuccess;
}
