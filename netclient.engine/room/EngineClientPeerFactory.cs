/*
 * Keeps at most one current room peer and builds it from a template under the factory's own
 * object. Create tears down the current peer, makes and initialises a new one, then resets the
 * shared connection status. Get hands out that peer and throws while there is none. Destroy, which
 * also runs when the factory's object is destroyed, disconnects the peer before destroying it.
 */
using Code.Configuration;
using Engine;
using Engine.Injection;
using Talvex.Client;
using Talvex.Contract.Common;
using Talvex.ReliableUdpAdapter;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization;

namespace Code.Network;

/// <summary>
/// Persistent owner of the single current room peer, made as a child object of the factory's own object.
/// </summary>
public class EngineClientPeerFactory : Component, IEngineClientPeerFactory
{
    [Inject] public ITalvexLogger Logger = null!;
    [Inject] public IEngineClientPeerConfig EngineClientPeerConfig = null!;
    [Inject] public IConnectionStatusProvider ConnectionStatusProvider = null!;
    [Inject] public ICurrentSessionProvider SessionProvider = null!;
    [Inject] public IRouteProvider RouteProvider = null!;
    [Inject] public IRequestSender RequestSender = null!;
    [Inject] public ITaskSchedulerFactory TaskSchedulerFactory = null!;
    [Inject] public ISerializer Serializer = null!;

    /// <summary>Engine error log for the template checks; the console when none is bound.</summary>
    [Inject(Optional = true)] public ILog? EngineLog;

    private IEngineClientPeer? _engineClientPeer;

    /// <summary>Socket settings handed to every new room peer; the defaults when null.</summary>
    [Inject(Optional = true)] public ISocketFactory? SocketFactory;

    /// <summary>Template of the room peer's object; it must carry an <see cref="IEngineClientPeer"/> component.</summary>
    public Template? EngineClientPeerTemplate { get; set; } = DefaultTemplate;

    public IEngineClientPeer Get() => _engineClientPeer ?? throw new InvalidOperationException("Peer is null");

    public IEngineClientPeer Create()
    {
        // The old peer goes first, so if building the new one throws, there is no current peer and
        // Get throws until a later Create succeeds.
        Destroy();
        var peer = CreateNew();
        _engineClientPeer = peer;
        // Reset only once the old peer is gone, so the new peer does not start with the status its
        // predecessor left behind.
        ConnectionStatusProvider.Reset();
        return peer;
    }

    public void Destroy()
    {
        var peer = _engineClientPeer;
        // Cleared before the teardown, so code called during the disconnect cannot fetch the dying
        // peer through Get, and a repeated Destroy does nothing.
        _engineClientPeer = null;
        if (peer is null)
        {
            return;
        }

        // Leaving first marks the disconnect as our own, so EngineClientPeer does not log it as a
        // lost connection.
        peer.DisconnectFromRoom();
        peer.Destroy();
    }

    protected override void OnDestroy() => Destroy();

    private IEngineClientPeer CreateNew()
    {
        var template = EngineClientPeerTemplate;
        if (template is null)
        {
            WriteEngineError("!!!!!!!!! _engineClientPeerTemplate IS NULL");
            throw new InvalidOperationException("Room peer template is missing");
        }

        var instance = Loop.Instantiate(template, GameObject);
        var component = instance.GetComponentInChildren<IEngineClientPeer>(true);
        if (component is null)
        {
            WriteEngineError("!!!!!!!!! component IS NULL");
            // The instance already hangs under the factory's object, so it has to be removed
            // before the throw or it would stay there unused.
            instance.Destroy();
            throw new InvalidOperationException("Room peer template has no room peer component");
        }

        if (component is EngineClientPeer roomPeer)
        {
            // Has to come before Initialize, which reads the property while building the framework
            // peer. Other IEngineClientPeer implementations are not given the factory.
            roomPeer.SocketFactory = SocketFactory;
        }

        component.Initialize(Logger, EngineClientPeerConfig, ConnectionStatusProvider, SessionProvider,
            RouteProvider, RequestSender, TaskSchedulerFactory, Serializer);
        return component;
    }

    private void WriteEngineError(string text)
    {
        if (EngineLog is { } log)
        {
            log.Error(text);
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    }

    private static readonly Template DefaultTemplate =
        new(nameof(EngineClientPeer), root => root.AddComponent<EngineClientPeer>());
}
