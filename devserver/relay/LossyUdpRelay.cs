/*
 * Passes datagrams between clients and one target server, losing or delaying some on the way.
 * Clients send to the front socket, and each client endpoint gets a back socket of its own, so the
 * server sees a separate address per client and its replies can be led back. Every socket has a
 * receive loop, and all loops meet in Forward, which draws the drop and the delay before Send puts
 * the datagram out. Dispose sets the stop token that ends the loops and mutes sends still pending.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Relay;

/// <summary>
/// A loopback UDP relay between clients and one server that drops, delays and so reorders
/// datagrams in both directions. The library's own loss simulation is compiled out of its
/// release package, so loss tests go through this.
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly Socket _front;
    /// <summary>
    /// Keyed by the client's address and port, which IPEndPoint compares by value.
    /// </summary>
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _backs = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Random _random;
    private readonly TimeProvider _time;
    /// <summary>
    /// Random is not thread-safe, and the front and back loops draw from the same instance at the
    /// same time.
    /// </summary>
    private readonly object _randomGate = new();
    private long _forwarded;
    private long _dropped;

    public LossyUdpRelay(IPEndPoint target, TimeProvider time, double lossRate = 0, int minDelayMs = 0, int maxDelayMs = 0, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(time);
        _target = target;
        _time = time;
        _random = new Random(seed);
        LossRate = lossRate;
        MinDelayMs = minDelayMs;
        MaxDelayMs = maxDelayMs;
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)_front.LocalEndPoint!;
        // Started last, since the loop uses the fields and the bound socket set above.
        _ = Task.Run(FrontLoop);
    }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>Chance, 0 to 1, that a datagram in either direction is dropped.</summary>
    public double LossRate { get; set; }

    public int MinDelayMs { get; set; }

    public int MaxDelayMs { get; set; }

    /// <summary>Drops everything while set, as a vanished network would.</summary>
    public bool Silent { get; set; }

    public long Forwarded => Interlocked.Read(ref _forwarded);

    public long Dropped => Interlocked.Read(ref _dropped);

    public void Dispose()
    {
        // Cancelled before the sockets close, so the loops take the resulting exceptions as a
        // normal end.
        _stop.Cancel();
        _front.Dispose();
        foreach (var back in _backs.Values)
        {
            back.Dispose();
        }
    }

    /// <summary>
    /// Only this loop adds back sockets, one datagram at a time, so a client's first datagram
    /// creates its socket and later ones reuse it.
    /// </summary>
    private Task FrontLoop() => ReceiveLoop(_front, (datagram, from) => Forward(datagram, _backs.GetOrAdd(from, CreateBack), _target));

    private Socket CreateBack(IPEndPoint client)
    {
        var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => ReceiveLoop(back, (datagram, _) => Forward(datagram, _front, client)));
        return back;
    }

    private async Task ReceiveLoop(Socket socket, ForwardHandler forward)
    {
        // Larger than any UDP payload, so nothing is cut short; reused for every receive of this
        // loop.
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                // A socket error while running, such as a reset reported after sending to a closed
                // port, must not end the relay.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            forward(buffer.AsSpan(0, result.ReceivedBytes), (IPEndPoint)result.RemoteEndPoint);
        }
    }

    /// <summary>
    /// The span points into the receive buffer, so a handler must copy whatever it keeps after
    /// returning.
    /// </summary>
    private delegate void ForwardHandler(ReadOnlySpan<byte> datagram, IPEndPoint from);

    private void Forward(ReadOnlySpan<byte> datagram, Socket via, IPEndPoint to)
    {
        int delay;
        lock (_randomGate)
        {
            // NextDouble is at least 0 and below 1, so a rate of 0 drops nothing and 1 drops
            // everything; at 0.25 a draw of 0.1 is dropped and 0.6 passes.
            if (Silent || _random.NextDouble() < LossRate)
            {
                Interlocked.Increment(ref _dropped);
                return;
            }

            // The upper bound of Next is exclusive, hence the + 1: 10 and 30 give 10 to 30 ms. A
            // maximum not above the minimum means a fixed delay of MinDelayMs.
            delay = MaxDelayMs > MinDelayMs ? _random.Next(MinDelayMs, MaxDelayMs + 1) : MinDelayMs;
        }

        Interlocked.Increment(ref _forwarded);
        // Copied because the loop overwrites its buffer with the next datagram while this one may
        // still be waiting.
        var copy = datagram.ToArray();
        if (delay <= 0)
        {
            Send(via, copy, to);
            return;
        }

        // Each datagram waits on its own timer, so one drawn at 5 ms overtakes an earlier one
        // drawn at 30 ms.
        _ = Task.Delay(TimeSpan.FromMilliseconds(delay), _time).ContinueWith(_ => Send(via, copy, to), TaskScheduler.Default);
    }

    private void Send(Socket via, byte[] datagram, IPEndPoint to)
    {
        // A delayed send can come due after Dispose.
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        try
        {
            via.SendTo(datagram, SocketFlags.None, to);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // The relay is closing or the peer vanished; a lost datagram is what we simulate anyway.
        }
    }
}
