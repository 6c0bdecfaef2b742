using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Talvex.Messages.General.Entity;

namespace Code.Network.Repositories;

/// <summary>A room's records of one kind, keyed by their room index.</summary>
public interface ISyncedRepository<T> where T : DataLightBase
{
    /// <summary>Adds the record only when its index is absent; an existing record is never replaced.</summary>
    void Add(T record);

    void Remove(int index);

    T? Get(int index);

    bool TryGet(int index, [MaybeNullWhen(false)] out T record);

    /// <summary>The live map itself, not a copy.</summary>
    ConcurrentDictionary<int, T> GetAll();

    bool ContainsIndex(int index);

    int GetRevision();

    void SetRevision(int revision);
}
