using Talvex.Serialization.Messages.Udp;

namespace Talvex.Messages.Authorization;

/// <summary>Authorises the connection with the session id carried in the request base.</summary>
public sealed class AuthorizationRequest : RequestBase
{
    public AuthorizationRequest()
        : base(FrameworkOperationCode.AuthorizationRequest)
    {
    }
}

public sealed class AuthorizationResponse : ResponseBase
{
    public AuthorizationResponse()
        : base(FrameworkOperationCode.AuthorizationResponse)
    {
    }
}
