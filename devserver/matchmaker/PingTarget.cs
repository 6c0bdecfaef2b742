using System.Net;
using LiteNetLib;

namespace DevServer.MatchMaker;

public enum PingTargetMode
{
    /// <summary>Accepts a connection that presents the key, after the configured delay.</summary>
    Answer,

    /// <summary>Leaves every connection request unanswered.</summary>
    Silent,

    /// <summary>Refuses every connection request.</summary>
    Reject,
}

/// <summary>
/// A reliable-UDP endpoint for connect-time pings on 127.0.0.1. The library's latency simulation
/// does not slow the handshake, so an answer is delayed by holding the connection request.
/// </summary>
public sealed class PingTarget : IDisposable
{
    private readonly PingTargetMode _mode;
    private readonly int _answerDelayMs;
    private readonly string _connectionKey;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly CancellationTokenSource _stopping = new();
    private int _requests;

    public PingTarget(PingTargetMode mode, int answerDelayMs, string connectionKey)
    {
        _mode = mode;
        _answerDelayMs = answerDelayMs;
        _connectionKey = connectionKey;
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _manager = new NetManager(_listener) { UnsyncedEvents = true };
        if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0))
        {
            throw new InvalidOperationException("Ping target could not bind a port on 127.0.0.1");
        }
    }

    public int Port => _manager.LocalPort;

    /// <summary>Connection requests seen (the client repeats a pending one).</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    public void Dispose()
    {
        _stopping.Cancel();
        _manager.Stop();
        _stopping.Dispose();
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        Interlocked.Increment(ref _requests);
        switch (_mode)
        {
            case PingTargetMode.Silent:
                return;
            case PingTargetMode.Reject:
                request.Reject();
                return;
        }

        if (_answerDelayMs <= 0)
        {
            request.AcceptIfKey(_connectionKey);
            return;
        }

        var token = _stopping.Token;
        _ = Task.Delay(_answerDelayMs, token).ContinueWith(
            t =>
            {
                if (!t.IsCanceled)
                {
                    request.AcceptIfKey(_connectionKey);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
