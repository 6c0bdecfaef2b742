/*
 * Turns lists of character, player and dead-character updates into changes of the local
 * repositories. A character or player pass empties that kind's change map with Recycle, gathers
 * the touched fields of one update with Mark, merges them under the entity's index with Collect,
 * and hands the map to the listeners once the list is done. The field sets travel between the two
 * maps and one shared spare stack. These collections have no lock, so calls must not overlap.
 * RoomUpdateHandlers routes the room's events here.
 */
using Plix.Shared.Data.Replication;
using Talvex.Contract.Common.Logging;

namespace Code.Network.Repositories;

/// <summary>
/// Applies the server's masked room updates: inserts go through the local updater, changes are made to the stored
/// records in place and announced once per event with the changed fields of each index.
/// The announced map and its sets are reused by the next event of the same kind (listeners run synchronously and
/// copy what they keep), so applying updates allocates nothing in steady state.
/// </summary>
public sealed class RoomUpdatesApplier
{
    /// <summary>
    /// Kept apart from the player map, so a player event leaves the last announced character map
    /// untouched until the next character event recycles it.
    /// </summary>
    private readonly Dictionary<int, HashSet<ChangeFieldIndexes>> _characterChanges = new();
    private readonly Dictionary<int, HashSet<ChangeFieldIndexes>> _playerChanges = new();
    /// <summary>
    /// Empty sets waiting for reuse, shared by both passes. A set must be either here or in one
    /// change map, never both, or two indexes would end up writing to the same set.
    /// </summary>
    private readonly Stack<HashSet<ChangeFieldIndexes>> _spareSets = new();
    private readonly IRepositoryContainer _repositoryContainer;
    private readonly ILocalRepositoryUpdater _localUpdater;
    private readonly IRepositoryContainerApiProvider _apiProvider;
    private readonly ITalvexLogger _logger;

    public RoomUpdatesApplier(
        IRepositoryContainer repositoryContainer,
        ILocalRepositoryUpdater localUpdater,
        IRepositoryContainerApiProvider apiProvider,
        ITalvexLogger logger)
    {
        _repositoryContainer = repositoryContainer;
        _localUpdater = localUpdater;
        _apiProvider = apiProvider;
        _logger = logger;
    }

    public void ApplyCharacterUpdates(IReadOnlyList<CharacterUpdate> updates)
    {
        var repository = _repositoryContainer.LiveCharacterRepository;
        var changes = Recycle(_characterChanges);
        for (var i = 0; i < updates.Count; i++)
        {
            var update = updates[i];
            if (update.WasInserted)
            {
                // A repeated insert of a known index is dropped whole: the stored record keeps its
                // values and nothing is marked as changed.
                if (!repository.ContainsIndex(update.CharacterIndex))
                    _localUpdater.AddLiveCharacter(ToRecord(update));
                continue;
            }

            if (!repository.TryGet(update.CharacterIndex, out var character))
            {
                // The rest of the list is still applied; only the update without a stored record
                // is lost.
                _logger.Error($"ProcessCharacterUpdates error: character {update.CharacterIndex} is missing in repository");
                continue;
            }

            // Stays null until the first Mark, so an update whose mask holds none of the fields
            // handled here takes no set and adds no entry to the map.
            HashSet<ChangeFieldIndexes>? fields = null;
            if (update.IsAttributeSet(CharacterUpdateMask.State))
            {
                character.State = update.State;
                Mark(ref fields, ChangeFieldIndexes.CharacterState);
            }

            // Needs both the mask bit and a value: a masked null leaves the stored health as it is
            // and reports no change, while a masked 0 is written.
            if (update.IsAttributeSet(CharacterUpdateMask.CurrentHealth) && update.CurrentHealth is { } health)
            {
                character.CurrentHealth = health;
                Mark(ref fields, ChangeFieldIndexes.CharacterCurrentHealth);
            }

            if (update.IsAttributeSet(CharacterUpdateMask.CurrentEquipmentIndex))
            {
                character.CurrentEquipmentIndex = update.CurrentEquipmentIndex;
                Mark(ref fields, ChangeFieldIndexes.CharacterCurrentEquipmentIndex);
            }

            Collect(changes, update.CharacterIndex, fields);
        }

        // Runs even with an empty map, for example after an event that held only inserts, so
        // listeners must accept zero entries.
        _apiProvider.FireOnLiveCharactersUpdatedValues?.Invoke(changes);
    }

