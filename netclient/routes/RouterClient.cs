/*
 * Asks the router for its servers with one request and reduces the reply to a list or null. Null
 * means the router answered with a code other than OK, which lets callers tell a failure from an
 * empty list.
 */
using Code.Configuration;
using Talvex.Client;
using Talvex.Contract.Common.Logging;
using Talvex.Contract.Routing;
using Talvex.Contract.Routing.Balancing;
using Talvex.Routing.Balancing.Messages;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace Code.Network;

/// <summary>Fetches the router's server list.</summary>
public sealed class RouterClient : IRouterClient
{
    private readonly IRequestSender _requestSender;
    private readonly ITalvexLogger _logger;
    private readonly INetworkConfiguration _networkConfiguration;

    public RouterClient(IRequestSender requestSender, ITalvexLogger logger, INetworkConfiguration networkConfiguration)
    {
        _requestSender = requestSender;
        _logger = logger;
        _networkConfiguration = networkConfiguration;
    }

    public async Task<EntityDictionary<ServerInfo>?> GetServerInfoList(bool actualOnly)
    {
        // Only an answered failure becomes null; an exception from the sender passes to the
        // caller. The actualOnly flag goes to the router as given, with no filtering here.
        var response = await _requestSender.SendRequest<GetServerInfoListResponse>(
            _networkConfiguration.RouterUrl, new GetServerInfoListRequest(actualOnly));
        if (response.ResultCode != ResultCode.OK)
        {
            _logger.Error($"BackendProvider error: error getting backends {response.ResultCode}|{response.Message}");
            return null;
        }

        return response.ServerInfoList;
    }
}
