using Talvex.Client;

namespace Code.Network;

/// <summary>The chosen route; written by route discovery alone.</summary>
public interface IRouteProvider
{
    Route? Route { get; set; }

    /// <summary>True when the route was taken by the fallback rule instead of a successful ping.</summary>
    bool IsDefault { get; set; }
}
