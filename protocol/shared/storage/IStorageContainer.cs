namespace Plix.Shared.Data.Storage;

public enum StorageContainerStatus
{
    Idle = 1,
    CheckingUpdates = 2,
    Updated = 3,
    OperationFailed = 4,
}

/// <summary>The door through which the rest of the client reaches the current static data.</summary>
public interface IStorageContainer
{
    /// <summary>The current storage, borrowed from the container; null until the first one is installed.</summary>
    DataStorage? GetStorage();

    bool IsReadyForRequests();

    /// <summary>Adds a status listener and returns the combined callback; there is no unsubscribe.</summary>
    Action<StorageContainerStatus>? SubscribeOnStorageUpdated(Action<StorageContainerStatus> action);
}

/// <summary>Marker handed to a container at construction.</summary>
public interface IStorageContainerUpdater
{
}
