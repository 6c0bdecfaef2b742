namespace Code.Network.WebRequesters;

public sealed class WebRequesterConfigProviderHardcoded : IWebRequesterConfigProvider
{
    public int RequestTimeoutMilliseconds => 2000;

    public int RequestStreamTimeoutMilliseconds => 2000;

    public bool EnableThrowingExceptions => false;

    public int ResponseBodyTimeoutMilliseconds => 30000;
}
