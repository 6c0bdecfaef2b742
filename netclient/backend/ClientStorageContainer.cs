/*
 * Brings the client's static data in line with the backend's. Initialize sets the address, then
 * UpdateOnce asks for the current versions and, when they differ from the held storage, downloads
 * a new one, decodes it under the wire limits and swaps it in. Progress and failure are reported
 * through ChangeStatus. A failure before the swap leaves the held storage in place.
 */
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Storage;
using Talvex.Client;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization;

namespace Code.Network;

/// <summary>Checks the backend's storage versions, downloads a newer static-data storage and swaps it in whole.</summary>
public sealed class ClientStorageContainer : StorageContainer
{
    private readonly Lock _syncRoot = new();
    private readonly WireLimits _limits;
    private readonly IRequestSender _requestSender;
    /// <summary>
    /// True from the start of a download until it ends; every way out after that has to clear it,
    /// or UpdateOnce would return at once from then on.
    /// </summary>
    private bool _isLoadingData;
    private string _backendUrl = string.Empty;

    public ClientStorageContainer(
        IRequestSender requestSender,
        ITalvexLogger logger,
        ISerializer serializer,
        ITaskSchedulerFactory taskSchedulerFactory,
        WireLimits limits)
        : base(null!, logger, serializer, taskSchedulerFactory)
    {
        ArgumentNullException.ThrowIfNull(limits);
        _requestSender = requestSender;
        // The result of Validated is what is kept; both the decoder and the published size limit
        // use it.
        _limits = limits.Validated();
    }

    /// <summary>The limits the downloaded storage is read under.</summary>
    internal WireLimits Limits => _limits;

    /// <summary>Largest decompressed storage accepted; a larger blob is treated as broken.</summary>
    public int MaxDecompressedStorageBytes => _limits.MaxDecompressedBytes;

    /// <summary>Keeps the backend address and drops every status subscriber of an earlier session.</summary>
    public void Initialize(string backendUrl)
    {
        _backendUrl = backendUrl;
        // Subscribers therefore have to be added after Initialize, not before.
        OnStorageUpdatedEvent = null;
    }

    /// <summary>
    /// Does nothing by itself; an update runs only when UpdateOnce is called.
    /// </summary>
    public override Task CheckUpdates() => Task.CompletedTask;

    /// <summary>Never fails: failures are logged and end as <see cref="StorageContainerStatus.OperationFailed"/>.</summary>
    public async Task UpdateOnce()
    {
        // A call made during a download returns without a status change or an error.
        if (_isLoadingData)
            return;

        try
        {
            ChangeStatus(StorageContainerStatus.CheckingUpdates);
            var version = await _requestSender.SendRequest<GetCurrentStorageVersionResponse>(
                _backendUrl, new GetCurrentStorageVersionRequest());
            if (!version.Success)
            {
                Logger.Error("Error getting storage version: " + version.Message);
                ChangeStatus(StorageContainerStatus.OperationFailed);
                return;
            }

            // Both versions have to match exactly: held 12 and 1.4 against a reported 12 and 1.5
            // leads to a download. With nothing held, the download always follows.
            var held = Storage;
            if (held is not null
                && string.Equals(held.DatabaseVersion, version.CurrentDatabaseVersion, StringComparison.Ordinal)
                && string.Equals(held.ServerVersion, version.CurrentBackendVersion, StringComparison.Ordinal))
                return;

            _isLoadingData = true;
            var download = await _requestSender.SendRequest<GetStorageHttpResponse>(_backendUrl, new GetStorageHttpRequest());
            if (!download.Success)
            {
                Logger.Error("Error getting storage: " + download.Message);
                _isLoadingData = false;
                ChangeStatus(StorageContainerStatus.OperationFailed);
                return;
            }

            // The throw lands in the catch below, so a successful response without data ends as
            // OperationFailed like any other failure.
            var blob = download.SerializedAndCompressedStorage
                ?? throw new InvalidDataException("Storage response carries no storage");
            var read = DataStorage.ReadCompressed(blob, _limits);

            // Filled completely before the swap, so readers never see a half-built storage.
            var fresh = new DataStorage();
            fresh.InitStorage(read);
            lock (_syncRoot)
            {
                // Raised before the new storage is assigned and lowered only after
                // ChangeStatus(Updated) has returned, so code run by that status change still sees
                // the update in progress.
                IsUpdating = true;
                Storage = fresh;
            }

            ChangeStatus(StorageContainerStatus.Updated);
            IsUpdating = false;
            _isLoadingData = false;
        }
        catch (Exception e)
        {
            // Both flags are cleared here because the exception may come from any step, before or
            // after they were raised.
            IsUpdating = false;
            _isLoadingData = false;
            Logger.Error($"Storage update failed: {e}");
            ChangeStatus(StorageContainerStatus.OperationFailed);
        }
    }
}
