using Code.Network;
using Talvex.Serialization.Messages.Udp;

namespace Code.MatchView.Characters.Presentation;

/// <summary>
/// Room-event handlers of character components. Without a room peer (the offline scene) there is nothing to hear:
/// registering then yields no handle instead of failing the component's activation.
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
        if (handle is { } id)
            roomApi.UnregisterOperationHandler(id);
        handle = null;
    }
}
