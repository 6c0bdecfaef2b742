/*
 * Keeps two displays of player cards in step with the match: the lobby's board of cards and the
 * row shown at the end of a round. Both map a card index to a position in their array, fill cards
 * from the card manager and follow its events and those of the death provider. A death arrives as
 * a character index, which DeadCards turns into a card. The board subscribes while enabled,
 * whereas the row subscribes on its first Display and stays so until destroyed.
 */
using System.Numerics;
using Code.Match.Roster;
using Code.MatchView.Arena;
using Code.Network.Repositories;
using Engine;
using Engine.Injection;
using Engine.Sprites;
using Engine.Ui;

namespace Code.MatchView.Lobby;

/// <summary>A died character's card: its dead record, its player and that player's card info, each logged when missing.</summary>
internal static class DeadCards
{
    /// <summary>
    /// Goes from character to dead record, to player index, to card info. A false result means that
    /// one of these is missing, and the info must not be used.
    /// </summary>
    public static bool TryFind(int characterIndex, IRepositoryContainer repositories, ICharacterManager characters,
        IPlayerCardManager cards, EngineLoop loop, out PlayerCardInfo info)
    {
        info = null!;
        var record = repositories.DeadCharacterRepository.Get(characterIndex);
        // Ends quietly, while a missing player or card below is logged as an error.
        if (record == null) return false;
        if (!characters.TryGetPlayerIndexByCharacterIndex(record.Index, out var playerIndex))
        {
            loop.Log.Error($"Died character has no player! Character index: {characterIndex}");
            return false;
        }
        if (!cards.TryGetCardInfoByPlayerIndex(playerIndex, out info))
        {
            loop.Log.Error($"Died character's player has no card! Player index: {playerIndex}");
            return false;
        }
        return true;
    }
}

/// <summary>The lobby's board of three-dimensional cards: filled from the card manager, a card turns dead with its character.</summary>
public sealed class PlayerCardsDisplay : Component
{
    /// <summary>
    /// Card index to card, the index being the position in Cards. Rebuilt on each enable, so Cards
    /// has to be set before that.
    /// </summary>
    private readonly Dictionary<int, PlayerCard> _cardsByIndex = [];
    // Optional: the offline lobby has no room, so no cards to show.
    [Inject(Optional = true)] private IDeathEventProvider? _deathEventProvider = null;
    [Inject(Optional = true)] private IRepositoryContainer? _repositoryContainer = null;
    [Inject(Optional = true)] private ICharacterManager? _characterManager = null;
    [Inject(Optional = true)] private IPlayerCardManager? _playerCardManager = null;
    /// <summary>
    /// True while the handlers are attached. It lets OnDisable and OnDestroy both call Unsubscribe,
    /// with the second call doing nothing.
    /// </summary>
    private bool _subscribed;

    public PlayerCard[] Cards { get; set; } = [];

    /// <summary>
    /// The four services are used together, so one missing counts as no room. The null-forgiving
    /// marks in this class rely on this check.
    /// </summary>
    private bool HasRoom => _deathEventProvider != null && _repositoryContainer != null && _characterManager != null && _playerCardManager != null;

    protected override void OnEnable()
    {
        if (!HasRoom) return;
        _deathEventProvider!.OnCharacterDiedEvent += OnCharacterDied;
        _playerCardManager!.CardAddedEvent += OnPlayerCardAdded;
        _playerCardManager.CardRemovedEvent += OnPlayerCardRemoved;
        _subscribed = true;
        // The map must be complete before the loop below, because OnPlayerCardAdded looks each
        // card up in it.
        _cardsByIndex.Clear();
        for (var i = 0; i < Cards.Length; i++) _cardsByIndex[i] = Cards[i];
        // Cards added before the subscription raise no event here any more, so they are fed
        // through the same handler by hand.
        foreach (var card in _playerCardManager.GetAllCards()) OnPlayerCardAdded(card);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        // Cleared before detaching; the services are not null here, since the flag is set only
        // after HasRoom held.
        _subscribed = false;
        _deathEventProvider!.OnCharacterDiedEvent -= OnCharacterDied;
        _playerCardManager!.CardAddedEvent -= OnPlayerCardAdded;
        _playerCardManager.CardRemovedEvent -= OnPlayerCardRemoved;
    }

