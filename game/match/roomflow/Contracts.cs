using System.Numerics;
using Code.App.Services;

namespace Code.Match.RoomFlow;

/// <summary>The match's start-up: server time, the upload, the 13 match services in order, then ready to spawn.</summary>
public interface IRoomFlowController : IInitializable
{
}

/// <summary>The match's estimate of the server clock, a render delay in the past.</summary>
public interface IServerTimeManager
{
    /// <summary>Stores the server's clock (ms) received once at the start of the match.</summary>
    void Initialize(float firstTimeStamp);

    /// <summary>Estimated server milliseconds now, minus the "RenderDelayMs" global parameter.</summary>
    float GetServerTimeWithRenderDelay();
}

/// <summary>The shared input state: written by the touch controls, read by the own character.</summary>
public interface IInputProvider
{
    Vector2 MovementAxes { get; set; }

    Vector2 LookAxes { get; set; }

    Action? Attack { get; set; }

    Action? Dance { get; set; }

    bool Jump { get; set; }

    bool Sprint { get; set; }

    /// <summary>A slot nothing sets or invokes.</summary>
    Action<float>? Sensitivity { get; set; }

    /// <summary>Zeroes the axes and clears jump and sprint; the callback slots stay.</summary>
    void Reset();
}

/// <summary>The own player's and own character's room indexes, found once and then kept.</summary>
public interface IMyRoomInfoProvider
{
    int? MyPlayerIndex { get; }

    int? MyCharacterIndex { get; }
}

/// <summary>Damage service of the match; its start does nothing.</summary>
public interface IDamageManager : IInitializable
{
}

/// <summary>Remote hit effects of the match; its start registers nothing.</summary>
public interface IRemoteFxManager : IInitializable
{
}

/// <summary>Visual effects service that is bound but never started.</summary>
public interface IVisualEffectManager : IInitializable
{
}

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
