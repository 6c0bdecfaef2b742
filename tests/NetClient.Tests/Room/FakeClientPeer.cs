/*
 * Lets a test drive code that holds an ITalvexClientPeer without opening a connection. The test
 * sets ProcessFailure or Status beforehand and reads the counters afterwards. Connecting, joining,
 * requesting and pinging throw NotSupportedException, so a test that strays into them fails
 * visibly, while handler registration and the metric getters return neutral values.
 */
using Talvex.Client;
using Talvex.Client.Peers;
using Talvex.Common.Udp.Sockets;
using Talvex.Messages.MM;
using Talvex.Serialization.Messages.Http;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Room;

/// <summary>Framework peer stand-in that counts message-processing passes and sends.</summary>
internal sealed class FakeClientPeer : ITalvexClientPeer
{
    public int ProcessCount;
    public int SentEvents;
    /// <summary>
    /// Stays in force until it is set back to null, so each pass throws while it is set.
    /// </summary>
    public Exception? ProcessFailure;
    public TalvexClientStatus Status = TalvexClientStatus.Offline;

    public Action<IDisconnectInfo>? OnDisconnected { get; set; }
    /// <summary>
    /// Held only to satisfy the interface, like the game server callback below; Disconnect raises
    /// OnDisconnected alone.
    /// </summary>
    public Action<IDisconnectInfo>? OnDisconnectedFromMmServer { get; set; }
    public Action<IDisconnectInfo>? OnDisconnectedFromGameServer { get; set; }

    public void ProcessMessages()
    {
        // Counted before the throw, so a failing pass counts too.
        ProcessCount++;
        if (ProcessFailure is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>
    /// The message itself is discarded; the atomic increment keeps the count right if sends come
    /// from several threads.
    /// </summary>
    public void SendEvent<TMessage>(TMessage eve) where TMessage : MessageBase => Interlocked.Increment(ref SentEvents);

    public void Disconnect()
    {
        // Set before the callback, so a handler that asks for the status already sees Offline.
        Status = TalvexClientStatus.Offline;
        OnDisconnected?.Invoke(new SimpleDisconnectInfo(TalvexDisconnectReason.PeerLeave));
    }

    public TalvexClientStatus GetStatus() => Status;

    public void Connect(string address, ushort port) => throw new NotSupportedException();
    public Task<JoinInfo> JoinGame(string a, ushort p, Guid s, Dictionary<byte, object?>? m, Dictionary<byte, object?>? j) => throw new NotSupportedException();
    public Task<JoinInfo> DirectConnectToGameServerToRandomRoom(string a, ushort p, Guid s, Dictionary<byte, object?>? r, Dictionary<byte, object?>? j) => throw new NotSupportedException();
    public Task<JoinInfo> DirectConnectToGameServer(string a, ushort p, Guid s, Guid r, Dictionary<byte, object?>? j) => throw new NotSupportedException();
    public Task<TResponse> SendRequest<TResponse>(RequestBase request) where TResponse : ResponseBase, new() => throw new NotSupportedException();
    /// <summary>
    /// The handler is not kept and so never runs; the fresh id only gives the caller something to
    /// unregister.
    /// </summary>
    public Guid RegisterOperationHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() => Guid.NewGuid();
    public void UnregisterOperationHandler(Guid id) { }
    public Task<T> SendWebRequest<T>(string url, HttpRequestBase request) where T : HttpResponseBase, new() => throw new NotSupportedException();
    public Task<int> Ping(Route route, int timeoutMs) => throw new NotSupportedException();
    public Task<int> Ping(string address, ushort port, int timeoutMs) => throw new NotSupportedException();
    public int GetMessagesCountInQueue() => 0;
    public int GetRtt() => 0;
    public int GetPing() => 0;
    public int GetMtu() => 0;
}