    public void ApplyPlayerUpdates(IReadOnlyList<PlayerUpdate> updates)
    {
        var repository = _repositoryContainer.PlayerRepository;
        var changes = Recycle(_playerChanges);
        for (var i = 0; i < updates.Count; i++)
        {
            var update = updates[i];
            if (update.WasInserted)
            {
                if (!repository.ContainsIndex(update.PlayerIndex))
                    _localUpdater.AddPlayer(ToRecord(update));
                continue;
            }

            // Checked before the lookup, so a removal goes to the local updater whether or not the
            // player is stored.
            if (update.WasDeleted)
            {
                _localUpdater.RemovePlayer(update.PlayerIndex);
                continue;
            }

            // Unlike the character pass, an update for an unknown player is skipped without a log
            // entry.
            if (!repository.TryGet(update.PlayerIndex, out var player))
                continue;

            HashSet<ChangeFieldIndexes>? fields = null;
            if (update.IsAttributeSet(PlayerUpdateMask.Status))
            {
                player.Status = update.Status;
                Mark(ref fields, ChangeFieldIndexes.PlayerClientStatus);
            }

            if (update.IsAttributeSet(PlayerUpdateMask.IsBot))
            {
                player.IsBot = update.IsBot;
                Mark(ref fields, ChangeFieldIndexes.PlayerIsBot);
            }

            if (update.IsAttributeSet(PlayerUpdateMask.IsControlledBy))
            {
                player.IsControlledBy = update.IsControlledBy;
                Mark(ref fields, ChangeFieldIndexes.PlayerIsControlledBy);
            }

            Collect(changes, update.PlayerIndex, fields);
        }

        _apiProvider.FireOnPlayersUpdatedValues?.Invoke(changes);
    }

    /// <summary>Dead characters only ever arrive; other updates of them carry nothing the client keeps.</summary>
    public void ApplyDeadCharacterUpdates(IReadOnlyList<DeadCharacterUpdate> updates)
    {
        var repository = _repositoryContainer.DeadCharacterRepository;
        for (var i = 0; i < updates.Count; i++)
        {
            var update = updates[i];
            // Inserts of an index already stored are ignored, so the first record of a dead
            // character stands.
            if (update.WasInserted && !repository.ContainsIndex(update.DeadCharacterIndex))
                _localUpdater.AddDeadCharacter(ToRecord(update));
        }
    }

    /// <summary>
    /// Takes back the sets lent out by the previous event of this kind. Each set is cleared before
    /// it goes on the stack because Mark pops it without clearing; otherwise old fields would be
    /// announced again.
    /// </summary>
    private Dictionary<int, HashSet<ChangeFieldIndexes>> Recycle(Dictionary<int, HashSet<ChangeFieldIndexes>> changes)
    {
        foreach (var set in changes.Values)
        {
            set.Clear();
            _spareSets.Push(set);
        }

        changes.Clear();
        return changes;
    }

    /// <summary>
    /// The ref parameter lets the first call for an update fetch a set and later calls add to it: a
    /// change of state and health gives one set with two fields. A new set is made only when the
    /// stack is empty.
    /// </summary>
    private void Mark(ref HashSet<ChangeFieldIndexes>? fields, ChangeFieldIndexes field) =>
        (fields ??= _spareSets.Count > 0 ? _spareSets.Pop() : []).Add(field);

    /// <summary>
    /// Merges repeated updates of one index within an event. If index 5 first brings a state change
    /// and then a health change, the second set is united into the first, cleared and returned to
    /// the stack, leaving one entry with both fields. A first set is stored itself, so the map owns
    /// it until the next Recycle.
    /// </summary>
    private void Collect(Dictionary<int, HashSet<ChangeFieldIndexes>> changes, int index, HashSet<ChangeFieldIndexes>? fields)
    {
        if (fields is null)
            return;
        if (changes.TryGetValue(index, out var existing))
        {
            existing.UnionWith(fields);
            fields.Clear();
            _spareSets.Push(fields);
        }
        else
        {
            changes[index] = fields;
        }
    }

    /// <summary>
    /// A missing current health means full health: null with a maximum of 100 gives 100, while 0
    /// stays 0.
    /// </summary>
    private static LiveCharacterDataLight ToRecord(CharacterUpdate update) => new()
    {
        Index = update.CharacterIndex,
        PlayerIndex = update.PlayerIndex,
        CharacterId = update.CharacterId,
        State = update.State,
        CurrentEquipmentIndex = update.CurrentEquipmentIndex,
        SkinId = update.SkinId,
        MaxHealth = update.MaxHealth,
        CurrentHealth = update.CurrentHealth ?? update.MaxHealth,
    };

    private static PlayerDataLight ToRecord(PlayerUpdate update) => new()
    {
        Index = update.PlayerIndex,
        IsBot = update.IsBot,
        StringId = update.StringId,
        Nickname = update.Nickname,
        IsControlledBy = update.IsControlledBy,
        Status = update.Status,
    };

    private static DeadCharacterDataLight ToRecord(DeadCharacterUpdate update) => new()
    {
        Index = update.DeadCharacterIndex,
        KillerCharacterIndex = update.KillerCharacterIndex,
        KillerEquipmentIndex = update.KillerEquipmentIndex,
        KillerPlayerIndex = update.KillerPlayerIndex,
    };
}
