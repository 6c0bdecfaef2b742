namespace Code.Network;

public enum RouteRefreshingResult
{
    NoAvailableRoutes = 0,
    ReceivingError = 1,
    ReceivedSuccessfully = 2,
}

/// <summary>Finds the candidate routes of the configured connection type and keeps the best one.</summary>
public interface IRoutesContainer
{
    Task<RouteRefreshingResult> RefreshRoute();
}
