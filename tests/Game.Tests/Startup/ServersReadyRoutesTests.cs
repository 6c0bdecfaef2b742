/*
 * Shows that ServersReadyRoutes calls the wrapped container's RefreshRoute only after the task it
 * was given completes, using a TaskCompletionSource to choose that moment and a fake that counts
 * the calls.
 */
using Code.App.Startup;
using Code.Network;

namespace Game.Tests.Startup;

public sealed class ServersReadyRoutesTests
{
    private sealed class CountingRoutes : IRoutesContainer
    {
        public int Refreshes { get; private set; }

        public Task<RouteRefreshingResult> RefreshRoute()
        {
            Refreshes++;
            return Task.FromResult(RouteRefreshingResult.ReceivedSuccessfully);
        }
    }

    [Fact]
    public async Task A_refresh_starts_only_once_the_servers_listen()
    {
        var inner = new CountingRoutes();
        var ready = new TaskCompletionSource();
        var refresh = new ServersReadyRoutes(inner, ready.Task).RefreshRoute();

        Assert.False(refresh.IsCompleted);
        // A count of zero proves that the inner refresh has not begun, not merely that its result
        // is held back.
        Assert.Equal(0, inner.Refreshes);

        ready.SetResult();
        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, await refresh);
        Assert.Equal(1, inner.Refreshes);
    }
}
