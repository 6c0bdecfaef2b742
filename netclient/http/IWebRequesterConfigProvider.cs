namespace Code.Network.WebRequesters;

/// <summary>Time limits of the HTTP requester.</summary>
public interface IWebRequesterConfigProvider
{
    /// <summary>Limit for connecting, sending the body and receiving the response headers.</summary>
    int RequestTimeoutMilliseconds { get; }

    /// <summary>Limit for opening the connection.</summary>
    int RequestStreamTimeoutMilliseconds { get; }

    bool EnableThrowingExceptions { get; }

    /// <summary>Limit for reading a download's body once the headers arrived; large downloads need more than the header limit.</summary>
    int ResponseBodyTimeoutMilliseconds { get; }

    /// <summary>Limit for reading a small API body once the headers arrived; the download limit unless set apart.</summary>
    int ApiResponseBodyTimeoutMilliseconds => ResponseBodyTimeoutMilliseconds;
}