    /// <summary>
    /// Hides the cards but keeps the map and the subscriptions, so a card added later shows again.
    /// </summary>
    public void ResetAllCards()
    {
        foreach (var card in Cards) card.Reset();
    }

    /// <summary>
    /// On false the card is null despite its type, and the miss has been logged.
    /// </summary>
    private bool TryGetCard(int cardIndex, out PlayerCard card)
    {
        if (_cardsByIndex.TryGetValue(cardIndex, out card!)) return true;
        Loop.Log.Error($"Player card '{cardIndex}' not found!");
        return false;
    }

    /// <summary>
    /// Uses the card manager without a check, so a direct call needs a room, as the event and
    /// OnEnable have.
    /// </summary>
    public void OnPlayerCardAdded(PlayerCardInfo info)
    {
        if (TryGetCard(info.CardIndex, out var card))
            card.Initialize(info, _playerCardManager!.GetCardSprite(info.CardIndex, info.IsPremium));
        else
            Loop.Log.Error($"OnPlayerCardAdded: {info.CardIndex} not found");
    }

    /// <summary>
    /// The card is emptied and hidden but stays in the map, ready for the next player with this
    /// index.
    /// </summary>
    public void OnPlayerCardRemoved(PlayerCardInfo info)
    {
        if (TryGetCard(info.CardIndex, out var card)) card.Reset();
    }

    public void OnCharacterDied(int characterIndex)
    {
        // The conditions run left to right and stop at the first failure, so the lookups never see
        // a missing service and the card is set whenever the body runs.
        if (HasRoom && DeadCards.TryFind(characterIndex, _repositoryContainer!, _characterManager!, _playerCardManager!, Loop, out var info)
            && TryGetCard(info.CardIndex, out var card))
            card.SetAsDead();
    }
}

/// <summary>A player card on a screen: the picture and six looks (alive or dead, premium or not, own or not).</summary>
public sealed class PlayerCardWidget : Component
{
    public UiImage CardImage { get; set; } = null!;
    /// <summary>
    /// The widget decides which look applies and raises the event; what it looks like is up to the
    /// listeners, which Create attaches. A widget made another way needs its own.
    /// </summary>
    public UiEvent OnAlive { get; } = new();
    public UiEvent OnDead { get; } = new();
    public UiEvent IfPremium { get; } = new();
    public UiEvent IfNoPremium { get; } = new();
    public UiEvent IsMe { get; } = new();
    public UiEvent IsNotMe { get; } = new();

    /// <summary>True from a dead look until the next alive one; what the looks show is wired to the events.</summary>
    public bool ShowsDead { get; private set; }

    /// <summary>
    /// Raises one event of each pair, so a reused widget loses the looks of its former card. It is
    /// made visible last, when the looks are already right.
    /// </summary>
    public void Initialize(PlayerCardInfo info)
    {
        if (info.IsDead) SetAsDead();
        else
        {
            // Set before the event so that a listener reading it sees the new state.
            ShowsDead = false;
            OnAlive.Invoke();
        }
        (info.IsPremium ? IfPremium : IfNoPremium).Invoke();
        (info.IsMyCard ? IsMe : IsNotMe).Invoke();
        GameObject.SetActive(true);
    }

    public void SetImage(Sprite? sprite) => CardImage.Sprite = sprite;

    /// <summary>
    /// Reached from Initialize, from a death event and from the timed reveal. A second call on a
    /// dead card sets the same look again.
    /// </summary>
    public void SetAsDead()
    {
        ShowsDead = true;
        OnDead.Invoke();
    }

    /// <summary>
    /// Leaves ShowsDead and the marks as they were; the next Initialize sets them anew.
    /// </summary>
    public void Reset()
    {
        CardImage.Sprite = null;
        GameObject.SetActive(false);
    }

