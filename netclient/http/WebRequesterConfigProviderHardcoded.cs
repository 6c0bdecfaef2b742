/*
 * Maps the tunables' HTTP limits, in milliseconds, onto the settings the requester reads for each
 * exchange.
 */
using Code.Configuration;

namespace Code.Network.WebRequesters;

/// <summary>The HTTP limits of a tunables table.</summary>
public sealed class WebRequesterConfigProviderHardcoded(NetworkTunables tunables) : IWebRequesterConfigProvider
{
    public int RequestTimeoutMilliseconds => tunables.HttpRequestTimeoutMs;

    public int RequestStreamTimeoutMilliseconds => tunables.HttpConnectTimeoutMs;

    /// <summary>
    /// With false, a failed exchange comes back as a failed result, or null from a GET, instead of
    /// an exception.
    /// </summary>
    public bool EnableThrowingExceptions => false;

    public int ResponseBodyTimeoutMilliseconds => tunables.HttpBodyTimeoutMs;

    /// <summary>
    /// Replaces the interface's fallback, which would give small API bodies the download limit: by
    /// default 30000 ms instead of 3000.
    /// </summary>
    public int ApiResponseBodyTimeoutMilliseconds => tunables.HttpApiBodyTimeoutMs;
}
