/*
 * Starts the backend and the router, registers one region that leads clients to the backend and
 * the game server, and owns both services until it is disposed. StartAsync is the only way to get
 * an instance, so a holder has both running.
 */
using DevServer.Router;

namespace DevServer.Backend;

/// <summary>The router and the meta backend for playing on one machine: one region pointing at the local game server.</summary>
public sealed class MetaServices : IAsyncDisposable
{
    public const int DefaultRouterPort = 5080;
    public const int DefaultBackendPort = 5081;
    public const string DefaultRegion = "EUR";
    public const string DefaultClientVersion = "1.0.0";

    private MetaServices(LocalRouter router, LocalBackend backend)
    {
        Router = router;
        Backend = backend;
    }

    public LocalRouter Router { get; }

    public LocalBackend Backend { get; }

    public static async Task<MetaServices> StartAsync(
        int gameServerPort,
        int routerPort = DefaultRouterPort,
        int backendPort = DefaultBackendPort,
        string clientVersion = DefaultClientVersion,
        PlayerStateFile? stateFile = null)
    {
        // The backend starts first because the region below needs the port it reports.
        var backend = await LocalBackend.StartAsync(port: backendPort, stateFile: stateFile).ConfigureAwait(false);
        try
        {
            var router = await LocalRouter.StartAsync(routerPort).ConfigureAwait(false);
            router.AddRegion(DefaultRegion, clientVersion, (ushort)backend.Port, (ushort)gameServerPort, "local");
            return new MetaServices(router, backend);
        }
        catch
        {
            // A failed start gives the caller nothing to dispose, so the backend is released here
            // before the exception travels on.
            await backend.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Disposal runs in reverse order of starting: the router that points at the backend goes
        // first.
        await Router.DisposeAsync().ConfigureAwait(false);
        await Backend.DisposeAsync().ConfigureAwait(false);
    }
}
