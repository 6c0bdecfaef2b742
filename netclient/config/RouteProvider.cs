/*
 * Holds a nullable route and a separate flag; setting one leaves the other unchanged.
 */
using Talvex.Client;

namespace Code.Network;

public sealed class RouteProvider : IRouteProvider
{
    public Route? Route { get; set; }

    public bool IsDefault { get; set; }
}
