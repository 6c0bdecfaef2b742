using Talvex.Serialization.Messages.Udp;

namespace Code.Match.RoomFlow;

/// <summary>The match's one way to ask the room: a refusal comes back as a failed response, not as a fault.</summary>
public interface IMatchRequestSender
{
    /// <summary>
    /// Sends the request after any earlier one of the same response type has been answered (responses match by
    /// code only); a refusal yields a failed response carrying the server's text; time-outs and transport failures
    /// stay exceptions.
    /// </summary>
    Task<T> TrySendRequest<T>(RequestBase request) where T : ResponseBase, new();
}
