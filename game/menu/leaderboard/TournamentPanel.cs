/*
 * Builds the leaderboard rows at run time from one server reply. InitializeChild starts Refresh
 * without awaiting it; Refresh creates the top rows and, when the player is not among them and has
 * a non-zero position, a separator and the neighbour rows, then scrolls. Created objects go into
 * the pool, which OnClose destroys. The opening counter ties a reply to the Refresh that asked for
 * it: both Refresh and OnClose raise it, so an older continuation sees a different number and
 * stops.
 */
using System.Globalization;
using Code.App.FrameLoop;
using Code.App.Ui;
using Code.Menu.MainMenu;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Text;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;

namespace Code.Menu.Leaderboard;

/// <summary>
/// The world leaderboard as a scrolling list: the top rows, and when the player is outside the top a separator and
/// the rows around them, scrolled into view. Podium slots repeat the first places with cups.
/// </summary>
public sealed class TournamentPanel : CustomPanelBase
{
    public const int ScrollDelayMs = 100;

    [Inject] private IEngineMetaPeerFactory _engineMetaPeer = null!;
    [Inject] private IPlayerStorage _playerStorage = null!;
    [Inject] private IDelayAwaiter _delayAwaiter = null!;
    [Inject] private MenuSettings _settings = null!;

    private readonly List<GameObject> _pool = [];
    /// <summary>
    /// Rows by 1-based place, written by InstancePlace and read to find the row a podium cup
    /// belongs on.
    /// </summary>
    private readonly Dictionary<int, PlaceData> _dataByPlace = [];
    private bool _playerInTop;
    private int _opening;

    public Button CloseButton { get; set; } = null!;
    public ScrollView ScrollRect { get; set; } = null!;
    public GameObject ItemParent { get; set; } = null!;
    public Func<GameObject, PlaceData> PlaceItem { get; set; } = null!;
    public Func<GameObject, GameObject> Separator { get; set; } = null!;
    public TopPlace[] TopPlaces { get; set; } = [];

    public Rgba ColorInTop => _settings.OwnRow;

    public IReadOnlyList<GameObject> Pool => _pool;

    /// <summary>Refreshes that have finished (a dropped reply counts too).</summary>
    public int Refreshes { get; private set; }

    public bool PlayerInTop => _playerInTop;

    protected override void OnCreate() => CloseButton.OnClick.AddListener(OnCloseButton);

    protected override void OnDestroy() => CloseButton.OnClick.RemoveAllListeners();

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        Refresh().Forget(Loop.Log, nameof(TournamentPanel));
        return Task.CompletedTask;
    }

    protected override void OnClose()
    {
        // A reply still on its way belongs to this opening: it is dropped.
        _opening++;
        foreach (var item in _pool) item.Destroy();
        _pool.Clear();
    }

    public async Task Refresh()
    {
        // With two refreshes running, the first holds 1 and the field 2, so only the second may
        // add rows.
        var opening = ++_opening;
        try
        {
            var response = await _engineMetaPeer.Get().SendRequest<GetLeaderBoardResponse>(new GetLeaderBoardRequest());
            if (opening != _opening || !IsOpened) return;
            if (!response.Success)
            {
                Loop.Log.Error("[" + nameof(TournamentPanel) + " LeaderBoard failed: " + response.Message + "]");
                return;
            }
            var board = response.WorldLeaderBoard!;
            var top = board.TopEntries ?? [];
            _playerInTop = CheckPlayerInTop(top);
            InstanceTopPlaces(top);
            // The list ends with the top rows when the player is already among them, or when the
            // position is 0.
            if (_playerInTop || board.PlayerPosition == 0) return;
            InstanceSeparator();
            InstanceNeighbourPlaces(board);
            await _delayAwaiter.Delay(ScrollDelayMs, null);
            // The panel can close or refresh again during the delay, so the check is repeated
            // before the scroll is touched.
            if (opening == _opening && IsOpened) ScrollRect.VerticalNormalizedPosition = 0;
        }
        finally
        {
            Refreshes++;
        }
    }

    public bool CheckPlayerInTop(List<LeaderBoardEntry> entries)
    {
        var id = _playerStorage.Get()?.StringId;
        // A player with no stored id counts as outside the top.
        return id != null && entries.Any(e => e.PlayerId == id);
    }

    public void InstanceTopPlaces(List<LeaderBoardEntry> entries)
    {
        var id = _playerStorage.Get()?.StringId;
        // Rows come before the slots, because the cup below is shown on the row that InstancePlace
        // registers for that place.
        for (var i = 0; i < entries.Count; i++) InstancePlace(entries[i], i + 1, id != null && entries[i].PlayerId == id);
        foreach (var slot in TopPlaces)
        {
            // Slots beyond the reply's entries keep their old texts: with 2 entries, the slot for
            // place 3 is skipped.
            if (slot.place < 1 || slot.place > entries.Count) continue;
            var entry = entries[slot.place - 1];
            if (slot.nameText != null) slot.nameText.Text = TextFilter.Clean(entry.Nickname);
            if (slot.scoreText != null) slot.scoreText.Text = entry.Score.ToString(CultureInfo.InvariantCulture);
            if (slot.cupSprite is { } cup && _dataByPlace.TryGetValue(slot.place, out var row)) row.CupImage.Show(cup);
        }
    }

    public PlaceData InstancePlace(LeaderBoardEntry entry, int placeNumber, bool isPlayer)
    {
        var row = PlaceItem(ItemParent);
        _pool.Add(row.GameObject);
        row.PlaceText.Text = placeNumber.ToString(CultureInfo.InvariantCulture);
        row.NameText.Text = TextFilter.Clean(entry.Nickname);
        row.ScoreText.Text = entry.Score.ToString(CultureInfo.InvariantCulture);
        // Other rows keep the colour the PlaceItem factory gave them.
        if (isPlayer) row.Background.Color = ColorInTop;
        _dataByPlace[placeNumber] = row;
        row.GameObject.SetActive(true);
        return row;
    }

    public void InstanceNeighbourPlaces(LeaderBoardInfo leaderBoard)
    {
        var neighbours = leaderBoard.NeighbourEntries ?? [];
        var id = _playerStorage.Get()?.StringId;
        var k = id == null ? -1 : neighbours.FindIndex(e => e.PlayerId == id);
        // Without the player among them the rows are still numbered from the first, but none is coloured as theirs.
        var anchor = Math.Max(k, 0);
        // PlayerPosition belongs to the player's index: at position 57 with k = 2, five rows are
        // numbered 55 to 59. With k = -1 the first row gets 57 and j == k never holds.
        for (var j = 0; j < neighbours.Count; j++) InstancePlace(neighbours[j], leaderBoard.PlayerPosition + j - anchor, j == k);
    }

    public void InstanceSeparator()
    {
        var separator = Separator(ItemParent);
        // Pooled like a row, so that OnClose destroys it too.
        _pool.Add(separator);
        separator.SetActive(true);
    }

    public void OnCloseButton() => PanelController.Open<MainPanel>(false, null, true).Forget(Loop.Log, nameof(TournamentPanel));
}
