/*
 * Works out how far the paid debt has brought the player towards the characters with the lowest
 * thresholds, and which one can be claimed now. Actualize rebuilds everything from the player, the
 * catalogue and the global parameters, calling Compute in rising order of threshold because a
 * character's state depends on the one before it. The getters return what the last Actualize left,
 * so it must run before they are read. Initialize restores the last claimable id and follows
 * selection changes until Dispose. The claimable id is also kept in the preferences.
 */
using Code.App.Services;
using Engine;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity.Characters;
namespace Code.Menu.Progress;

public sealed class CharactersProgressProvider : ICharactersProgressProvider, IDisposable
{
    public const int TRACK_CHARACTERS_COUNT = 7;
    public const string LAST_AVAILABLE_CHARACTER_KEY = "last_available_character";
    public const string DEFAULT_CURRENCY2_VALUE = "DefaultCurrency2Value";
    public const int DebtCurrencyKey = 2;
    private const string ClassName = nameof(CharactersProgressProvider);

    private readonly HashSet<int> _playerCharactersId = [];
    /// <summary>
    /// Insertion order matters: entries go in by rising threshold, and CharactersProgress matches
    /// them to its bars by index.
    /// </summary>
    private readonly OrderedDictionary<int, CharacterProgressInfo> _infoByCharacterId = [];
    /// <summary>
    /// Maps a character's id to the info of its predecessor by threshold, not to its own earlier
    /// state.
    /// </summary>
    private readonly Dictionary<int, CharacterProgressInfo> _previousCharacterInfo = [];
    private readonly IPlayerStorage _playerStorage;
    private readonly ICharacterImageProvider _characterImageProvider;
    private readonly ISelectedCharacterProvider _selectedCharacterProvider;
    private readonly IStorageCharacterProvider _storageCharacterProvider;
    private readonly IGlobalParameterProvider _globalParameterProvider;
    private readonly IPreferences _preferences;
    private readonly ILog _log;
    /// <summary>
    /// True while the current Actualize has not yet found a claimable character; Compute clears it
    /// at the first one.
    /// </summary>
    private bool _needActualizeAvailableToGetCharacterId;
    /// <summary>
    /// Holds -1 when nothing can be claimed; ids count as valid from 1 upwards.
    /// </summary>
    private int _availableToGetCharacterId = -1;
    private long _maxDept;
    private long _debtPayed;
    private bool _subscribed;
    /// <summary>
    /// Limits the missing-wallet warning to one per provider, since Actualize runs repeatedly.
    /// </summary>
    private bool _missingDebtLogged;

    public CharactersProgressProvider(IPlayerStorage playerStorage, ICharacterImageProvider characterImageProvider, ISelectedCharacterProvider selectedCharacterProvider,
        IStorageCharacterProvider storageCharacterProvider, IGlobalParameterProvider globalParameterProvider, IPreferences preferences, ILog log)
    {
        _playerStorage = playerStorage;
        _characterImageProvider = characterImageProvider;
        _selectedCharacterProvider = selectedCharacterProvider;
        _storageCharacterProvider = storageCharacterProvider;
        _globalParameterProvider = globalParameterProvider;
        _preferences = preferences;
        _log = log;
    }

    public event Action<int>? AvailableToGetCharacterEvent;

    public bool HasAvailableToGetCharacter => _availableToGetCharacterId > 0;

    public void Initialize()
    {
        // With the stored id restored, the next Actualize does not announce the same character
        // again after a restart.
        _availableToGetCharacterId = _preferences.GetInt(LAST_AVAILABLE_CHARACTER_KEY, -1);
        // The selection provider outlives this scene's provider: one subscription, released with the scene.
        if (_subscribed) return;
        _selectedCharacterProvider.SelectedCharacterChangedEvent += OnSelectedCharacterChanged;
        _subscribed = true;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _selectedCharacterProvider.SelectedCharacterChangedEvent -= OnSelectedCharacterChanged;
        _subscribed = false;
    }

    /// <summary>
    /// Actualize finishes before the task is returned, so handlers subscribed after this one
    /// already read the new states.
    /// </summary>
    private Task OnSelectedCharacterChanged()
    {
        Actualize();
        return Task.CompletedTask;
    }