    /// <summary>A card: the picture dimmed when dead with a cross, a gold frame when premium, "YOU" under the own one.</summary>
    public static PlayerCardWidget Create(GameObject parent, string name, Vector2 size)
    {
        var frame = UiFactory.Image(parent, name, UiTheme.SurfaceRaised, 14);
        frame.RectTransform.SizeDelta = size;
        var image = UiFactory.Image(frame.GameObject, "CardImage", Rgba.White, 10);
        // The inset of 6 on each side leaves a border of the frame visible, and that border
        // carries the premium colour.
        image.RectTransform.Stretch(6, 6, 6, 6);
        image.PreserveAspect = true;
        var dead = UiFactory.Label(frame.GameObject, "X", size.Y * 0.6f, UiTheme.Danger, HorizontalAlign.Center, "DeadMark");
        dead.RectTransform.Stretch();
        var me = UiFactory.Label(frame.GameObject, "YOU", 26, UiTheme.Warning, HorizontalAlign.Center, "MeMark");
        // The offset of 34 exceeds the label's height of 32, so the text clears the card's edge by
        // 2.
        me.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 34), new Vector2(size.X, 32), new Vector2(0.5f, 1));
        var widget = frame.GameObject.AddComponent<PlayerCardWidget>();
        widget.CardImage = image;
        // The listeners hold the parts built above, so the widget needs no fields for the frame
        // and the marks.
        widget.OnAlive.AddListener(() => { image.Color = Rgba.White; dead.GameObject.SetActive(false); });
        widget.OnDead.AddListener(() => { image.Color = new Rgba(90, 90, 100); dead.GameObject.SetActive(true); });
        widget.IfPremium.AddListener(() => frame.Color = UiTheme.Warning);
        widget.IfNoPremium.AddListener(() => frame.Color = UiTheme.SurfaceRaised);
        widget.IsMe.AddListener(() => me.GameObject.SetActive(true));
        widget.IsNotMe.AddListener(() => me.GameObject.SetActive(false));
        // No event has been raised yet, so the starting state is set by hand; the frame stays
        // hidden until Initialize shows it.
        dead.GameObject.SetActive(false);
        me.GameObject.SetActive(false);
        frame.GameObject.SetActive(false);
        return widget;
    }
}

/// <summary>The round-end card row: every card, then this round's deaths revealed one by one over a set time.</summary>
public sealed class PlayerCardWidgetGroup : Component
{
    /// <summary>
    /// Keyed by card index, the position in Widgets, not by player index.
    /// </summary>
    private readonly Dictionary<int, PlayerCardWidget> _widgetsByPlayerIndex = [];
    private readonly Dictionary<int, PlayerCardInfo> _shown = [];
    /// <summary>
    /// Card indexes to turn dead, in the order in which Display received the cards.
    /// </summary>
    private readonly List<int> _reveal = [];
    private bool _initialized;
    [Inject] private IPlayerCardManager _playerCardManager = null!;
    [Inject] private IDeathEventProvider _deathEventProvider = null!;
    [Inject] private ICharacterManager _characterManager = null!;
    [Inject] private IRepositoryContainer _repositoryContainer = null!;

    /// <summary>The clock of the reveal; the system clock unless bound.</summary>
    [Inject(Optional = true)]
    public TimeProvider? WallClock { get; set; }

    /// <summary>
    /// Total seconds of the reveal; more cards mean shorter steps.
    /// </summary>
    public float CardRefreshingDuration { get; set; } = 1.5f;

    public PlayerCardWidget[] Widgets { get; set; } = [];

    /// <summary>
    /// Attaches the handlers and builds the map once. Widgets assigned after the first call would
    /// not be in the map.
    /// </summary>
    public void Initialize()
    {
        if (_initialized) return;
        for (var i = 0; i < Widgets.Length; i++) _widgetsByPlayerIndex[i] = Widgets[i];
        _playerCardManager.CardAddedEvent += OnCardAdded;
        _deathEventProvider.OnCharacterDiedEvent += OnCharacterDied;
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        // A row that was never initialized has no handlers to detach.
        if (!_initialized) return;
        _playerCardManager.CardAddedEvent -= OnCardAdded;
        _deathEventProvider.OnCharacterDiedEvent -= OnCharacterDied;
    }

