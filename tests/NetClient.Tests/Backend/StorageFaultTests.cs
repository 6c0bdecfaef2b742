/*
 * Runs a peer's connect sequence against a local backend whose storage endpoints misbehave, and
 * checks what the client logs, keeps and recovers. The theory takes an endpoint, a fault name and
 * the expected log text from Faults, lets Apply turn the name into a switch on the backend, and
 * then connects. A fault has to be applied before Connect is called, because the storage requests
 * go out during it.
 */
using Code.Network;
using DevServer.Backend;
using DevServer.Web;
using Plix.Shared.Data.Storage;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Backend;

public sealed class StorageFaultTests
{
    /// <summary>
    /// The "code" rows end in "refused", the ForcedMessage that Apply sets, so the two must change
    /// together.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { LocalBackend.StorageVersionEndpoint, "http500", "Error getting storage version: " },
        { LocalBackend.StorageVersionEndpoint, "code", "Error getting storage version: refused" },
        { LocalBackend.StorageVersionEndpoint, "delay", "Error getting storage version: " },
        { LocalBackend.StorageEndpoint, "empty", "Error getting storage: " },
        { LocalBackend.StorageEndpoint, "garbage", "Error getting storage: " },
        { LocalBackend.StorageEndpoint, "code", "Error getting storage: refused" },
        { LocalBackend.StorageEndpoint, "badgzip", "Storage update failed: " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Storage_faults_fail_the_setup_but_not_the_session_start(string endpoint, string fault, string logged)
    {
        await using var s = await BackendSession.StartAsync();
        var faults = s.Backend.Faults(endpoint);
        Apply(s.Backend, faults, fault);

        // Not awaited yet: under the "delay" fault the connect waits for a timeout that only the
        // clock advance below can trigger.
        var connect = s.Peer.Connect();
        if (fault == "delay")
        {
            // The held request times out when the manual clock passes the limit; the others never see it move.
            await Eventually.UntilAsync(() => faults.Hits == 1);
            s.Clock.Advance(TimeSpan.FromMilliseconds(2000));
        }

        await connect;

        Assert.Equal(StorageContainerStatus.OperationFailed, s.Storage.Status);
        Assert.False(s.Storage.IsReadyForRequests());
        Assert.Null(s.Storage.GetStorage());
        Assert.Equal(1, s.Logger.Count(logged));
        Assert.NotNull(s.Players.Player);
        Assert.NotEqual(Guid.Empty, s.Session.SessionId);
        // The guest id is kept even though no storage could be installed.
        Assert.Equal(s.Players.Player!.GuestId, s.Preferences.GetString(EngineMetaPeer.GuestIdKey));
        Assert.Equal(1, s.Logger.Count(EngineMetaPeer.StorageNotReadyMessage));

        // ResetFaults has to clear BadGzip too, which Apply sets on the backend and not on the
        // endpoint's faults, or the "badgzip" row would fail again here.
        s.Backend.ResetFaults();
        await s.Peer.Connect();
        Assert.Equal(StorageContainerStatus.Updated, s.Storage.Status);
        Assert.True(s.Storage.IsReadyForRequests());
    }

    [Fact]
    public async Task A_broken_download_keeps_the_previous_storage()
    {
        await using var s = await BackendSession.StartAsync();
        await s.Peer.Connect();
        var held = s.Storage.GetStorage();
        // A newer version makes the held storage outdated, so the second connect downloads again
        // and meets the bad gzip.
        s.Backend.BumpVersion();
        s.Backend.BadGzip = true;

        await s.Peer.Connect();

        Assert.Equal(StorageContainerStatus.OperationFailed, s.Storage.Status);
        // The same instance must survive. The container stays ready although its status is
        // OperationFailed, unlike a failed first connect, where nothing was held.
        Assert.Same(held, s.Storage.GetStorage());
        Assert.True(s.Storage.IsReadyForRequests());
        Assert.Equal(1, s.Logger.Count("Storage update failed: "));
    }

    /// <summary>
    /// An unknown fault name sets nothing, so such a row would connect normally and fail on the
    /// status check.
    /// </summary>
    private static void Apply(LocalBackend backend, EndpointFaults faults, string fault)
    {
        switch (fault)
        {
            case "http500": faults.Http500 = true; break;
            case "empty": faults.EmptyBody = true; break;
            case "garbage": faults.GarbageBody = true; break;
            case "delay": faults.Delay = TimeSpan.FromSeconds(30); break;
            case "code":
                faults.ForcedResultCode = (byte)ResultCode.RequestProcessingError;
                faults.ForcedMessage = "refused";
                break;
            case "badgzip": backend.BadGzip = true; break;
        }
    }
}
