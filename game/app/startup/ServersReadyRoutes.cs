using Code.Network;

namespace Code.App.Startup;

/// <summary>
/// Route refreshes that wait until the in-process servers listen: they start beside the window, and every
/// request of a run follows a route refresh.
/// </summary>
public sealed class ServersReadyRoutes(IRoutesContainer inner, Task serversReady) : IRoutesContainer
{
    public async Task<RouteRefreshingResult> RefreshRoute()
    {
        await serversReady;
        return await inner.RefreshRoute();
    }
}
