using Code.Network;
using Talvex.Serialization.Messages.Udp;

namespace Code.MatchView.Characters.Presentation;

/// <summary>
/// Room-event handlers of character components. Without a room peer (the offline scene) there is nothing to hear:
/// registering then yields no handle instead of failing the component's activation, and a release after
/// the peer has gone has nothing left to release.
/// </summary>
public static class RoomEvents
{
    public static Guid? Register<T>(IRoomApi roomApi, Action<T> handler) where T : MessageBase, new()
    {
        try
        {
            return roomApi.RegisterEventHandler(handler, false);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static void Unregister(IRoomApi roomApi, ref Guid? handle)
    {
        var id = handle;
        handle = null;
        if (id is null)
            return;
        try
        {
            roomApi.UnregisterOperationHandler(id.Value);
        }
        catch (InvalidOperationException)
        {
            // The room peer is gone, and its handlers with it.
        }
    }
}
