/*
 * Applies local changes to the room's repositories and then invokes the matching provider callback
 * with the touched index. The repository is changed first, so a listener that looks the index up
 * sees the new state. Callbacks run inside the call, and while none is attached the change is made
 * without being announced.
 */
using Talvex.Contract.Common.Logging;
using Plix.Shared.Data.Replication;

namespace Code.Network.Repositories;

public sealed class LocalRepositoryUpdater : ILocalRepositoryUpdater
{
    private readonly IRepositoryContainer _repositoryContainer;
    private readonly ITalvexLogger _logger;
    private readonly IRepositoryContainerApiProvider _repositoryContainerApiProvider;

    public LocalRepositoryUpdater(
        IRepositoryContainer repositoryContainer,
        ITalvexLogger logger,
        IRepositoryContainerApiProvider repositoryContainerApiProvider)
    {
        _repositoryContainer = repositoryContainer;
        _logger = logger;
        _repositoryContainerApiProvider = repositoryContainerApiProvider;
    }

    // Notifications go out even when Add found the index present: listeners learn the index is in the room.
    public void AddLiveCharacter(LiveCharacterDataLight record)
    {
        _repositoryContainer.LiveCharacterRepository.Add(record);
        _repositoryContainerApiProvider.FireOnLiveCharactersInserted?.Invoke([record.Index]);
    }

    public void AddPlayer(PlayerDataLight record)
    {
        _repositoryContainer.PlayerRepository.Add(record);
        _repositoryContainerApiProvider.FireOnPlayersInserted?.Invoke([record.Index]);
    }

    public void AddDeadCharacter(DeadCharacterDataLight record)
    {
        _repositoryContainer.DeadCharacterRepository.Add(record);
        _repositoryContainerApiProvider.FireOnDeadCharactersInserted?.Invoke([record.Index]);
    }

    /// <summary>
    /// Leaving out currentEquipmentIndex writes null to the field; it does not mean "keep the
    /// present value".
    /// </summary>
    public void ChangeCharacter(int characterIndex, int? currentEquipmentIndex = null)
    {
        // An index with no live character ends here, so listeners are not told of a change that
        // was not made.
        if (!_repositoryContainer.LiveCharacterRepository.TryGet(characterIndex, out var character))
            return;

        // The value is set on the record that TryGet returned, with no write back and no
        // comparison, so setting the same value again still notifies.
        character.CurrentEquipmentIndex = currentEquipmentIndex;
        _repositoryContainerApiProvider.FireOnLiveCharactersUpdatedValues?.Invoke(
            new Dictionary<int, HashSet<ChangeFieldIndexes>> { [characterIndex] = [ChangeFieldIndexes.CharacterCurrentEquipmentIndex] });
    }

    public void RemovePlayer(int playerIndex)
    {
        _repositoryContainer.PlayerRepository.Remove(playerIndex);
        // Sent whether or not the index was present, since the result of Remove is not looked at.
        _repositoryContainerApiProvider.FireOnPlayersRemoved?.Invoke([playerIndex]);
    }
}
