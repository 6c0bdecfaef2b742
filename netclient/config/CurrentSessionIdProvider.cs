/*
 * Keeps the session id in memory; it is Guid.Empty until set.
 */
namespace Code.Network;

public sealed class CurrentSessionIdProvider : ICurrentSessionProvider
{
    public Guid SessionId { get; set; }
}
