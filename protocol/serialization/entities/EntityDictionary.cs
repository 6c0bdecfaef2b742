using System.Collections;

namespace Talvex.Serialization.Messages;

/// <summary>
/// Records keyed by id. Enumerates in insertion order (route building depends on it); enumeration is
/// safe while other threads add and sees the records present when it started.
/// </summary>
public sealed class EntityDictionary<T> : IReadOnlyCollection<T>
    where T : EntityBase
{
    private readonly Dictionary<long, T> _byId = [];
    private readonly Lock _gate = new();

    // Append-only; a grown array replaces the old one, so a snapshot of (array, count) stays valid.
    private T[] _items = [];
    private int _count;

    public int Count => Volatile.Read(ref _count);

    /// <summary>The record with that id, or null.</summary>
    public T? this[long id] => TryGetValue(id, out var record) ? record : null;

    /// <summary>Adds the record unless its id is taken; the first record for an id stays.</summary>
    public void Add(T record) => TryAdd(record);

    public bool TryAdd(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (_gate)
        {
            return AddUnshared(record);
        }
    }

    /// <summary>Adds without taking the lock; only for a container no other thread can see yet.</summary>
    internal bool AddUnshared(T record)
    {
        if (!_byId.TryAdd(record.Id, record))
        {
            return false;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        }

        _items[_count] = record;
        Volatile.Write(ref _count, _count + 1);
        return true;
    }

    public bool ContainsKey(long id) => TryGetValue(id, out _);

    public bool TryGetValue(long id, out T record)
    {
        lock (_gate)
        {
            return _byId.TryGetValue(id, out record!);
        }
    }

    public Enumerator GetEnumerator() => new(Snapshot());

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A consistent view: the records in insertion order and how many there are.</summary>
    internal ReadOnlySpan<T> SnapshotSpan()
    {
        var (items, count) = Snapshot();
        return new ReadOnlySpan<T>(items, 0, count);
    }

    private (T[] Items, int Count) Snapshot()
    {
        lock (_gate)
        {
            return (_items, _count);
        }
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly T[] _items;
        private readonly int _count;
        private int _index;

        internal Enumerator((T[] Items, int Count) snapshot)
        {
            _items = snapshot.Items;
            _count = snapshot.Count;
            _index = -1;
        }

        public readonly T Current => _items[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _count;

        public readonly void Reset() => throw new NotSupportedException();

        public readonly void Dispose()
        {
        }
    }
}
