using System.Net;
using Code.Configuration;
using Engine;

namespace Code.Tools;

/// <summary>
/// On a desktop: connected when a network interface other than loopback is up, or when every configured
/// server is on this machine (the local servers need no network).
/// </summary>
public sealed class InternetConnectionStatusProvider : IInternetConnectionStatusProvider
{
    private readonly IApplication _application;
    private readonly INetworkConfiguration? _configuration;

    public InternetConnectionStatusProvider(IApplication application, INetworkConfiguration? configuration = null)
    {
        _application = application;
        _configuration = configuration;
    }

    public bool HasConnection =>
        _application.InternetReachability != NetworkReachability.NotReachable || (_configuration != null && ServersAreLocal(_configuration));

    public static bool ServersAreLocal(INetworkConfiguration configuration) => configuration.ConnectType switch
    {
        ConnectType.Cluster => IsLocal(Uri.TryCreate(configuration.RouterUrl, UriKind.Absolute, out var router) ? router.Host : ""),
        ConnectType.Pair => IsLocal(configuration.GetBackendAddress()) && IsLocal(configuration.GetMatchMakerAddress()),
        _ => IsLocal(configuration.GetBackendAddress()) && IsLocal(configuration.GetGameServerAddress()),
    };

    private static bool IsLocal(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
