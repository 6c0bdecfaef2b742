using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Client.Peers;

/// <summary>
/// The message side of the client peer: the framework and game handler tables, dispatch of
/// received datagrams, events and requests. The peer owns one and forwards its API here.
/// </summary>
public sealed class MessageDispatcher
{
    /// <summary>Limit of a game request's response.</summary>
    public static readonly TimeSpan ReceiveEventTimeout = Code.Configuration.NetworkTunables.Default.RequestTimeout;

    private readonly ITalvexLogger _logger;
    private readonly IMessageTransport _transport;
    private readonly MessageHandler _talvexMessageHandler;
    private readonly MessageHandler _bundleMessageHandler;
    private readonly SendLoop _sendLoop;
    private readonly TimeProvider _clock;

    public MessageDispatcher(ITalvexLogger logger, ISerializer serializer, IMessageTransport transport)
        : this(logger, serializer, transport, TimeProvider.System)
    {
    }

    /// <summary>With the clock the request limits run on.</summary>
    public MessageDispatcher(ITalvexLogger logger, ISerializer serializer, IMessageTransport transport, TimeProvider clock)
    {
        _logger = logger;
        _clock = clock;
        _transport = transport;
        _talvexMessageHandler = new MessageHandler(logger, serializer);
        _bundleMessageHandler = new MessageHandler(logger, serializer);
        _sendLoop = new SendLoop(transport, logger);
    }

    /// <summary>
    /// Called with each failure of a received message's handling, after it is logged; the peer
    /// re-reports its current status as a failure carrying the exception's message.
    /// </summary>
    public Action<Exception>? OnMessageFailure { get; set; }

    /// <summary>Framework operation codes.</summary>
    public IMessageHandler TalvexMessageHandler => _talvexMessageHandler;

    /// <summary>Game operation codes, the messages behind the marker.</summary>
    public IMessageHandler BundleMessageHandler => _bundleMessageHandler;

    internal TimeSpan RequestTimeout { get; set; } = ReceiveEventTimeout;

    public Guid RegisterOperationHandler<T>(Action<T> handler, bool callOnce)
        where T : MessageBase, new() => _bundleMessageHandler.RegisterOperationHandler(handler, callOnce);

    public bool UnregisterOperationHandler(Guid id) => _bundleMessageHandler.UnregisterOperationHandler(id);

    public Guid RegisterTalvexOperationHandler<T>(Action<T> handler, bool callOnce)
        where T : MessageBase, new() => _talvexMessageHandler.RegisterOperationHandler(handler, callOnce);

    public bool UnregisterTalvexOperationHandler(Guid id) => _talvexMessageHandler.UnregisterOperationHandler(id);

    /// <summary>
    /// Sends a game message behind the marker, on this thread, in the order of the calls; callers on other threads
    /// take turns with it for the length of one send. Never waits for the network.
    /// </summary>
    public void SendEvent<TMessage>(TMessage eve)
        where TMessage : MessageBase
    {
        ArgumentNullException.ThrowIfNull(eve);
        _sendLoop.Send(eve, bundled: true);
    }

    /// <summary>Sends a framework message as it is, in turn like <see cref="SendEvent{TMessage}"/>.</summary>
    public void SendTalvexEvent(MessageBase eve)
    {
        ArgumentNullException.ThrowIfNull(eve);
        _sendLoop.Send(eve, bundled: false);
    }

    /// <summary>Framework request: the callback hears the first response of its type; no time limit.</summary>
    public void SendTalvexRequest<TResponse>(RequestBase request, Action<TResponse> callback)
        where TResponse : ResponseBase, new()
    {
        RegisterTalvexOperationHandler(callback, callOnce: true);
        SendTalvexEvent(request);
    }

    /// <summary>
    /// Game request. Responses match by operation code alone: the first response of the type
    /// answers every waiting request. Cancelled when none arrives within the time limit.
    /// </summary>
    public Task<TResponse> SendRequest<TResponse>(RequestBase request)
        where TResponse : ResponseBase, new()
    {
        ArgumentNullException.ThrowIfNull(request);
        var pending = new PendingRequest<TResponse>(this, RequestTimeout, _clock);
        SendEvent(request);
        return pending.Task;
    }

