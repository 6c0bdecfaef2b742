using Talvex.Serialization.Messages.Udp;

namespace Plix.Shared.Data.RoomMessages;

/// <summary>An event its sender reports back once it has the bytes, so whoever made it may fill it again.</summary>
public abstract class ReusableEventBase : EventBase, IReusableMessage
{
    // Set by the sender once it has the bytes.
    private int _sent;

    protected ReusableEventBase(byte operationCode)
        : base(operationCode)
    {
    }

    void IReusableMessage.OnSent() => Volatile.Write(ref _sent, 1);

    /// <summary>Whether the sender has finished with the event since it was last asked; clears the mark.</summary>
    public bool TakeSent() => Interlocked.Exchange(ref _sent, 0) == 1;
}
