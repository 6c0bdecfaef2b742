using Code.App.Services;

namespace Code.Match.RoomFlow;

/// <summary>Leaves the room and reacts to a lost room connection on the main thread.</summary>
public interface IDisconnectManager : IInitializable
{
    /// <summary>Closes the room connection; <paramref name="leave"/> is true when the player chose to leave.</summary>
    Task Disconnect(bool leave);

    /// <summary>The room's disconnected callback (that of the connection status provider).</summary>
    Action? OnDisconnectedFromRoom { get; set; }

    /// <summary>True once our own disconnect has completed; senders such as the heartbeat then go silent.</summary>
    bool HasLeft => false;
}
