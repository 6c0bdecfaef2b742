/*
 * Joins a ClientPeer to a MessageDispatcher and runs a background task that calls ProcessMessages
 * with a short delay between calls. ConnectAsync registers for the connected event, connects,
 * starts the pump and waits; DisposeAsync stops the pump before it disconnects. The pump runs at
 * most once per client: after StopPumpAsync, a test has to call Dispatcher.ProcessMessages itself.
 */
using DevServer.Game;
using Talvex.Client.Peers;
using Talvex.Common.Udp.Sockets;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Messages.General.DTO.Events;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;

namespace TestSupport;

/// <summary>
/// A transport plus dispatch connected to an in-process game server on 127.0.0.1, with a pump
/// that plays the main thread calling ProcessMessages.
/// </summary>
public sealed class LoopbackClient : IAsyncDisposable
{
    public const int DefaultSendTickMs = 20;

    private readonly CancellationTokenSource _stop = new();
    private Task? _pump;

    /// <param name="requestClock">Clock of the request limits; the sockets and send ticks keep the real one.</param>
    public LoopbackClient(
        int sendTickMs = DefaultSendTickMs,
        ReliableUdpSockSettings? socket = null,
        string connectionKey = GameServerOptions.DefaultConnectionKey,
        TimeProvider? requestClock = null)
    {
        Logger = new RecordingLogger();
        Transport = new ClientPeer(Logger, new TaskSchedulerFactory(Logger), 300, sendTickMs, Code.Configuration.NetworkTunables.Default.PacketBufferBytes,
            new ReliableUdpSockFactory(connectionKey, socket ?? new ReliableUdpSockSettings()));
        Dispatcher = new MessageDispatcher(Logger, new BinarySerializer(), Transport, requestClock ?? TimeProvider.System);
        Transport.OnDisconnectedFromServer = info =>
        {
            // The reason is stored before the counter rises, so a test that sees Disconnects
            // change finds a reason already set.
            DisconnectReason = info.Reason;
            Interlocked.Increment(ref _disconnects);
        };
    }

    private int _disconnects;

    public RecordingLogger Logger { get; }

    public ClientPeer Transport { get; }

    public MessageDispatcher Dispatcher { get; }

    public TalvexDisconnectReason? DisconnectReason { get; private set; }

    public int Disconnects => Volatile.Read(ref _disconnects);

    /// <summary>Connects and waits for the server's connected event.</summary>
    public async Task ConnectAsync(int port, bool pump = true)
    {
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before Connect, so a quick answer from the server cannot arrive ahead of its
        // handler.
        Dispatcher.RegisterTalvexOperationHandler<ConnectedEvent>(_ => connected.TrySetResult(), callOnce: true);
        Transport.Connect("127.0.0.1", port);
        // Started even when pump is false, since the wait below relies on ProcessMessages being
        // called; StopPumpAsync ends it afterwards.
        StartPump();
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        if (!pump)
        {
            await StopPumpAsync();
        }
    }

    public void StartPump()
    {
        // StopPumpAsync does not clear this field and _stop stays cancelled, so a later call does
        // not restart the pump.
        _pump ??= Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                Dispatcher.ProcessMessages();
                // Paces the pump, as a frame loop would.
                await Task.Delay(2);
            }
        });
    }

    public async Task StopPumpAsync()
    {
        _stop.Cancel();
        if (_pump is not null)
        {
            // Awaiting lets a running ProcessMessages call finish and rethrows an exception that
            // ended the pump.
            await _pump;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopPumpAsync();
        Transport.Disconnect();
    }
}
