namespace Code.Network;

/// <summary>The room connection's last reported status and the room-disconnect callback.</summary>
public interface IConnectionStatusProvider
{
    void Reset();

    bool IsConnectedToRoom { get; }

    /// <summary>
    /// Raised when the room connection ends, possibly more than once per disconnect and on any thread.
    /// </summary>
    Action? OnDisconnectedFromRoom { get; set; }
}
