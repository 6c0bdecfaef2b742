using Code.Network.Repositories;
using Plix.Shared.BL;
using Plix.Shared.Data.Replication;

namespace Code.Match.RoomFlow;

/// <summary>
/// Finds the own player by the profile's string id and then the own character by that player; each is kept once
/// found. The character is looked for only after the player has been found by an earlier read.
/// </summary>
public sealed class MyRoomInfoProvider : IMyRoomInfoProvider
{
    private readonly IPlayerStorage _playerStorage;
    private readonly ISyncedRepository<PlayerDataLight> _playerRepo;
    private readonly ISyncedRepository<LiveCharacterDataLight> _characterRepo;
    private int? _myPlayerIndex;
    private int? _myCharacterIndex;

    public MyRoomInfoProvider(IPlayerStorage playerStorage, ISyncedRepository<PlayerDataLight> playerRepo,
        ISyncedRepository<LiveCharacterDataLight> characterRepo)
    {
        _playerStorage = playerStorage;
        _playerRepo = playerRepo;
        _characterRepo = characterRepo;
    }

    public int? MyPlayerIndex
    {
        get
        {
            if (_myPlayerIndex.HasValue)
                return _myPlayerIndex;
            // Without a profile (or its id) nobody is the own player.
            var stringId = _playerStorage.Get()?.StringId;
            if (stringId is null)
                return null;
            foreach (var (index, player) in _playerRepo.GetAll())
            {
                if (player.StringId == stringId)
                {
                    _myPlayerIndex = index;
                    return index;
                }
            }

            return null;
        }
    }

    public int? MyCharacterIndex
    {
        get
        {
            if (_myCharacterIndex.HasValue)
                return _myCharacterIndex;
            if (_myPlayerIndex is not { } playerIndex)
                return null;
            foreach (var (index, character) in _characterRepo.GetAll())
            {
                if (character.PlayerIndex == playerIndex)
                {
                    _myCharacterIndex = index;
                    return index;
                }
            }

            return null;
        }
    }
}
