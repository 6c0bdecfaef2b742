/*
 * Turns the death event into the steps that take a character out of play. Initialize subscribes
 * one stored handler and Flush removes it. The handler fetches the character before changing
 * anything, because the roster entry goes midway while the object is needed to the end.
 */
using Code.App.Options;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Engine;

namespace Code.Match.Roster;

/// <summary>A death: vibration for the own one, removal from the roster and the transform buffer, then the character's own death.</summary>
public sealed class CharacterDeathManager : ICharacterDeathManager
{
    private readonly IDeathEventProvider _deathEventProvider;
    private readonly ICharacterManager _characterManager;
    private readonly IVibrationService _vibrationService;
    private readonly IInterpolationManager _interpolationManager;
    private readonly ILog _log;
    private readonly Action<int> _onDied;

    public CharacterDeathManager(IDeathEventProvider deathEventProvider, ICharacterManager characterManager,
        IVibrationService vibrationService, IInterpolationManager interpolationManager, ILog log)
    {
        _deathEventProvider = deathEventProvider;
        _characterManager = characterManager;
        _vibrationService = vibrationService;
        _interpolationManager = interpolationManager;
        _log = log;
        _onDied = OnCharacterDied;
    }

    public Task<bool> Initialize()
    {
        // Removing first keeps a repeated Initialize from handling one death twice; removing an
        // absent handler does nothing.
        _deathEventProvider.OnCharacterDiedEvent -= _onDied;
        _deathEventProvider.OnCharacterDiedEvent += _onDied;
        return Task.FromResult(true);
    }

    public void Flush() => _deathEventProvider.OnCharacterDiedEvent -= _onDied;

    private void OnCharacterDied(int characterIndex)
    {
        // A second report of the same death also ends here, since the first took the index out of
        // the roster.
        if (!_characterManager.TryGetCharacterByIndex(characterIndex, out var character))
        {
            _log.Error($"[{nameof(CharacterDeathManager)}] Died character '{characterIndex}' not found in character manager!");
            return;
        }

        if (character.OwnerType == CharacterOwnerType.Me)
            _vibrationService.Invoke(VibrationEvent.Death);
        _characterManager.OnCharacterDied(characterIndex);
        // Samples left in the buffer would move a dead character's remains.
        _interpolationManager.ClearCharacterTransforms(characterIndex);
        // Runs last, when the roster no longer offers the character and its buffered transforms
        // are cleared.
        character.OnDie();
    }
}
