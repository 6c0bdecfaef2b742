namespace Talvex.Messages;

/// <summary>Operation codes of the framework's own messages (the space without the game marker).</summary>
public static class FrameworkOperationCode
{
    public const byte ErrorResponse = 0;
    public const byte AuthorizationRequest = 1;
    public const byte JoinRoomRequest = 3;
    public const byte JoinRoomResponse = 4;
    public const byte ConnectedEvent = 7;
    public const byte PingRequest = 8;

    /// <summary>Chosen here; only the older client peer reads it.</summary>
    public const byte PingResponse = 9;

    public const byte AuthorizationResponse = 10;
    public const byte EnterMatchMakingRequest = 11;
    public const byte JoinInfoEvent = 13;
    public const byte GetRoomListRequest = 14;
    public const byte DirectJoinRequest = 15;
    public const byte CreateRoomFromClientRequest = 16;
    public const byte CreateRoomFromClientResponse = 17;

    /// <summary>Chosen here; only the older client peer reads it.</summary>
    public const byte DirectJoinResponse = 18;

    public const byte EnterMatchMakingResponse = 19;
    public const byte GetRoomListResponse = 20;
    public const byte DirectJoinRandomRoomRequest = 22;
    public const byte DirectJoinRandomRoomResponse = 23;
}