    public void ResetAll()
    {
        foreach (var widget in Widgets) widget.Reset();
    }

    /// <summary>
    /// The returned task ends after the last reveal, so a caller can await it before moving on.
    /// </summary>
    public async Task Display(IEnumerable<PlayerCardInfo> cards)
    {
        Initialize();
        ResetAll();
        _shown.Clear();
        _reveal.Clear();
        foreach (var card in cards)
        {
            // Such a card starts from a new info without its death and turns dead later, in the
            // reveal; the others show their present state at once.
            if (card.WasAliveInPreviousGame)
            {
                _shown[card.CardIndex] = new PlayerCardInfo(card.CardIndex, card.IsMyCard, card.IsPremium);
                _reveal.Add(card.CardIndex);
            }
            else
            {
                _shown[card.CardIndex] = card;
            }
        }
        for (var i = 0; i < Widgets.Length; i++)
        {
            // Slots without a card keep the hidden state from ResetAll.
            if (!_shown.TryGetValue(i, out var info)) continue;
            Widgets[i].Initialize(info);
            Widgets[i].SetImage(_playerCardManager.GetCardSprite(info.CardIndex, info.IsPremium));
        }
        // A snapshot, because a further Display call clears the list while this one is awaiting.
        await DisplayDiedPlayers(_reveal.ToArray());
    }

    private async Task DisplayDiedPlayers(int[] reveal)
    {
        if (reveal.Length == 0) return;
        // The time is split evenly and cut to whole milliseconds: 1.5 seconds for 3 cards makes
        // 500 each.
        var interval = (int)(CardRefreshingDuration / reveal.Length * 1000);
        foreach (var cardIndex in reveal)
        {
            // The delay precedes the card, so the first death is not immediate and the last falls
            // at the end of the duration.
            await Task.Delay(TimeSpan.FromMilliseconds(interval), WallClock ?? TimeProvider.System);
            // Destruction can happen during the delay; the remaining cards are then left alone.
            if (GameObject.IsDestroyed) return;
            if (_widgetsByPlayerIndex.TryGetValue(cardIndex, out var widget)) widget.SetAsDead();
            else Loop.Log.Error($"Player card '{cardIndex}' not found!");
        }
    }

    public void OnCardAdded(PlayerCardInfo info)
    {
        if (_widgetsByPlayerIndex.TryGetValue(info.CardIndex, out var widget)) widget.Initialize(info);
        else Loop.Log.Error($"Player card '{info.CardIndex}' not found!");
    }

    public void OnCharacterDied(int characterIndex)
    {
        // TryFind does its own logging, so a miss just returns; the error below is for a card
        // index beyond the row.
        if (!DeadCards.TryFind(characterIndex, _repositoryContainer, _characterManager, _playerCardManager, Loop, out var info)) return;
        if (_widgetsByPlayerIndex.TryGetValue(info.CardIndex, out var widget)) widget.SetAsDead();
        else Loop.Log.Error($"Player card '{info.CardIndex}' not found!");
    }

    /// <summary>A row of <paramref name="count"/> card widgets, centred.</summary>
    public static PlayerCardWidgetGroup Create(GameObject parent, int count, Vector2 cardSize, float spacing = 16)
    {
        var row = UiFactory.Group(parent, "PlayerCards");
        var width = count * cardSize.X + (count - 1) * spacing;
        row.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, cardSize.Y));
        var widgets = new PlayerCardWidget[count];
        for (var i = 0; i < count; i++)
        {
            widgets[i] = PlayerCardWidget.Create(row.GameObject, "Card" + i, cardSize);
            // Slots are fixed from the left edge, so a hidden card leaves a gap. With cards 100
            // wide and spacing 16, the third starts at 232; the last of four starts at 348 and
            // ends at 448, the row's width.
            widgets[i].GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(i * (cardSize.X + spacing), 0), cardSize, new Vector2(0, 0.5f));
        }
        // Handlers are not attached here; that waits for the first Display or Initialize, after
        // the widgets are set.
        var group = row.GameObject.AddComponent<PlayerCardWidgetGroup>();
        group.Widgets = widgets;
        return group;
    }
}
