using Code.Analytics;
using Code.Configuration;
using Plix.Shared.BL;
using Plix.Shared.Data.Storage;
using Talvex.Client;
using Talvex.Client.Providers;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages.Http;

namespace Code.Network;

/// <summary>The backend session: opens it and is the single door for backend requests.</summary>
public interface IEngineMetaPeer
{
    event Action<StorageContainerStatus>? OnStorageStatusChanged;

    Task Connect();

    void Initialize(
        INetworkConfiguration networkConfiguration,
        ITalvexLogger logger,
        IStorageContainer storageContainer,
        IRequestSender requestSender,
        IClientServerInfoProvider serverInfoProvider,
        IClientVersionProvider clientVersionProvider,
        ICurrentSessionProvider sessionProvider,
        IRoutesContainer routesContainer,
        IRouteProvider routeProvider,
        IPlayerStorage playerStorage,
        IAnalyticsService analyticsService);

    /// <summary>Stamps the session id, sends to <paramref name="url"/> or the selected route's backend, and merges any returned profile.</summary>
    Task<T> SendRequest<T>(HttpRequestBase request, string? url = null) where T : HttpResponseBase, new();

    DateTime? LastPlayerUpdateTime { get; set; }
}

/// <summary>Owner of the single backend session, made on first use.</summary>
public interface IEngineMetaPeerFactory
{
    IEngineMetaPeer Get();

    void Destroy();
}
