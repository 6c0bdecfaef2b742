namespace DevServer.Web;

/// <summary>Fault switches of one endpoint; tests flip them between requests.</summary>
public sealed class EndpointFaults
{
    private int _hits;

    /// <summary>When set, the endpoint answers a bodiless response with this result code (one byte) and <see cref="ForcedMessage"/>.</summary>
    public byte? ForcedResultCode { get; set; }

    public string ForcedMessage { get; set; } = "forced";

    /// <summary>Wait before sending the response headers.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Wait after sending the headers and the first half of the body.</summary>
    public TimeSpan BodyDelay { get; set; }

    public bool Http500 { get; set; }

    public bool EmptyBody { get; set; }

    public bool GarbageBody { get; set; }

    /// <summary>Requests that reached the endpoint.</summary>
    public int Hits => Volatile.Read(ref _hits);

    internal void CountHit() => Interlocked.Increment(ref _hits);

    public void Reset()
    {
        ForcedResultCode = null;
        ForcedMessage = "forced";
        Delay = TimeSpan.Zero;
        BodyDelay = TimeSpan.Zero;
        Http500 = false;
        EmptyBody = false;
        GarbageBody = false;
    }
}
