/*
 * Keeps the roster from room index to spawned character, beside a second map from character to
 * owning player. OnCharacterSpawned fills both, taking the owner from the live character
 * repository. A death removes the roster entry alone, so a dead character's owner can still be
 * looked up. Between Initialize and Flush, a player's disconnect is followed through the owner map
 * to the character to destroy.
 */
using Code.Match.Sync;
using Code.MatchView.Characters;
using Code.Network.Repositories;
using Engine;
using Plix.Shared.Data.Replication;

namespace Code.Match.Roster;

/// <summary>
/// Spawned characters by room index with their owning player. A leaving player takes one character with it
/// (destroyed without death effects), and that character's interpolation buffer goes too.
/// </summary>
public sealed class CharacterManager : ICharacterManager
{
    private readonly Dictionary<int, ICharacter> _charactersByIndex = new();
    /// <summary>
    /// Entries outlast death and disconnect, so an index found here may be missing from the roster.
    /// </summary>
    private readonly Dictionary<int, int> _playerIndexesByCharacterIndex = new();
    private readonly IRepositoryContainer _repositoryContainer;
    private readonly IPlayerManager _playerManager;
    private readonly IInterpolationManager _interpolationManager;
    private readonly ILog _log;

    public CharacterManager(IRepositoryContainer repositoryContainer, IPlayerManager playerManager,
        IInterpolationManager interpolationManager, ILog log)
    {
        _repositoryContainer = repositoryContainer;
        _playerManager = playerManager;
        _interpolationManager = interpolationManager;
        _log = log;
    }

    public Task<bool> Initialize()
    {
        // Each call adds a subscription, so a start has to be paired with a Flush.
        _playerManager.PlayerDisconnectedEvent += OnPlayerDisconnected;
        return Task.FromResult(true);
    }

    public void Flush() => _playerManager.PlayerDisconnectedEvent -= OnPlayerDisconnected;

    public bool TryGetCharacterByIndex(int characterIndex, out ICharacter character) =>
        _charactersByIndex.TryGetValue(characterIndex, out character!);

    public bool TryGetPlayerIndexByCharacterIndex(int characterIndex, out int playerIndex) =>
        _playerIndexesByCharacterIndex.TryGetValue(characterIndex, out playerIndex);

    public void OnCharacterSpawned(ICharacter character)
    {
        if (!_charactersByIndex.TryAdd(character.CharacterIndex, character))
        {
            _log.Error($"Character with index '{character.CharacterIndex}' already spawned!");
            return;
        }

        // The owner is stored if the record exists at spawn time; the roster entry is made either
        // way.
        if (_repositoryContainer.LiveCharacterRepository.TryGet(character.CharacterIndex, out var record))
            _playerIndexesByCharacterIndex[record.Index] = record.PlayerIndex;
    }

    public void OnCharacterDied(int characterIndex) => _charactersByIndex.Remove(characterIndex);

    private void OnPlayerDisconnected(PlayerDataLight player)
    {
        // With owners 4 to 1 and 5 to 2, player 2 leaving skips character 4, then removes and
        // destroys 5.
        foreach (var (characterIndex, playerIndex) in _playerIndexesByCharacterIndex)
        {
            if (playerIndex != player.Index)
                continue;
            // False for a character that has already died: its object is left alone, but its
            // buffer is still cleared.
            if (_charactersByIndex.Remove(characterIndex, out var character))
                character.DestroySilently();
            _interpolationManager.ClearCharacterTransforms(characterIndex);
            return;
        }
    }
}
