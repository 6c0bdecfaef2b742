/*
 * Shows the room's player cards on the board, matching each card's index to a position in Cards.
 * Enabling the component subscribes to the card, spawn and death events, rebuilds the index map
 * and replays the cards that already exist; from then on the events keep the board current.
 * Disabling or destroying it ends the subscriptions. Without the room services, enabling does
 * nothing.
 */
using Code.App.Looks;
using Code.Match.Roster;
using Code.Network.Repositories;
using Engine;
using Engine.Injection;

namespace Code.MatchView.Lobby;

/// <summary>The lobby's board of three-dimensional cards: filled from the card manager, a card turns dead with its character.</summary>
public sealed class PlayerCardsDisplay : Component
{
    /// <summary>
    /// Keyed by position in Cards, so card index 2 means Cards[2]; rebuilt on each enabling that
    /// finds a room.
    /// </summary>
    private readonly Dictionary<int, PlayerCard> _cardsByIndex = [];
    // Optional: the offline lobby has no room, so no cards to show.
    [Inject(Optional = true)] private IDeathEventProvider? _deathEventProvider = null;
    [Inject(Optional = true)] private IRepositoryContainer? _repositoryContainer = null;
    [Inject(Optional = true)] private ICharacterManager? _characterManager = null;
    [Inject(Optional = true)] private IPlayerCardManager? _playerCardManager = null;
    /// <summary>
    /// True while the handlers are attached, which lets Unsubscribe use the optional services
    /// without null checks.
    /// </summary>
    private bool _subscribed;

    public PlayerCard[] Cards { get; set; } = [];

    /// <summary>The character look table; the cards keep the board's colour without it.</summary>
    [Inject(Optional = true)]
    public CharacterLooks? Looks { get; set; }

    private bool HasRoom => _deathEventProvider != null && _repositoryContainer != null && _characterManager != null && _playerCardManager != null;

    protected override void OnEnable()
    {
        if (!HasRoom) return;
        _deathEventProvider!.OnCharacterDiedEvent += OnCharacterDied;
        _playerCardManager!.CardAddedEvent += OnPlayerCardAdded;
        _playerCardManager.CardRemovedEvent += OnPlayerCardRemoved;
        _repositoryContainer!.OnLiveCharacterInsertedValues += OnCharactersInserted;
        _subscribed = true;
        _cardsByIndex.Clear();
        for (var i = 0; i < Cards.Length; i++) _cardsByIndex[i] = Cards[i];
        // Cards handed out before the subscription raised no event here, so they are replayed. The
        // map must be filled first, or each lookup would fail.
        foreach (var card in _playerCardManager.GetAllCards()) OnPlayerCardAdded(card);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        // Disable and destroy both lead here, so a second call must find nothing to do.
        if (!_subscribed) return;
        _subscribed = false;
        _deathEventProvider!.OnCharacterDiedEvent -= OnCharacterDied;
        _playerCardManager!.CardAddedEvent -= OnPlayerCardAdded;
        _playerCardManager.CardRemovedEvent -= OnPlayerCardRemoved;
        _repositoryContainer!.OnLiveCharacterInsertedValues -= OnCharactersInserted;
    }

    // A card is handed out when its player joins, before the player's character exists: its colour comes with the spawn.
    private void OnCharactersInserted(HashSet<int> _)
    {
        // The inserted ids are ignored and all cards refreshed. A card index with no place on the
        // board is skipped without the error TryGetCard would log.
        foreach (var info in _playerCardManager!.GetAllCards())
            if (_cardsByIndex.TryGetValue(info.CardIndex, out var card)) ShowLook(card, info);
    }

    private void ShowLook(PlayerCard card, PlayerCardInfo info) =>
        card.SetLook(CardLooks.For(info, Looks, _repositoryContainer, _playerCardManager!, null, Loop.Log));

    public void ResetAllCards()
    {
        foreach (var card in Cards) card.Reset();
    }

    private bool TryGetCard(int cardIndex, out PlayerCard card)
    {
        if (_cardsByIndex.TryGetValue(cardIndex, out card!)) return true;
        Loop.Log.Error($"Player card '{cardIndex}' not found!");
        return false;
    }

    public void OnPlayerCardAdded(PlayerCardInfo info)
    {
        if (TryGetCard(info.CardIndex, out var card))
        {
            card.Initialize(info, _playerCardManager!.GetCardSprite(info.CardIndex, info.IsPremium));
            ShowLook(card, info);
        }
        else
            Loop.Log.Error($"OnPlayerCardAdded: {info.CardIndex} not found");
    }

    public void OnPlayerCardRemoved(PlayerCardInfo info)
    {
        if (!TryGetCard(info.CardIndex, out var card)) return;
        card.Reset();
        // The look is set apart from Initialize, so it is cleared apart from Reset.
        card.SetLook(null);
    }

    public void OnCharacterDied(int characterIndex)
    {
        // Checked again because the method is public and can be called without a subscription. A
        // character with no card found leaves the board unchanged.
        if (HasRoom && DeadCards.TryFind(characterIndex, _repositoryContainer!, _characterManager!, _playerCardManager!, Loop, out var info)
            && TryGetCard(info.CardIndex, out var card))
            card.SetAsDead();
    }
}
