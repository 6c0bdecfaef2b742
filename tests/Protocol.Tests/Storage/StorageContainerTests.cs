/*
 * Tests the base behaviour of StorageContainer through a small subclass that exposes its protected
 * state. Install sets the storage and the updating flag directly, and Move changes the status as a
 * real update would, so no update source is needed. The container is ready only when it has a
 * storage and is not updating.
 */
using Plix.Shared.Data.Storage;
using Plix.Shared.Helpers;
using Talvex.Common.Utils.Logging;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Serialization;

namespace Protocol.Tests.Storage;

public class StorageContainerTests
{
    [Fact]
    public void Ready_only_with_a_storage_and_while_not_updating()
    {
        using var container = new TestContainer();
        Assert.False(container.IsReadyForRequests());
        Assert.Null(container.GetStorage());

        container.Install(new DataStorage(), updating: true);
        Assert.False(container.IsReadyForRequests());

        // Puts the same storage back with only the flag cleared, which shows that the flag alone
        // was holding readiness back.
        container.Install(container.GetStorage()!, updating: false);
        Assert.True(container.IsReadyForRequests());
    }

    [Fact]
    public void Status_changes_reach_every_subscriber_in_order()
    {
        using var container = new TestContainer();
        var seen = new List<string>();
        container.SubscribeOnStorageUpdated(s => seen.Add("a" + (int)s));
        // Subscribing returns the combined delegate, so after the second call it has two targets,
        // called in the order they were added.
        var combined = container.SubscribeOnStorageUpdated(s => seen.Add("b" + (int)s));

        Assert.Equal(StorageContainerStatus.Idle, container.Status);
        container.Move(StorageContainerStatus.Updated);

        Assert.Equal(StorageContainerStatus.Updated, container.Status);
        // The digit is the numeric value of the status, 3 for Updated.
        Assert.Equal(["a3", "b3"], seen);
        Assert.Equal(2, combined!.GetInvocationList().Length);
    }

    [Fact]
    public void SetPlayerStaticData_refuses_a_missing_profile()
    {
        using var container = new TestContainer();
        Assert.Equal("Player is null", Assert.ThrowsAny<Exception>(() => PlayerHelpers.SetPlayerStaticData(null, container)).Message);
        // An empty profile is enough to pass, even though this container has no storage installed.
        PlayerHelpers.SetPlayerStaticData(new(), container);
    }

    /// <summary>
    /// Passes the base class its dependencies with a null logger for the scheduler factory. The
    /// tests dispose the container so that the scheduler it holds does not outlive them.
    /// </summary>
    private sealed class TestContainer() : StorageContainer(
        new Updater(), new ConsoleLogger("", Talvex.Contract.Common.Logging.LogLevel.Error), new BinarySerializer(), new TaskSchedulerFactory(null)), IDisposable
    {
        public void Install(DataStorage storage, bool updating)
        {
            Storage = storage;
            IsUpdating = updating;
        }

        public void Move(StorageContainerStatus status) => ChangeStatus(status);

        /// <summary>
        /// Does nothing, so the state changes only through Install and Move.
        /// </summary>
        public override Task CheckUpdates() => Task.CompletedTask;

        public void Dispose() => TaskScheduler.Dispose();
    }

    private sealed class Updater : IStorageContainerUpdater;
}