    public void Actualize()
    {
        // Kept for the comparison at the end, because Compute may overwrite the field during the
        // loop.
        var old = _availableToGetCharacterId;
        _needActualizeAvailableToGetCharacterId = true;
        _playerCharactersId.Clear();
        _infoByCharacterId.Clear();
        _previousCharacterInfo.Clear();
        var player = _playerStorage.Get();
        foreach (var character in player?.Characters ?? []) _playerCharactersId.Add(character.CharacterId);
        var sorted = _storageCharacterProvider.GetAllCharactersData();
        // Sorts the provider's fresh list in place. Compute needs this order, as a predecessor's
        // info must exist before its successor is handled.
        sorted.Sort((a, b) => a.BalanceToClaim.CompareTo(b.BalanceToClaim));
        _maxDept = _globalParameterProvider.GetParameter<long>(DEFAULT_CURRENCY2_VALUE);
        var debt = player?.WalletItems[DebtCurrencyKey];
        if (debt == null && !_missingDebtLogged)
        {
            _log.Warning($"[{ClassName}] No debt wallet entry: nothing counted as paid.");
            _missingDebtLogged = true;
        }
        // What is paid is the full debt minus what is still owed: with a parameter of 1000 and 850
        // left in the wallet, 150 is paid. Without a wallet entry it is 0.
        _debtPayed = debt == null ? 0 : _maxDept - debt.Quantity;
        var count = Math.Min(TRACK_CHARACTERS_COUNT, sorted.Count);
        for (var i = 0; i < count; i++)
        {
            var c = sorted[i];
            // The first character, and one that follows an id below 1, get no predecessor and so
            // count from a threshold of 0.
            if (i > 0 && sorted[i - 1].Id >= 1 && _infoByCharacterId.TryGetValue(sorted[i - 1].Id, out var previous))
                _previousCharacterInfo[c.Id] = previous;
            _infoByCharacterId[c.Id] = Compute(c);
        }
        // The flag is still set when no character turned out claimable, so the remembered id is
        // cleared. Otherwise the event is raised if the claimable id differs from the one before
        // this run.
        if (_needActualizeAvailableToGetCharacterId)
        {
            _availableToGetCharacterId = -1;
            _preferences.SetInt(LAST_AVAILABLE_CHARACTER_KEY, -1);
        }
        else if (_availableToGetCharacterId != old && _availableToGetCharacterId >= 1)
        {
            AvailableToGetCharacterEvent?.Invoke(_availableToGetCharacterId);
        }
    }

    /// <summary>
    /// Decides one state. With 150 paid and thresholds of 100 and 300, the first character has
    /// progress 1 and is AvailableToGet. The second has (150 - 100) / (300 - 100) = 0.25 but stays
    /// Locked until the first is owned or selected; then it is InProgress.
    /// </summary>
    private CharacterProgressInfo Compute(Character c)
    {
        var info = new CharacterProgressInfo
        {
            characterId = c.Id,
            moneyToClaim = c.BalanceToClaim,
            moneyToClaimRemain = c.BalanceToClaim - _debtPayed,
            icon = _characterImageProvider.GetSmall(c.Id),
        };
        // Checked before ownership, so an owned character that is also selected shows as Selected.
        if (c.Id == _selectedCharacterProvider.SelectedCharacterId)
        {
            info.status = CharacterUnlockProgressStatus.Selected;
            info.progress = 1;
            return info;
        }
        if (_playerCharactersId.Contains(c.Id))
        {
            info.status = CharacterUnlockProgressStatus.Got;
            info.progress = 1;
            return info;
        }
        _previousCharacterInfo.TryGetValue(c.Id, out var prev);
        var prevClaim = prev?.moneyToClaim ?? 0;
        var span = (float)c.BalanceToClaim - prevClaim;
        // Equal thresholds leave a span of 0, which must not be divided by. The clamp keeps
        // payments below the previous threshold at 0 and those beyond this one at 1.
        info.progress = span == 0 ? 0 : Math.Clamp(((float)_debtPayed - prevClaim) / span, 0f, 1f);
        if (prev != null && prev.status is not (CharacterUnlockProgressStatus.Got or CharacterUnlockProgressStatus.Selected))
            info.status = CharacterUnlockProgressStatus.Locked;
        else if (info.progress >= 1)
        {
            info.status = CharacterUnlockProgressStatus.AvailableToGet;
            // Since characters come by rising threshold, the first claimable one is the cheapest;
            // later ones get the status but do not replace the id.
            if (_needActualizeAvailableToGetCharacterId)
            {
                _availableToGetCharacterId = c.Id;
                _preferences.SetInt(LAST_AVAILABLE_CHARACTER_KEY, c.Id);
                _needActualizeAvailableToGetCharacterId = false;
            }
        }
        else if (info.progress >= 0 && prevClaim <= _debtPayed)
            info.status = CharacterUnlockProgressStatus.InProgress;
        else
            info.status = CharacterUnlockProgressStatus.Locked;
        return info;
    }

    /// <summary>
    /// The list is new but the info objects are shared. The next Actualize creates other objects,
    /// so a list kept across it shows old states.
    /// </summary>
    public List<CharacterProgressInfo> GetCharactersInfo() => [.. _infoByCharacterId.Values];

    public bool TryGetAvailableToReceiveCharacterId(out int characterId)
    {
        characterId = _availableToGetCharacterId;
        return characterId > 0;
    }

    public bool TryGetCharacterProgressInfo(int characterId, out CharacterProgressInfo res) => _infoByCharacterId.TryGetValue(characterId, out res!);
}
