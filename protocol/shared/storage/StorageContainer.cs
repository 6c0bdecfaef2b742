/*
 * Holds the current static data and the state around it, leaving the update itself to CheckUpdates
 * in subclasses. Readers take the data through GetStorage and can ask IsReadyForRequests whether
 * it is usable. Subclasses set Storage and IsUpdating and report through ChangeStatus, which calls
 * the callbacks added by SubscribeOnStorageUpdated. Status plays no part in readiness.
 */
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization;

namespace Plix.Shared.Data.Storage;

/// <summary>Owner of the current <see cref="DataStorage"/>; subclasses download and install new ones.</summary>
public abstract class StorageContainer : IStorageContainer
{
    protected StorageContainer(
        IStorageContainerUpdater containerUpdater,
        ITalvexLogger logger,
        ISerializer serializerFactory,
        ITaskSchedulerFactory taskSchedulerFactory)
    {
        ContainerUpdater = containerUpdater;
        Logger = logger;
        SerializerFactory = serializerFactory;
        TaskSchedulerFactory = taskSchedulerFactory;
        TaskScheduler = taskSchedulerFactory.GetTaskScheduler();
        Status = StorageContainerStatus.Idle;
    }

    /// <summary>True while a new storage is being installed.</summary>
    protected bool IsUpdating { get; set; }

    protected IStorageContainerUpdater ContainerUpdater { get; }

    protected ITalvexLogger Logger { get; }

    protected ISerializer SerializerFactory { get; }

    protected ITaskSchedulerFactory TaskSchedulerFactory { get; }

    protected ITaskScheduler TaskScheduler { get; }

    protected DataStorage? Storage { get; set; }

    public StorageContainerStatus Status { get; private set; }

    protected Action<StorageContainerStatus>? OnStorageUpdatedEvent { get; set; }

    public virtual DataStorage? GetStorage() => Storage;

    /// <summary>
    /// A null storage fails the pattern, so this is false before the first install, while the
    /// storage is locked and during an update.
    /// </summary>
    public virtual bool IsReadyForRequests() => Storage is { IsStorageLocked: false } && !IsUpdating;

    public virtual Action<StorageContainerStatus>? SubscribeOnStorageUpdated(Action<StorageContainerStatus> action)
    {
        OnStorageUpdatedEvent += action;
        return OnStorageUpdatedEvent;
    }

    public abstract Task CheckUpdates();

    /// <summary>Stores the status, then tells the subscribers synchronously on the calling thread.</summary>
    protected void ChangeStatus(StorageContainerStatus newStatus)
    {
        // Stored first, so a callback that reads Status sees the new value. An exception from one
        // callback skips the later ones and reaches the caller.
        Status = newStatus;
        OnStorageUpdatedEvent?.Invoke(newStatus);
    }
}
