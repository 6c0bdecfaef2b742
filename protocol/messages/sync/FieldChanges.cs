using System.Collections;
using Plix.Shared.Data.Replication;

namespace Talvex.Messages.General.Entity;

/// <summary>
/// The changed fields of one record: a small map from field index to value, held as one array (none while empty),
/// so a decoded record costs about what its bytes do. A value: a change replaces the array, never writes into a
/// shared one, so changing one copy leaves every other as it was.
/// </summary>
public struct FieldChanges<T> : IReadOnlyCollection<KeyValuePair<ChangeFieldIndexes, T>>
{
    private KeyValuePair<ChangeFieldIndexes, T>[]? _entries;

    internal FieldChanges(KeyValuePair<ChangeFieldIndexes, T>[] entries) => _entries = entries.Length == 0 ? null : entries;

    public readonly int Count => _entries?.Length ?? 0;

    public T this[ChangeFieldIndexes field]
    {
        readonly get => TryGetValue(field, out var value) ? value : throw new KeyNotFoundException($"Field {field} has no change.");
        set
        {
            var entries = _entries ?? [];
            var at = IndexOf(entries, field);
            var changed = new KeyValuePair<ChangeFieldIndexes, T>[at < 0 ? entries.Length + 1 : entries.Length];
            entries.CopyTo(changed, 0);
            changed[at < 0 ? entries.Length : at] = new(field, value);
            _entries = changed;
        }
    }

    public readonly bool ContainsKey(ChangeFieldIndexes field) => IndexOf(_entries ?? [], field) >= 0;

    public readonly bool TryGetValue(ChangeFieldIndexes field, out T value)
    {
        var entries = _entries ?? [];
        var at = IndexOf(entries, field);
        value = at < 0 ? default! : entries[at].Value;
        return at >= 0;
    }

    /// <summary>Walks the fields in the order they were read or first set, allocating nothing.</summary>
    public readonly ReadOnlySpan<KeyValuePair<ChangeFieldIndexes, T>>.Enumerator GetEnumerator() =>
        new ReadOnlySpan<KeyValuePair<ChangeFieldIndexes, T>>(_entries).GetEnumerator();

    readonly IEnumerator<KeyValuePair<ChangeFieldIndexes, T>> IEnumerable<KeyValuePair<ChangeFieldIndexes, T>>.GetEnumerator() =>
        ((IEnumerable<KeyValuePair<ChangeFieldIndexes, T>>)(_entries ?? [])).GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable)(_entries ?? [])).GetEnumerator();

    // A record has at most 256 fields, most a handful: a scan beats hashing.
    private static int IndexOf(KeyValuePair<ChangeFieldIndexes, T>[] entries, ChangeFieldIndexes field)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i].Key == field)
            {
                return i;
            }
        }

        return -1;
    }
}
