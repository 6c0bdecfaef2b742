using System.Collections.Concurrent;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Client.Peers;

/// <summary>One registered handler.</summary>
public sealed class EventHandler
{
    public EventHandler(Action<MessageBase> handler, bool callOnce, string name)
    {
        Handler = handler;
        CallOnce = callOnce;
        Name = name;
    }

    public Action<MessageBase> Handler { get; }

    /// <summary>Removed before its first call, so it runs at most once.</summary>
    public bool CallOnce { get; }

    /// <summary>Names the callable in failure texts.</summary>
    public string Name { get; }
}

public sealed class MessageHandleException : Exception
{
    public MessageHandleException(string message) : base(message)
    {
    }

    public MessageHandleException(string message, Exception innerException) : base(message, innerException)
    {
    }
}

/// <summary>Routes received messages to their registered handlers and pending requests.</summary>
public interface IMessageHandler
{
    Guid RegisterOperationHandler<T>(Action<T> handler, bool callOnce)
        where T : MessageBase, new();

    bool UnregisterOperationHandler(Guid id);

    /// <summary>Runs the handlers of <paramref name="operationCode"/>; false when the code has none.</summary>
    bool ProcessMessage(ushort operationCode, byte[] buffer, int offset, int length);
}

/// <summary>
/// A handler table by operation code. Registration may come from any thread; processing reads
/// the tables without locks and allocates nothing beyond the decoded message.
/// </summary>
public sealed class MessageHandler : IMessageHandler
{
    private readonly ITalvexLogger _logger;
    private readonly ISerializer _serializer;
    private readonly ConcurrentDictionary<ushort, HandlerSet> _handlers = new();
    private readonly ConcurrentDictionary<Type, ushort> _opCodesMap = new();
    private readonly ConcurrentDictionary<ushort, Func<byte[], int, int, MessageBase>> _parsers = new();
    private readonly ConcurrentDictionary<Guid, ushort> _handlerIdToOperationCodes = new();

    public MessageHandler(ITalvexLogger logger, ISerializer serializer)
    {
        _logger = logger;
        _serializer = serializer;
    }

    public Guid RegisterOperationHandler<T>(Action<T> handler, bool callOnce)
        where T : MessageBase, new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        var id = Guid.NewGuid();
        var code = GetOperationCode<T>();
        var set = _handlers.GetOrAdd(code, static _ => new HandlerSet());
        // The first type registered for a code decodes every message of that code.
        _parsers.TryAdd(code, (buffer, offset, length) => _serializer.DeserializeAs<T>(buffer, offset, length));
        var name = $"{handler.Method.DeclaringType?.FullName}.{handler.Method.Name}";
        _handlerIdToOperationCodes[id] = code;
        set.Add(id, new EventHandler(message => handler((T)message), callOnce, name));
        return id;
    }

    public bool UnregisterOperationHandler(Guid id)
    {
        if (!_handlerIdToOperationCodes.TryRemove(id, out var code))
        {
            return false;
        }

        return _handlers.TryGetValue(code, out var set) && set.Remove(id);
    }

    public bool ProcessMessage(ushort operationCode, byte[] buffer, int offset, int length)
    {
        if (!_handlers.TryGetValue(operationCode, out var set))
        {
            return false;
        }

        MessageBase? message = null;
        MessageHandleException? failure = null;
        var entries = set.Snapshot;
        for (var i = 0; i < entries.Length; i++)
        {
            var (id, entry) = entries[i];
            if (entry.CallOnce)
            {
                // Whoever releases it first calls it; a racing pass skips it.
                if (!UnregisterOperationHandler(id))
                {
                    continue;
                }
            }
            else if (!set.Contains(id))
            {
                // Released by an earlier handler of this pass.
                continue;
            }

            try
            {
                message ??= Decode(operationCode, buffer, offset, length);
            }
            catch (Exception ex)
            {
                // Nothing can run without the message.
                throw Failure(operationCode, entry, ex);
            }

            try
            {
                entry.Handler(message);
            }
            catch (Exception ex)
            {
                // One broken handler must not starve the others of the message; the first failure
                // is raised after the pass, later ones are only logged.
                var handled = Failure(operationCode, entry, ex);
                if (failure is null)
                {
                    failure = handled;
                }
                else
                {
                    _logger.Error(handled);
                }
            }
        }

        if (failure is not null)
        {
            throw failure;
        }

        return true;
    }

    internal int CountHandlers(ushort operationCode) =>
        _handlers.TryGetValue(operationCode, out var set) ? set.Snapshot.Length : 0;

    internal ushort GetOperationCode<T>()
        where T : MessageBase, new()
    {
        if (_opCodesMap.TryGetValue(typeof(T), out var code))
        {
            return code;
        }

        return _opCodesMap.GetOrAdd(typeof(T), static _ => new T().OperationCode);
    }

    private static MessageHandleException Failure(ushort operationCode, EventHandler entry, Exception ex) =>
        new($"ClientOnPackageReceived error: processing message {operationCode} in handler {entry.Name} {ex.Message}", ex);

    private MessageBase Decode(ushort operationCode, byte[] buffer, int offset, int length)
    {
        if (!_parsers.TryGetValue(operationCode, out var parser))
        {
            throw new MessageHandleException($"No parser registered for operationCode {operationCode}");
        }

        return parser(buffer, offset, length);
    }

    /// <summary>
    /// The handlers of one code: a concurrent map for registration and an array snapshot,
    /// replaced on every change, that a processing pass walks without allocating.
    /// </summary>
    private sealed class HandlerSet
    {
        private readonly ConcurrentDictionary<Guid, EventHandler> _map = new();
        private readonly object _gate = new();
        private volatile (Guid Id, EventHandler Handler)[] _snapshot = [];

        public (Guid Id, EventHandler Handler)[] Snapshot => _snapshot;

        public bool Contains(Guid id) => _map.ContainsKey(id);

        public void Add(Guid id, EventHandler handler)
        {
            lock (_gate)
            {
                _map[id] = handler;
                _snapshot = [.. _snapshot, (id, handler)];
            }
        }

        public bool Remove(Guid id)
        {
            lock (_gate)
            {
                if (!_map.TryRemove(id, out _))
                {
                    return false;
                }

                _snapshot = Array.FindAll(_snapshot, e => e.Id != id);
                return true;
            }
        }
    }
}
