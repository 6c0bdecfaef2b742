using Code.Configuration;
using Code.Network.WebRequesters;

namespace TestSupport;

/// <summary>
/// HTTP limits for a test against a local server in real time: far over the shipped ones, so a loaded machine's slow
/// answer is not taken for a lost one. A test of the limits themselves sets its own, or runs them on a manual clock.
/// </summary>
public static class SandboxHttp
{
    public const int TimeoutMs = 30_000;

    /// <summary>The shipped tunables with the generous waits for headers and for a connection.</summary>
    public static NetworkTunables Tunables { get; } =
        NetworkTunables.Default with { HttpRequestTimeoutMs = TimeoutMs, HttpConnectTimeoutMs = TimeoutMs };

    public static IWebRequesterConfigProvider Config() => new WebRequesterConfigProviderHardcoded(Tunables);
}
