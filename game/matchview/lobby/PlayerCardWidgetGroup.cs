/*
 * Shows a set of cards at the end of a round and then turns the queued ones dead at even
 * intervals. Display drives it: it subscribes on first use, clears the row, fills the widgets,
 * centres them and awaits the reveal. Between and during such calls, the card manager's and the
 * death provider's events change the same widgets, found by card index. Widgets must be set before
 * the first Initialize, because the index map is built just once.
 */
using System.Numerics;
using Code.App.Looks;
using Code.App.Services;
using Code.Match.Roster;
using Code.Network.Repositories;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.MatchView.Lobby;

/// <summary>
/// The round-end card row: every card with its player's character, centred on the cards shown, then this round's
/// deaths revealed one by one over a set time.
/// </summary>
public sealed class PlayerCardWidgetGroup : Component
{
    /// <summary>
    /// The key is a card index, which is the position in Widgets; player indexes are turned into
    /// card indexes before a lookup.
    /// </summary>
    private readonly Dictionary<int, PlayerCardWidget> _widgetsByPlayerIndex = [];
    /// <summary>
    /// Working storage of Display, cleared and refilled on each call.
    /// </summary>
    private readonly Dictionary<int, PlayerCardInfo> _shown = [];
    private readonly List<int> _reveal = [];
    private bool _initialized;
    [Inject] private IPlayerCardManager _playerCardManager = null!;
    [Inject] private IDeathEventProvider _deathEventProvider = null!;
    [Inject] private ICharacterManager _characterManager = null!;
    [Inject] private IRepositoryContainer _repositoryContainer = null!;

    /// <summary>The clock of the reveal; the system clock unless bound.</summary>
    [Inject(Optional = true)]
    public TimeProvider? WallClock { get; set; }

    /// <summary>The character look table; the cards show no character without it.</summary>
    [Inject(Optional = true)]
    public CharacterLooks? Looks { get; set; }

    [Inject(Optional = true)]
    public ISelectedCharacterProvider? SelectedCharacter { get; set; }

    /// <summary>
    /// Seconds for the whole reveal, shared among the cards, not the time per card.
    /// </summary>
    public float CardRefreshingDuration { get; set; } = 1.5f;

    public Vector2 CardSize { get; set; }
    public float Spacing { get; set; }

    public PlayerCardWidget[] Widgets { get; set; } = [];

    /// <summary>
    /// May be called repeatedly; the flag keeps the handlers from being attached twice, which would
    /// run them twice per event.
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
        if (!_initialized) return;
        _playerCardManager.CardAddedEvent -= OnCardAdded;
        _deathEventProvider.OnCharacterDiedEvent -= OnCharacterDied;
    }

    public void ResetAll()
    {
        foreach (var widget in Widgets) widget.Reset();
    }

    public async Task Display(IEnumerable<PlayerCardInfo> cards)
    {
        Initialize();
        ResetAll();
        _shown.Clear();
        _reveal.Clear();
        foreach (var card in cards)
        {
            // Shown first from a new info that carries the index and the own and premium flags but
            // not the card's death, then queued so that the reveal can mark it dead.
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
        // Runs over the widgets, not the cards, so a card whose index has no widget is skipped
        // here.
        for (var i = 0; i < Widgets.Length; i++)
        {
            if (!_shown.TryGetValue(i, out var info)) continue;
            // Initialize goes first: it settles whether the card shows dead, and the image and
            // look setters repaint the picture only on a card that doesn't.
            Widgets[i].Initialize(info);
            Widgets[i].SetImage(_playerCardManager.GetCardSprite(info.CardIndex, info.IsPremium));
            Widgets[i].SetLook(LookOf(info));
        }
        // Needs the loop finished, since it counts the widgets that Initialize has made active.
        Arrange();
        // The copy lets another Display call clear the list while this reveal is still waiting.
        await DisplayDiedPlayers(_reveal.ToArray());
    }

    private async Task DisplayDiedPlayers(int[] reveal)
    {
        if (reveal.Length == 0) return;
        // Milliseconds per card, fraction dropped: 1.5 seconds over 4 cards gives 375, over 7
        // cards 214.
        var interval = (int)(CardRefreshingDuration / reveal.Length * 1000);
        foreach (var cardIndex in reveal)
        {
            // Waiting comes before each card, so with 3 cards the deaths appear after about 500,
            // 1000 and 1500 ms.
            await Task.Delay(TimeSpan.FromMilliseconds(interval), WallClock ?? TimeProvider.System);
            // The row may have been destroyed during the wait, and its widgets must not be touched
            // then.
            if (GameObject.IsDestroyed) return;
            if (_widgetsByPlayerIndex.TryGetValue(cardIndex, out var widget)) widget.SetAsDead();
            else Loop.Log.Error($"Player card '{cardIndex}' not found!");
        }
    }

    public void OnCardAdded(PlayerCardInfo info)
    {
        if (_widgetsByPlayerIndex.TryGetValue(info.CardIndex, out var widget))
        {
            widget.Initialize(info);
            widget.SetLook(LookOf(info));
            // Initialize may have activated a hidden widget, which changes the number to centre.
            Arrange();
        }
        else Loop.Log.Error($"Player card '{info.CardIndex}' not found!");
    }

    private CharacterLook? LookOf(PlayerCardInfo info) =>
        CardLooks.For(info, Looks, _repositoryContainer, _playerCardManager, SelectedCharacter?.SelectedCharacterId, Loop.Log);

    /// <summary>Lays the shown cards side by side in card order, the row centred whatever number shows.</summary>
    public void Arrange()
    {
        var shown = 0;
        foreach (var widget in Widgets)
            if (widget.GameObject.ActiveSelf) shown++;
        var step = CardSize.X + Spacing;
        // Half the distance between the first and last card centres, to the left. Cards 100 wide
        // with spacing 16 give a step of 116: three sit at -116, 0 and 116, two at -58 and 58.
        var x = -(shown - 1) * step / 2;
        foreach (var widget in Widgets)
        {
            if (!widget.GameObject.ActiveSelf) continue;
            widget.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), CardSize, new Vector2(0.5f, 0.5f));
            x += step;
        }
    }

    public void OnCharacterDied(int characterIndex)
    {
        if (!DeadCards.TryFind(characterIndex, _repositoryContainer, _characterManager, _playerCardManager, Loop, out var info)) return;
        if (_widgetsByPlayerIndex.TryGetValue(info.CardIndex, out var widget)) widget.SetAsDead();
        else Loop.Log.Error($"Player card '{info.CardIndex}' not found!");
    }

    /// <summary>A row of <paramref name="count"/> card widgets; the ones shown are centred on the row.</summary>
    public static PlayerCardWidgetGroup Create(GameObject parent, int count, Vector2 cardSize, float spacing = 16)
    {
        var row = UiFactory.Group(parent, "PlayerCards");
        // Gaps lie between cards, so there is one fewer than cards: 4 of width 100 with spacing 16
        // need 448.
        var width = count * cardSize.X + (count - 1) * spacing;
        row.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, cardSize.Y));
        var widgets = new PlayerCardWidget[count];
        for (var i = 0; i < count; i++)
            widgets[i] = PlayerCardWidget.Create(row.GameObject, "Card" + i, cardSize);
        var group = row.GameObject.AddComponent<PlayerCardWidgetGroup>();
        group.Widgets = widgets;
        group.CardSize = cardSize;
        group.Spacing = spacing;
        return group;
    }
}
