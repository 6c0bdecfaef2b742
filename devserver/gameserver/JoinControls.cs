using Talvex.Serialization.Messages;

namespace DevServer.Game;

/// <summary>Switches that make the game server's joins refuse or answer oddly; tests flip them.</summary>
public sealed class JoinControls
{
    private int _joins;

    /// <summary>Answer every join request with this code instead of OK.</summary>
    public ResultCode? JoinResult { get; set; }

    /// <summary>Answer a random-room join without its room id.</summary>
    public bool OmitRoomId { get; set; }

    public int Joins => Volatile.Read(ref _joins);

    /// <summary>Join-game properties of the latest join request.</summary>
    public IReadOnlyDictionary<byte, object?>? LastJoinProperties { get; internal set; }

    internal void CountJoin() => Interlocked.Increment(ref _joins);

    public void Reset()
    {
        JoinResult = null;
        OmitRoomId = false;
    }
}