    /// <summary>Dispatches every queued datagram on the calling thread, also those arriving meanwhile.</summary>
    public void ProcessMessages()
    {
        while (_transport.PopNextPacket() is { } packet)
        {
            try
            {
                ClientOnPackageReceived(packet);
            }
            catch (Exception ex)
            {
                _logger.Error($"ClientOnPackageReceived error: {ex}");
            }
        }
    }

    /// <summary>
    /// Takes every queued datagram on each run and dispatches each on the thread pool, in no
    /// fixed order. Stops when the scheduler is disposed.
    /// </summary>
    public IPendingTask StartOtherThreadProcessing(ITaskScheduler scheduler, int intervalMs) =>
        scheduler.ScheduleOnInterval(
            () =>
            {
                while (_transport.PopNextPacket() is { } packet)
                {
                    scheduler.ScheduleOnceOnNow(() =>
                    {
                        try
                        {
                            ClientOnPackageReceived(packet);
                        }
                        catch (Exception ex)
                        {
                            _logger.Error($"ClientOnPackageReceived  error: {ex}");
                        }
                    });
                }
            },
            0,
            intervalMs,
            false);

    /// <summary>
    /// Dispatches one datagram's messages in order; a failing message is reported alone and the
    /// rest still run. A malformed frame ends the walk and passes to the caller. The datagram is
    /// released in every case.
    /// </summary>
    internal void ClientOnPackageReceived(IPacketInfo packet)
    {
        try
        {
            var buffer = packet.Buffer;
            var reader = Datagram.Read(buffer.AsSpan(packet.Offset, packet.Length));
            // MoveNext on the local itself: a foreach would walk a copy and hide Truncated.
            while (reader.MoveNext())
            {
                DispatchMessage(buffer, packet.Offset, reader.Current);
            }

            if (reader.Truncated)
            {
                throw new InvalidDataException($"Datagram of {packet.Length} bytes announces more messages than it holds");
            }
        }
        finally
        {
            packet.Dispose();
        }
    }

    private void DispatchMessage(byte[] buffer, int datagramOffset, in DatagramEntry entry)
    {
        try
        {
            var offset = datagramOffset + entry.SliceOffset;
            switch (entry.Kind)
            {
                case DatagramEntryKind.Framework:
                    _talvexMessageHandler.ProcessMessage(entry.Code, buffer, offset, entry.SliceLength);
                    break;
                case DatagramEntryKind.Game:
                    _bundleMessageHandler.ProcessMessage(entry.Code, buffer, offset, entry.SliceLength);
                    break;
                default:
                    // An empty message or a bare marker: nothing to decode; skipped, the rest still runs.
                    _logger.Error(entry.Length == 0 ? "Skipped an empty message" : "Skipped a game marker without a message");
                    break;
            }
        }
        catch (Exception ex)
        {
            _logger.Error(ex);
            try
            {
                OnMessageFailure?.Invoke(ex);
            }
            catch (Exception reportFailure)
            {
                _logger.Error(reportFailure);
            }
        }
    }

    private sealed class PendingRequest<TResponse>
        where TResponse : ResponseBase, new()
    {
        private readonly TaskCompletionSource<TResponse> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenSource _timeout;
        private readonly CancellationTokenRegistration _registration;
        private readonly MessageDispatcher _owner;
        private readonly Guid _handlerId;

        public PendingRequest(MessageDispatcher owner, TimeSpan timeout, TimeProvider clock)
        {
            _owner = owner;
            _timeout = new CancellationTokenSource(timeout, clock);
            _handlerId = owner.RegisterOperationHandler<TResponse>(OnResponse, callOnce: true);
            _registration = _timeout.Token.Register(OnTimeout);
        }

        public Task<TResponse> Task => _completion.Task;

        private void OnResponse(TResponse response)
        {
            if (response.Success)
            {
                _completion.TrySetResult(response);
            }
            else
            {
                _completion.TrySetException(new TalvexClientException($"Response for code {response.OperationCode} fail: {response.Message}"));
            }

            _registration.Dispose();
            _timeout.Dispose();
        }

        // The handler goes first: whoever sees the cancelled task also sees it released.
        private void OnTimeout()
        {
            _owner.UnregisterOperationHandler(_handlerId);
            _completion.TrySetCanceled();
        }
    }
}
