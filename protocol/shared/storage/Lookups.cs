/*
 * Two Try-style lookups whose return value says whether anything was found; a null source throws.
 */
using Talvex.Serialization.Messages;

namespace Plix.Shared.Extensions;

public static class EntityDictionaryExtensions
{
    public static bool TryGetValue<T>(EntityDictionary<T> dictionary, long key, out T? item)
        where T : EntityBase
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        // A null from the indexer counts as a miss.
        item = dictionary[key];
        return item is not null;
    }
}

public static class EnumerableExtensions
{
    /// <summary>Looks at one element at most and always releases the enumerator.</summary>
    public static bool TryFirstOrDefault<T>(this IEnumerable<T> sequence, out T? value)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        using var enumerator = sequence.GetEnumerator();
        if (enumerator.MoveNext())
        {
            // A null first element still returns true, so only the result tells an empty sequence
            // apart.
            value = enumerator.Current;
            return true;
        }

        value = default;
        return false;
    }
}
