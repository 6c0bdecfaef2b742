/*
 * Stores records by integer index in two places: a growable array for indexes 0 to 4095 and a
 * ConcurrentDictionary for the rest, with InSlots picking the side. Array writers take _gate, get
 * a long enough array from SlotsFor and keep _slotCount in step with the filled slots. Lookups
 * take no lock, so they depend on the volatile array reference and on volatile element reads and
 * writes. UpdateManagerBase keeps its pending updates here and walks them with foreach, which uses
 * the struct Enumerator directly.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Plix.Shared.Data.RoomMessages;

/// <summary>
/// A concurrent map from room index to a record, for the small non-negative indexes of a room:
/// a slot array read without locks and written under a lock, so adding, removing and clearing
/// allocate nothing once the array has grown. Enumerates in ascending index order. Indexes
/// outside the slot range go to an ordinary concurrent map and come after the slots.
/// </summary>
public sealed class RoomIndexMap<TValue> : IEnumerable<KeyValuePair<int, TValue>>
    where TValue : class
{
    /// <summary>
    /// Exclusive bound: index 4095 still gets a slot, 4096 goes to _others.
    /// </summary>
    private const int MaxSlots = 4096;

    /// <summary>
    /// Guards changes to the slots, the replacement of the array and _slotCount; _others does its
    /// own locking.
    /// </summary>
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<int, TValue> _others = new();
    /// <summary>
    /// Volatile because lookups fetch the array without the gate and must see a grown one with its
    /// copied contents.
    /// </summary>
    private volatile TValue?[] _slots = new TValue?[32];
    /// <summary>
    /// Number of non-null slots, changed only under the gate; it lets Count and IsEmpty answer
    /// without a scan.
    /// </summary>
    private int _slotCount;

    /// <summary>
    /// The two parts are read one after the other, so during concurrent writes the sum may match no
    /// single moment.
    /// </summary>
    public int Count => Volatile.Read(ref _slotCount) + (_others.IsEmpty ? 0 : _others.Count);

    public bool IsEmpty => Volatile.Read(ref _slotCount) == 0 && _others.IsEmpty;

    public TValue this[int index]
    {
        get => TryGetValue(index, out var value) ? value : throw new KeyNotFoundException($"No record for index {index}.");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!InSlots(index))
            {
                _others[index] = value;
                return;
            }

            lock (_gate)
            {
                var slots = SlotsFor(index);
                if (slots[index] is null)
                {
                    // Only filling an empty slot counts; replacing a record leaves the total
                    // unchanged.
                    _slotCount++;
                }

                // The volatile write makes what this thread stored in the record earlier visible
                // to a lookup that finds it.
                Volatile.Write(ref slots[index], value);
            }
        }
    }

    public bool TryGetValue(int index, [MaybeNullWhen(false)] out TValue value)
    {
        if (!InSlots(index))
        {
            return _others.TryGetValue(index, out value);
        }

        var slots = _slots;
        // An index past the current array was never stored, so it reads as absent and a lookup
        // never grows the array.
        value = index < slots.Length ? Volatile.Read(ref slots[index]) : null;
        return value is not null;
    }

    public bool ContainsKey(int index) => TryGetValue(index, out _);

    public bool TryAdd(int index, TValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!InSlots(index))
        {
            return _others.TryAdd(index, value);
        }

        lock (_gate)
        {
            var slots = SlotsFor(index);
            if (slots[index] is not null)
            {
                return false;
            }

            Volatile.Write(ref slots[index], value);
            _slotCount++;
            return true;
        }
    }

    public TValue GetOrAdd(int index, Func<int, TValue> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (TryGetValue(index, out var existing))
        {
            return existing;
        }

        if (!InSlots(index))
        {
            return _others.GetOrAdd(index, create);
        }

        // Runs outside the gate so a slow factory doesn't block writers. Two racing callers may
        // both create a record; the first to store wins and the other's is dropped.
        var made = create(index);
        lock (_gate)
        {
            var slots = SlotsFor(index);
            if (slots[index] is { } raced)
            {
                return raced;
            }

            Volatile.Write(ref slots[index], made);
            _slotCount++;
            return made;
        }
    }

    public bool TryRemove(int index, [MaybeNullWhen(false)] out TValue value)
    {
        if (!InSlots(index))
        {
            return _others.TryRemove(index, out value);
        }

        lock (_gate)
        {
            var slots = _slots;
            // Removal never grows the array: an index beyond it has nothing to remove.
            value = index < slots.Length ? slots[index] : null;
            if (value is null)
            {
                return false;
            }

            Volatile.Write(ref slots[index], null);
            _slotCount--;
            return true;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            // Keeps the array at its grown length, so refilling the same indexes needs no new one.
            Array.Clear(_slots);
            _slotCount = 0;
        }

        if (!_others.IsEmpty)
        {
            _others.Clear();
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<int, TValue>> IEnumerable<KeyValuePair<int, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The cast turns negatives into huge values, so one comparison checks both ends: -1 becomes
    /// 4294967295 and fails.
    /// </summary>
    private static bool InSlots(int index) => (uint)index < MaxSlots;

    // Caller holds the gate.
    private TValue?[] SlotsFor(int index)
    {
        var slots = _slots;
        if (index < slots.Length)
        {
            return slots;
        }

        // At least doubles, but reaches the index at once if that is further: from 32 slots, index
        // 40 gives 64 and index 100 gives 101. The cap holds it to 4096.
        var grown = new TValue?[Math.Min(MaxSlots, Math.Max(slots.Length * 2, index + 1))];
        slots.CopyTo(grown, 0);
        // Published only after the copy, or a lookup without the lock could miss records that
        // exist.
        _slots = grown;
        return grown;
    }

    /// <summary>Walks a snapshot of the slots, then the other indexes; allocates only for the latter.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<int, TValue>>
    {
        private readonly RoomIndexMap<TValue> _map;
        private readonly TValue?[] _slots;
        private int _index;
        private IEnumerator<KeyValuePair<int, TValue>>? _rest;

        internal Enumerator(RoomIndexMap<TValue> map)
        {
            _map = map;
            // Fixes the array, not its contents: changes made in it during the walk can show up,
            // while records put in a later, grown array do not.
            _slots = map._slots;
            _index = -1;
            _rest = null;
            Current = default;
        }

        public KeyValuePair<int, TValue> Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // Once _rest is set the slots are done, so later calls go straight to the other
            // indexes.
            while (_rest is null && ++_index < _slots.Length)
            {
                if (Volatile.Read(ref _slots[_index]) is { } value)
                {
                    Current = new KeyValuePair<int, TValue>(_index, value);
                    return true;
                }
            }

            if (_rest is null)
            {
                if (_map._others.IsEmpty)
                {
                    return false;
                }

                _rest = _map._others.GetEnumerator();
            }

            if (_rest.MoveNext())
            {
                Current = _rest.Current;
                return true;
            }

            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose() => _rest?.Dispose();
    }
}
