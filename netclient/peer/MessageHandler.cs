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
/// the tables without locks and allocates nothing beyond the decoded message: the code indexes an
/// array, and each set carries its parser and an array snapshot of its handlers.
/// </summary>
public sealed class MessageHandler : IMessageHandler
{
    private readonly ITalvexLogger _logger;
    private readonly ISerializer _serializer;
    private readonly object _tableGate = new();
    private readonly ConcurrentDictionary<Type, ushort> _opCodesMap = new();
    private readonly ConcurrentDictionary<Guid, HandlerSet> _handlerIdToSets = new();

    // Indexed by operation code, grown to the highest code registered; replaced, never changed in place.
    private volatile HandlerSet?[] _sets = [];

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
        var set = GetOrAddSet(code);
        // The first type registered for a code decodes every message of that code.
        set.SetParserOnce(Parser<T>.For(_serializer));
        var name = $"{handler.Method.DeclaringType?.FullName}.{handler.Method.Name}";
        _handlerIdToSets[id] = set;
        set.Add(id, new EventHandler(message => handler((T)message), callOnce, name));
        return id;
    }

    public bool UnregisterOperationHandler(Guid id) =>
        _handlerIdToSets.TryRemove(id, out var set) && set.Remove(id);

    public bool ProcessMessage(ushort operationCode, byte[] buffer, int offset, int length)
    {
        var sets = _sets;
        if (operationCode >= sets.Length || sets[operationCode] is not { } set)
        {
            return false;
        }

        MessageBase? message = null;
        MessageHandleException? failure = null;
        var entries = set.Snapshot;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (entry.CallOnce)
            {
                // Whoever releases it first calls it; a racing pass skips it.
                if (!UnregisterOperationHandler(entry.Id))
                {
                    continue;
                }
            }
            else if (entry.Removed)
            {
                // Released by an earlier handler of this pass.
                continue;
            }

            try
            {
                message ??= set.Decode(operationCode, buffer, offset, length);
            }
            catch (Exception ex)
            {
                // Nothing can run without the message.
                throw Failure(operationCode, entry.Handler, ex);
            }

            try
            {
                entry.Invoke(message);
            }
            catch (Exception ex)
            {
                // One broken handler must not starve the others of the message; the first failure
                // is raised after the pass, later ones are only logged.
                var handled = Failure(operationCode, entry.Handler, ex);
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

    internal int CountHandlers(ushort operationCode)
    {
        var sets = _sets;
        return operationCode < sets.Length && sets[operationCode] is { } set ? set.Snapshot.Length : 0;
    }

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

    private HandlerSet GetOrAddSet(ushort code)
    {
        var sets = _sets;
        if (code < sets.Length && sets[code] is { } existing)
        {
            return existing;
        }

        lock (_tableGate)
        {
            sets = _sets;
            if (code < sets.Length && sets[code] is { } raced)
            {
                return raced;
            }

            var grown = new HandlerSet?[Math.Max(sets.Length, code + 1)];
            sets.CopyTo(grown, 0);
            var set = new HandlerSet();
            grown[code] = set;
            _sets = grown;
            return set;
        }
    }

    /// <summary>One decoder per message type and serializer; made at registration, not per message.</summary>
    private static class Parser<T>
        where T : MessageBase, new()
    {
        // A compiled constructor call: a generic new T() goes through the activator on every message.
        private static readonly Func<T> Create = CompileCreate();

        public static Func<byte[], int, int, MessageBase> For(ISerializer serializer)
        {
            if (serializer is not BinarySerializer binary)
            {
                return (buffer, offset, length) => serializer.DeserializeAs<T>(buffer, offset, length);
            }

            var create = Create;
            if (typeof(IRefilledOnReceive).IsAssignableFrom(typeof(T)))
            {
                return (buffer, offset, length) =>
                {
                    var message = t_refilled ??= create();
                    binary.Deserialize(message, buffer, offset, length);
                    return message;
                };
            }

            return (buffer, offset, length) =>
            {
                var message = create();
                binary.Deserialize(message, buffer, offset, length);
                return message;
            };
        }

        // Handlers run synchronously on the decoding thread, so one instance per thread serves them all.
        [ThreadStatic]
        private static T? t_refilled;

        private static Func<T> CompileCreate()
        {
            try
            {
                return System.Linq.Expressions.Expression.Lambda<Func<T>>(System.Linq.Expressions.Expression.New(typeof(T))).Compile();
            }
            catch (PlatformNotSupportedException)
            {
                return static () => new T();
            }
        }
    }

    private sealed class Entry
    {
        public readonly Guid Id;
        public readonly EventHandler Handler;
        public readonly Action<MessageBase> Invoke;
        public readonly bool CallOnce;

        public Entry(Guid id, EventHandler handler)
        {
            Id = id;
            Handler = handler;
            Invoke = handler.Handler;
            CallOnce = handler.CallOnce;
        }

        // Set once it leaves the set, so a pass over an older snapshot skips it without a lookup.
        public volatile bool Removed;
    }

    /// <summary>
    /// The handlers of one code: the parser, a map for registration and an array snapshot,
    /// replaced on every change, that a processing pass walks without allocating.
    /// </summary>
    private sealed class HandlerSet
    {
        private readonly Dictionary<Guid, Entry> _map = new();
        private readonly object _gate = new();
        private volatile Entry[] _snapshot = [];
        private Func<byte[], int, int, MessageBase>? _parser;

        public Entry[] Snapshot => _snapshot;

        public void SetParserOnce(Func<byte[], int, int, MessageBase> parser) =>
            Interlocked.CompareExchange(ref _parser, parser, null);

        public MessageBase Decode(ushort operationCode, byte[] buffer, int offset, int length)
        {
            var parser = Volatile.Read(ref _parser)
                ?? throw new MessageHandleException($"No parser registered for operationCode {operationCode}");
            return parser(buffer, offset, length);
        }

        public void Add(Guid id, EventHandler handler)
        {
            var entry = new Entry(id, handler);
            lock (_gate)
            {
                _map[id] = entry;
                _snapshot = [.. _snapshot, entry];
            }
        }

        public bool Remove(Guid id)
        {
            lock (_gate)
            {
                if (!_map.Remove(id, out var entry))
                {
                    return false;
                }

                entry.Removed = true;
                _snapshot = Array.FindAll(_snapshot, e => !ReferenceEquals(e, entry));
                return true;
            }
        }
    }
}
