namespace Talvex.Serialization.Messages.Udp;

/// <summary>A message its owner fills again once the sender says its bytes have been taken.</summary>
public interface IReusableMessage
{
    /// <summary>Called once per send, after the message was serialised or its send failed; any thread.</summary>
    void OnSent();
}
