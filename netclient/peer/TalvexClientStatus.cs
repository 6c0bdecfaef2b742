/*
 * Tracks a peer's progress as ordered numbers, so that a whole stage can be recognised by
 * comparing a status with the first and last state of that stage.
 */
namespace Talvex.Client.Peers;

/// <summary>Where a framework client peer stands on its way into a room.</summary>
public enum TalvexClientStatus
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
    Disconnected = 13,
    ErrorReceived = 14,
}

/// <summary>
/// Both checks depend on the numeric order: 1 to 5 count as matchmaking, 6 to 10 as game server,
/// and 0 and 11 to 14 as neither.
/// </summary>
internal static class TalvexClientStatusRanges
{
    public static bool IsMatchMaker(TalvexClientStatus s) =>
        s >= TalvexClientStatus.ConnectingMatchMaking && s <= TalvexClientStatus.LeavingMatchMaking;

    public static bool IsGameServer(TalvexClientStatus s) =>
        s >= TalvexClientStatus.ConnectingGameServer && s <= TalvexClientStatus.LeavingRoom;
}
