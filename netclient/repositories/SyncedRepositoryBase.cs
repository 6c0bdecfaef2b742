/*
 * Stores records by index in a concurrent dictionary and keeps a separate revision number under
 * its own lock. Nothing ties the two together: adding or removing a record leaves the revision as
 * it was until SetRevision is called.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Talvex.Contract.Common.Logging;
using Talvex.Messages.General.Entity;

namespace Code.Network.Repositories;

public abstract class SyncedRepositoryBase<T> : ISyncedRepository<T> where T : DataLightBase
{
    protected readonly ITalvexLogger Logger;
    protected readonly ConcurrentDictionary<int, T> Items = new();
    private readonly Lock _revisionMutex = new();
    private int _revision;

    protected SyncedRepositoryBase(ITalvexLogger logger)
    {
        Logger = logger;
    }

    /// <summary>
    /// The first record of an index wins; adding a duplicate changes nothing and reports nothing.
    /// </summary>
    public virtual void Add(T record) => Items.TryAdd(record.Index, record);

    public virtual void Remove(int index) => Items.TryRemove(index, out _);

    public virtual T? Get(int index) => Items.TryGetValue(index, out var record) ? record : null;

    public virtual bool TryGet(int index, [MaybeNullWhen(false)] out T record) => Items.TryGetValue(index, out record);

    /// <summary>
    /// Hands out the live dictionary, so a caller's edits change the repository itself.
    /// </summary>
    public virtual ConcurrentDictionary<int, T> GetAll() => Items;

    public virtual bool ContainsIndex(int index) => Items.ContainsKey(index);

    public virtual int GetRevision()
    {
        lock (_revisionMutex)
            return _revision;
    }

    public virtual void SetRevision(int revision)
    {
        lock (_revisionMutex)
            _revision = revision;
    }
}
