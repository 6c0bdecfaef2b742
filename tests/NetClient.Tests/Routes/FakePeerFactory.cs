/*
 * Stands in for the client's peer factory so that route tests can script ping results by port and
 * count how many peers are made and torn down. Create hands out a nested peer that keeps a
 * reference to its factory, so each ping reads Pings and Failing there and adds to Pinged. At most
 * one peer is current: Create discards the previous one first, and Get throws when there is none.
 * On the peer itself teardown does nothing and room operations throw, so a test that strays past
 * pinging fails at that call.
 */
using Code.Configuration;
using Code.Network;
using Talvex.Client;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Messages.MM;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Routes;

/// <summary>Room-peer factory whose peers answer pings from a table keyed by port, without sockets.</summary>
internal sealed class FakePeerFactory : IEngineClientPeerFactory
{
    private FakePeer? _current;

    public Dictionary<int, int> Pings { get; } = new();

    public HashSet<int> Failing { get; } = [];

    public List<int> Pinged { get; } = [];

    public int Created { get; private set; }

    public int Destroyed { get; private set; }

    public IEngineClientPeer Get() => _current ?? throw new InvalidOperationException("Peer is null");

    /// <summary>Makes <see cref="Create"/> fail, as a factory without its peer template does.</summary>
    public bool CannotCreate { get; set; }

    public IEngineClientPeer Create()
    {
        // Comes before the CannotCreate check, so a failing call still drops the current peer and
        // counts it in Destroyed.
        Destroy();
        if (CannotCreate)
            throw new InvalidOperationException("Room peer template is missing");
        Created++;
        return _current = new FakePeer(this);
    }

    public void Destroy()
    {
        // Only a real teardown is counted, so repeated calls are harmless and equal Created and
        // Destroyed mean that no peer was left behind.
        if (_current is null)
            return;
        _current = null;
        Destroyed++;
    }

    private sealed class FakePeer(FakePeerFactory owner) : IEngineClientPeer
    {
        public Task<int> Ping(string address, ushort port, int timeoutMs)
        {
            // Recorded before the failure check, so Pinged also holds the pings that fail.
            owner.Pinged.Add(port);
            // The failure travels in the returned task, so the caller meets it on await. An empty
            // address fails whatever the port.
            if (owner.Failing.Contains(port) || string.IsNullOrEmpty(address))
                return Task.FromException<int>(new TimeoutException("Ping timeout: " + address));
            // A port without an entry answers with the caller's own timeout value, as the slowest
            // ping that still succeeds.
            return Task.FromResult(owner.Pings.GetValueOrDefault(port, timeoutMs));
        }

        public void DisconnectFromRoom()
        {
        }

        public void Initialize(ITalvexLogger logger, IEngineClientPeerConfig config, IConnectionStatusProvider connectionStatusProvider,
            ICurrentSessionProvider sessionProvider, IRouteProvider routeProvider, IRequestSender requestSender,
            ITaskSchedulerFactory taskSchedulerFactory, ISerializer serializer) => throw new NotSupportedException();

        public Task<JoinInfo> JoinRoom(Dictionary<byte, object?>? matchMakingProperties, Dictionary<byte, object?>? joinGameProperties) => throw new NotSupportedException();

        public Task<JoinInfo> DirectConnectToGameServerToRandomRoom(int backendId, string gameServerAddress, ushort gameServerPort) => throw new NotSupportedException();

        public Task<JoinInfo> DirectJoinGame(string gameServerAddress, ushort gameServerPort, ushort httpPort) => throw new NotSupportedException();

        public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() => throw new NotSupportedException();

        public void UnregisterOperationHandler(Guid handlerId) => throw new NotSupportedException();

        public Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new() => throw new NotSupportedException();

        public void SendEvent(EventBase eve) => throw new NotSupportedException();

        public void Destroy()
        {
        }

        public int GetRtt() => 0;
    }
}
