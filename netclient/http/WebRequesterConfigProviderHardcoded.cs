using Code.Configuration;

namespace Code.Network.WebRequesters;

/// <summary>The HTTP limits of a tunables table (the shipped defaults when none is given).</summary>
public sealed class WebRequesterConfigProviderHardcoded(NetworkTunables tunables) : IWebRequesterConfigProvider
{
    public WebRequesterConfigProviderHardcoded()
        : this(NetworkTunables.Default)
    {
    }

    public int RequestTimeoutMilliseconds => tunables.HttpRequestTimeoutMs;

    public int RequestStreamTimeoutMilliseconds => tunables.HttpConnectTimeoutMs;

    public bool EnableThrowingExceptions => false;

    public int ResponseBodyTimeoutMilliseconds => tunables.HttpBodyTimeoutMs;
}
