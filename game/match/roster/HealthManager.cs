/*
 * Keeps a local HealthInfo per character index, fed by the repository's live-character updates.
 * CharacterUpdate takes the changed field names from the notification but reads the values from
 * the live record, then raises the change event. TryGetOrAdd creates and stores a missing entry,
 * while GetHealthInfo only looks one up. Callers receive the stored object itself, so a reference
 * they hold shows later updates.
 */
using Code.Match.RoomFlow;
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Plix.Shared.Data.Replication;
using Talvex.Contract.Common.Logging;

namespace Code.Match.Roster;

/// <summary>Mirrors the live characters' health from the room updates; one record per character, made once.</summary>
public sealed class HealthManager : RoomManagerBase, IHealthManager
{
    private readonly IRepositoryContainer _repositoryContainer;
    private readonly ILog _log;
    private readonly Dictionary<int, HealthInfo> _healthInfoByCharacterIndex = new();
    private readonly Action<Dictionary<int, HashSet<ChangeFieldIndexes>>> _onUpdate;

    public HealthManager(IRoomApi roomApi, IMyRoomInfoProvider myRoomInfoProvider, IConnectionStatusProvider connectionStatusProvider,
        ITalvexLogger logger, IRepositoryContainer repositoryContainer, ILog log)
        : base(roomApi, myRoomInfoProvider, connectionStatusProvider, logger)
    {
        _repositoryContainer = repositoryContainer;
        _log = log;
        _onUpdate = CharacterUpdate;
    }

    public event Action<HealthInfo>? CharacterHealthChangedEvent;

    protected override Task<bool> InitializeChild()
    {
        _repositoryContainer.LiveCharactersUpdatedEvent -= _onUpdate;
        _repositoryContainer.LiveCharactersUpdatedEvent += _onUpdate;
        return Task.FromResult(true);
    }

    protected override void FlushChild() => _repositoryContainer.LiveCharactersUpdatedEvent -= _onUpdate;

    public void CharacterUpdate(Dictionary<int, HashSet<ChangeFieldIndexes>> changes)
    {
        foreach (var (index, fields) in changes)
        {
            // The notification carries only indexes and field names, so without a live record
            // there is nothing to copy; the other characters are still handled.
            if (!_repositoryContainer.LiveCharacterRepository.TryGet(index, out var record))
            {
                Logger.Error($"HealthManager.OnCharacterUpdate error: no character {index}");
                continue;
            }

            // An entry created here already has both health values from the record, even if only
            // one field is listed; the loop below brings an older entry up to date.
            var info = TryGetOrAdd(index);
            foreach (var field in fields)
            {
                if (field == ChangeFieldIndexes.CharacterMaxHealth)
                    info.MaxHealth = record.MaxHealth;
                else if (field == ChangeFieldIndexes.CharacterCurrentHealth)
                    info.CurrentHealth = record.CurrentHealth;
            }

            // Raised once per character, after its listed fields are copied. If maximum goes from
            // 100 to 150 and current from 80 to 130 in one update, listeners see 130 of 150, not a
            // mix. It is also raised when neither health field is listed.
            CharacterHealthChangedEvent?.Invoke(info);
        }
    }

    public HealthInfo GetHealthInfo(int characterIndex)
    {
        if (_healthInfoByCharacterIndex.TryGetValue(characterIndex, out var info))
            return info;
        _log.Error($"[{nameof(HealthManager)}] Health info for character '{characterIndex}' not found!");
        // One shared instance that is not in the dictionary; a caller can tell a miss by comparing
        // the reference with it.
        return HealthInfo.Placeholder;
    }

    public HealthInfo TryGetOrAdd(int characterIndex)
    {
        if (_healthInfoByCharacterIndex.TryGetValue(characterIndex, out var info))
            return info;
        info = new HealthInfo(characterIndex);
        if (_repositoryContainer.LiveCharacterRepository.TryGet(characterIndex, out var record))
        {
            info.CurrentHealth = record.CurrentHealth;
            info.MaxHealth = record.MaxHealth;
        }

        // Stored even when no live record was found, so the entry then starts at 0 of 0 and later
        // calls return that same object.
        _healthInfoByCharacterIndex[characterIndex] = info;
        return info;
    }
}
