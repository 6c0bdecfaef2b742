/*
 * Fills a fixed leaderboard layout from one server reply. Initialize starts Refresh without
 * awaiting it, so opening does not wait for the network; the reply then goes to RefreshTopPlaces
 * for the prebuilt slots and to RefreshPlayer for the player's own card. No rows are created here,
 * so a slot the reply has no entry for keeps the text it showed before.
 */
using System.Globalization;
using Code.App.Ui;
using Code.Menu.MainMenu;
using Code.Network;
using Engine.Injection;
using Engine.Text;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;

namespace Code.Menu.Leaderboard;

/// <summary>The leaderboard as a fixed layout: top slots and the player's own place, name and score.</summary>
public sealed class RatingPanel : CustomPanelBase
{
    [Inject] private IEngineMetaPeerFactory _engineMetaPeer = null!;
    [Inject] private IPlayerStorage _playerStorage = null!;

    [Inject] private MenuSettings _settings = null!;

    public Button CloseButton { get; set; } = null!;
    /// <summary>The player's own place card, in the own-row colour.</summary>
    public UiImage? OwnRow { get; set; }
    public UiText PlayerPlaceText { get; set; } = null!;
    public UiText PlayerNameText { get; set; } = null!;
    public UiText PlayerScoreText { get; set; } = null!;
    public TopPlace[] TopPlaces { get; set; } = [];

    public int Refreshes { get; private set; }

    protected override void OnCreate()
    {
        if (OwnRow != null) OwnRow.Color = _settings.OwnRow;
        CloseButton.OnClick.AddListener(OnCloseButton);
    }

    protected override void OnDestroy() => CloseButton.OnClick.RemoveAllListeners();

    public override Task Initialize(IPanelPropertiesProvider provider)
    {
        Refresh().Forget(Loop.Log, nameof(RatingPanel));
        return base.Initialize(provider);
    }

    public async Task Refresh()
    {
        try
        {
            var response = await _engineMetaPeer.Get().SendRequest<GetLeaderBoardResponse>(new GetLeaderBoardRequest());
            // The panel may have been closed during the await, so a late or unsuccessful reply
            // leaves the texts untouched.
            if (!response.Success || !IsOpened) return;
            RefreshTopPlaces(response);
            RefreshPlayer(response);
        }
        finally
        {
            // Counts failed, dropped and throwing refreshes too, since it runs in finally.
            Refreshes++;
        }
    }

    public void RefreshTopPlaces(GetLeaderBoardResponse response)
    {
        var top = response.WorldLeaderBoard?.TopEntries ?? [];
        foreach (var slot in TopPlaces)
        {
            // Places are 1-based and the list 0-based: place 3 reads top[2], and with two entries
            // it is skipped.
            if (slot.place < 1 || slot.place > top.Count) continue;
            if (slot.nameText != null) slot.nameText.Text = TextFilter.Clean(top[slot.place - 1].Nickname);
            if (slot.scoreText != null) slot.scoreText.Text = top[slot.place - 1].Score.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void RefreshPlayer(GetLeaderBoardResponse response)
    {
        var board = response.WorldLeaderBoard!;
        var player = _playerStorage.Get();
        PlayerPlaceText.Text = board.PlayerPosition.ToString(CultureInfo.InvariantCulture);
        PlayerNameText.Text = TextFilter.Clean(player?.NickName);
        var id = player?.StringId;
        // The player can be in either list, so both are searched, neighbours first; without a
        // stored id nothing matches and the score text stays as it was.
        var own = (board.NeighbourEntries ?? []).Concat(board.TopEntries ?? []).FirstOrDefault(e => id != null && e.PlayerId == id);
        if (own != null) PlayerScoreText.Text = own.Score.ToString(CultureInfo.InvariantCulture);
    }

    public void OnCloseButton() => PanelController.Open<MainPanel>(false, null, true).Forget(Loop.Log, nameof(RatingPanel));
}
