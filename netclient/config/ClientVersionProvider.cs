/*
 * Holds the client version given at construction, unchanged from then on.
 */
namespace Code.Configuration;

public sealed class ClientVersionProvider(string clientVersion) : IClientVersionProvider
{
    public string ClientVersion { get; } = clientVersion;
}
