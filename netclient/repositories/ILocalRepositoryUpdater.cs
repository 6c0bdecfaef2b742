using Plix.Shared.Data.Replication;

namespace Code.Network.Repositories;

/// <summary>The one door for adding and removing room records, so that a notification always follows.</summary>
public interface ILocalRepositoryUpdater
{
    void AddLiveCharacter(LiveCharacterDataLight record);

    void AddPlayer(PlayerDataLight record);

    void AddDeadCharacter(DeadCharacterDataLight record);

    void ChangeCharacter(int characterIndex, int? currentEquipmentIndex = null);

    void RemovePlayer(int playerIndex);
}
