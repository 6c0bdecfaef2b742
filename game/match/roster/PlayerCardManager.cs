/*
 * Assigns each joining player the lowest free card slot and tracks whether that player's character
 * has died. The constructor fills the free-slot list, subscribes to the player, death and
 * game-switch events, and then adds the players already in the repository; Dispose ends the
 * subscriptions. A leaving player's slot returns to the free list unless the character died, in
 * which case card and slot stay taken. Deaths arrive by character index and are mapped to a player
 * through the character manager.
 */
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.Network.Repositories;
using Engine;
using Engine.Sprites;
using Plix.Shared.Data.Replication;

namespace Code.Match.Roster;

public sealed class PlayerCardManager : IPlayerCardManager, IDisposable
{
    private readonly PlayerCardConfig[] _cards;
    private readonly Dictionary<int, PlayerCardInfo> _cardsInfoByPlayerIndex = new(10);
    /// <summary>
    /// Free slots in ascending order; AddCard takes the first, so RemoveCard has to insert at the
    /// sorted place.
    /// </summary>
    private readonly List<int> _availableCardIndexes = [];
    private readonly IPlayerManager _playerManager;
    private readonly IMyRoomInfoProvider _roomInfo;
    private readonly IRepositoryContainer _repositoryContainer;
    private readonly IGameSwitcher _gameSwitcher;
    private readonly IDeathEventProvider _deathEventProvider;
    private readonly ICharacterManager _characterManager;
    private readonly ILog _log;

    public PlayerCardManager(PlayerCardConfig[] cards, IPlayerManager playerManager, IMyRoomInfoProvider roomInfo,
        IRepositoryContainer repositoryContainer, IGameSwitcher gameSwitcher, IDeathEventProvider deathEventProvider,
        ICharacterManager characterManager, ILog log)
    {
        _cards = cards;
        _playerManager = playerManager;
        _roomInfo = roomInfo;
        _repositoryContainer = repositoryContainer;
        _gameSwitcher = gameSwitcher;
        _deathEventProvider = deathEventProvider;
        _characterManager = characterManager;
        _log = log;
        // The slots must be listed before the first AddCard below, which would otherwise find none
        // free.
        for (var i = 0; i < cards.Length; i++)
            _availableCardIndexes.Add(i);
        _playerManager.PlayerConnectedEvent += AddCard;
        _playerManager.PlayerDisconnectedEvent += RemoveCard;
        _gameSwitcher.GameSwitchedEvent += OnGameSwitched;
        _deathEventProvider.OnCharacterDiedEvent += OnCharacterDied;
        // Ordering by index makes the assignment repeatable: players 2, 5 and 9 get slots 0, 1 and
        // 2. Nobody can have subscribed to CardAddedEvent yet, so these cards are found through
        // GetAllCards.
        foreach (var player in _repositoryContainer.PlayerRepository.GetAll().Values.OrderBy(p => p.Index))
            AddCard(player);
    }

    public event Action<PlayerCardInfo>? CardAddedEvent;

    public event Action<PlayerCardInfo>? CardRemovedEvent;

    public void Dispose()
    {
        _playerManager.PlayerConnectedEvent -= AddCard;
        _playerManager.PlayerDisconnectedEvent -= RemoveCard;
        _gameSwitcher.GameSwitchedEvent -= OnGameSwitched;
        _deathEventProvider.OnCharacterDiedEvent -= OnCharacterDied;
    }

    public Sprite? GetCardSprite(int playerIndex, bool premium)
    {
        if (playerIndex < 0 || playerIndex >= _cards.Length) return null;
        return premium ? _cards[playerIndex].premiumSprite : _cards[playerIndex].commonSprite;
    }

    /// <summary>
    /// A live view, not a copy: a card added while a caller enumerates it makes the enumeration
    /// throw.
    /// </summary>
    public IReadOnlyCollection<PlayerCardInfo> GetAllCards() => _cardsInfoByPlayerIndex.Values;

    public bool TryGetCardInfoByPlayerIndex(int playerIndex, out PlayerCardInfo cardInfo) =>
        _cardsInfoByPlayerIndex.TryGetValue(playerIndex, out cardInfo!);

    private void AddCard(PlayerDataLight player)
    {
        // A repeated join (the snapshot, then the event) must not take a second slot.
        if (_cardsInfoByPlayerIndex.ContainsKey(player.Index)) return;
        // The number of configured cards is the limit. A player turned away here has no card, so
        // lookups for that index return false.
        if (_availableCardIndexes.Count == 0)
        {
            _log.Error($"Not enough player cards! Already created: {_cardsInfoByPlayerIndex.Count}");
            return;
        }

        var cardIndex = _availableCardIndexes[0];
        _availableCardIndexes.RemoveAt(0);
        var card = new PlayerCardInfo(cardIndex, player.Index == _roomInfo.MyPlayerIndex, false);
        _cardsInfoByPlayerIndex[player.Index] = card;
        CardAddedEvent?.Invoke(card);
    }

    private void RemoveCard(PlayerDataLight player)
    {
        // Nothing to release for a player who never got a slot.
        if (!_cardsInfoByPlayerIndex.TryGetValue(player.Index, out var card)) return;
        // A player whose character died stays on the wall as a dead card.
        if (card.IsDead || HasDeadCharacter(player.Index)) return;
        // Finds the first free slot not below the returned one. With 3 and 5 free, returning 4
        // gives position 1 and the list 3, 4, 5; returning 7 finds none (-1) and goes to the end.
        var at = _availableCardIndexes.FindIndex(i => i >= card.CardIndex);
        _availableCardIndexes.Insert(at < 0 ? _availableCardIndexes.Count : at, card.CardIndex);
        _cardsInfoByPlayerIndex.Remove(player.Index);
        CardRemovedEvent?.Invoke(card);
    }

    /// <summary>
    /// Looks through the dead-character records for one owned by this player, which also covers a
    /// death that has not marked the card, such as one from before this object subscribed. It
    /// relies on the character manager still knowing a dead character's owner.
    /// </summary>
    private bool HasDeadCharacter(int playerIndex)
    {
        foreach (var characterIndex in _repositoryContainer.DeadCharacterRepository.GetAll().Keys)
            if (_characterManager.TryGetPlayerIndexByCharacterIndex(characterIndex, out var owner) && owner == playerIndex)
                return true;
        return false;
    }

    private void OnCharacterDied(int characterIndex)
    {
        if (!_characterManager.TryGetPlayerIndexByCharacterIndex(characterIndex, out var playerIndex))
        {
            _log.Error($"Died character has no player! index: {characterIndex}");
            return;
        }

        // A player without a card is passed over silently.
        if (_cardsInfoByPlayerIndex.TryGetValue(playerIndex, out var card))
            card.SetAsDead();
    }

    private void OnGameSwitched(SwitchGameInfo info)
    {
        foreach (var card in _cardsInfoByPlayerIndex.Values)
            if (card.WasAliveInPreviousGame)
                card.SetAsDead();
    }
}
