namespace Talvex.Client.Peers;

/// <summary>A join or request of the client peer that did not succeed.</summary>
public class TalvexClientException : Exception
{
    public TalvexClientException(string message) : base(message)
    {
    }

    public TalvexClientException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
