/*
 * Holds one delegate slot per kind of room change, joining the code that makes a change to the
 * code that announces it. LocalRepositoryUpdater invokes slots after touching a repository, and
 * RepositoryContainer adds its handlers at the end of Initialize. Both must therefore be given the
 * same provider instance. A slot is null until something is attached, which is why it is invoked
 * with a null check.
 */
using Plix.Shared.Data.Replication;

namespace Code.Network.Repositories;

/// <summary>Settable callbacks through which the update path reaches the repository container.</summary>
public interface IRepositoryContainerApiProvider
{
    /// <summary>
    /// These are plain properties, not events, so other classes can both attach and invoke; attach
    /// with +=, because = would drop the handlers already there.
    /// </summary>
    Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? FireOnLiveCharactersUpdatedValues { get; set; }

    Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? FireOnPlayersUpdatedValues { get; set; }

    Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? FireOnEquipmentsUpdatedValues { get; set; }

    Action<HashSet<int>>? FireOnPlayersRemoved { get; set; }

    Action<HashSet<int>>? FireOnLiveCharactersInserted { get; set; }

    Action<HashSet<int>>? FireOnDeadCharactersInserted { get; set; }

    Action<HashSet<int>>? FireOnPlayersInserted { get; set; }
}

public sealed class RepositoryContainerApiProvider : IRepositoryContainerApiProvider
{
    public Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? FireOnLiveCharactersUpdatedValues { get; set; }

    public Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? FireOnPlayersUpdatedValues { get; set; }

    public Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? FireOnEquipmentsUpdatedValues { get; set; }

    public Action<HashSet<int>>? FireOnPlayersRemoved { get; set; }

    public Action<HashSet<int>>? FireOnLiveCharactersInserted { get; set; }

    public Action<HashSet<int>>? FireOnDeadCharactersInserted { get; set; }

    public Action<HashSet<int>>? FireOnPlayersInserted { get; set; }

    // Room kinds the client does not mirror; kept so a server that starts sending them has a place to go.
    public Action<HashSet<int>>? FireOnEquipmentsRemoved { get; set; }

    public Action<HashSet<int>>? FireOnSceneObjectsRemoved { get; set; }

    public Action<HashSet<int>>? FireOnEquipmentsInserted { get; set; }

    public Action<HashSet<int>>? FireOnSceneObjectsInserted { get; set; }
}
