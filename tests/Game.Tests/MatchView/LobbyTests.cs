/*
 * Covers three lobby displays built together in the constructor: the panel with player counts and
 * countdown, the row of card widgets that plays out deaths, and the board of card sprites tinted
 * by character. Tests set lobby data, add cards, spawn characters or raise deaths, then advance
 * the clock or step frames and read back texts, flags and colours. `_rig.Cards` feeds both card
 * displays, but the row is filled by an explicit Display call while the board follows changes by
 * itself.
 */
using Code.App.Looks;
using Code.Match.Roster;
using Code.MatchView.Hud;
using Code.MatchView.Lobby;
using Game.Tests.Match;
using Engine;
using Engine.Render3D;
using Engine.Ui;
using Plix.Shared.Data.Replication;

namespace Game.Tests.MatchView;

public sealed class LobbyTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private LobbyPanel _lobby = null!;
    private PlayerCardWidgetGroup _row = null!;
    private PlayerCard[] _board = [];
    /// <summary>
    /// The colour the board's cards start with and return to, so a card that equals it is showing
    /// no character.
    /// </summary>
    private static readonly Rgba BoardCard = new(200, 200, 210);

    public LobbyTests()
    {
        _rig.Build(root =>
        {
            _lobby = LobbyPanel.Create(root);
            // Five widgets, each 100 wide. With a gap of 16 that makes the step of 116 expected in
            // the centring test.
            _row = PlayerCardWidgetGroup.Create(root, 5, new System.Numerics.Vector2(100, 140));
            var board = new GameObject("Board", root);
            _board = [.. Enumerable.Range(0, 3).Select(i =>
            {
                var card = new GameObject("Card " + i, board);
                var sprite = card.AddComponent<WorldSprite>();
                sprite.Color = BoardCard;
                var playerCard = card.AddComponent<PlayerCard>();
                playerCard.CardRenderer = sprite;
                card.SetActive(false);
                return playerCard;
            })];
            board.AddComponent<PlayerCardsDisplay>().Cards = _board;
        });
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void One_player_waits_two_count_and_only_changed_values_are_written()
    {
        _rig.Open<LobbyPanel>();
        // A marker to detect writes. A maximum of 0 is no change for the panel, so the marker
        // survives the first frame; the later 10 replaces it.
        _lobby.PlayersMaxCountText.Text = "editor";
        _rig.Lobby.MaxPlayerNumbers = 0;
        _rig.Lobby.CurrentPlayerNumbers = 1;
        _rig.Lobby.State = CurrentLobbyState.WaitingForPlayers;
        _rig.Frame();
        Assert.Equal(("1", "editor"), (_lobby.PlayersCountText.Text, _lobby.PlayersMaxCountText.Text));
        Assert.True(_lobby.NotReadyText.GameObject.ActiveSelf);
        Assert.False(_lobby.TimerText.GameObject.ActiveSelf);

        _rig.Lobby.CurrentPlayerNumbers = 2;
        _rig.Lobby.MaxPlayerNumbers = 10;
        _rig.Lobby.CurrentTimer = 15;
        _rig.Lobby.State = CurrentLobbyState.CountingToStart;
        _rig.Frame();
        Assert.Equal(("2", "10", "15"), (_lobby.PlayersCountText.Text, _lobby.PlayersMaxCountText.Text, _lobby.TimerText.Text));
        Assert.True(_lobby.TimerText.GameObject.ActiveSelf);
        Assert.True(_lobby.ReadyText.GameObject.ActiveSelf);
        Assert.All(_lobby.PlayerCountNeeded, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.False(_lobby.NotReadyText.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_data_provider_each_frame_logs_and_shows_nothing_new()
    {
        _rig.Open<LobbyPanel>();
        _lobby.DataProvider = null;
        _rig.Frame();
        _rig.Frame();
        // The text has to match the logged message letter for letter, "adata" included. Two frames
        // were stepped, so at least two lines are due.
        Assert.True(_rig.Logger.Lines.Count(l => l == "LobbyPanel error: no adata provider") >= 2);
    }

    /// <summary>
    /// Adds a card under its player, with `index` as its place in the row. A death just now sets
    /// both flags and is played with a delay; `dead` alone marks an earlier death, which shows at
    /// once.
    /// </summary>
    private PlayerCardInfo Card(int player, int index, bool diedNow = false, bool dead = false)
    {
        var info = new PlayerCardInfo(index, player == 0, false) { IsDead = dead || diedNow, WasAliveInPreviousGame = diedNow };
        _rig.Cards.Add(player, info);
        return info;
    }

    [Fact]
    public void Three_deaths_over_one_and_a_half_seconds_turn_dead_in_turn_and_an_earlier_death_at_once()
    {
        Card(0, 0);
        Card(1, 1, diedNow: true);
        Card(2, 2, diedNow: true);
        Card(3, 3, diedNow: true);
        Card(4, 4, dead: true);
        // Place 7 lies beyond the five widgets, so this card has to be passed over without
        // breaking the row.
        Card(5, 7);
        Task display = null!;
        _rig.Rig.OnMain(() => display = _row.Display(_rig.Cards.GetAllCards()));
        bool[] Dead() => _row.Widgets.Select(w => w.ShowsDead).ToArray();
        Assert.Equal([false, false, false, false, true], Dead());
        Assert.All(_row.Widgets, w => Assert.True(w.GameObject.ActiveSelf));
        // One millisecond short of the first 500 ms step, so nothing may have turned yet. The
        // cards then turn in row order at 500, 1000 and 1500 ms, and the task completes with the
        // last of them.
        _rig.Rig.Advance(499);
        Assert.Equal([false, false, false, false, true], Dead());
        _rig.Rig.Advance(1);
        _rig.Frame();
        Assert.Equal([false, true, false, false, true], Dead());
        _rig.Rig.Advance(500);
        _rig.Frame();
        Assert.Equal([false, true, true, false, true], Dead());
        Assert.False(display.IsCompleted);
        _rig.Rig.Advance(500);
        _rig.Frame();
        Assert.Equal([false, true, true, true, true], Dead());
        Assert.True(display.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_death_during_the_row_marks_its_card_and_one_without_a_card_is_logged_and_skipped()
    {
        Card(2, 0);
        _rig.Rig.OnMain(() => _row.Display(_rig.Cards.GetAllCards()));
        // Three different deaths: character 20 belongs to player 2, who has a card; 21 to player
        // 9, who has none; 22 to no player.
        _rig.Repositories.Dead.Add(new DeadCharacterDataLight { Index = 20 });
        _rig.Repositories.Dead.Add(new DeadCharacterDataLight { Index = 21 });
        _rig.Repositories.Dead.Add(new DeadCharacterDataLight { Index = 22 });
        _rig.Characters.PlayerOf[20] = 2;
        _rig.Characters.PlayerOf[21] = 9;
        // The two that cannot be shown come first, so a handler that threw or stopped on them
        // would leave card 0 unmarked.
        _rig.Deaths.Raise(21);
        _rig.Deaths.Raise(22);
        _rig.Deaths.Raise(20);
        Assert.True(_row.Widgets[0].ShowsDead);
        Assert.Contains(_rig.Rig.Log.Errors, l => l.Contains("Died character has no player! Character index: 22"));
        Assert.Contains(_rig.Rig.Log.Errors, l => l.Contains("Died character's player has no card! Player index: 9"));
    }

    [Fact]
    public void Cards_take_their_players_character_once_it_spawns_and_the_row_centres_the_cards_shown()
    {
        Card(0, 0);
        Card(1, 1);
        Card(2, 2);
        Rgba Tint(int card) => _board[card].CardRenderer!.Color;
        // Handed out at the join: no character yet, the board's own colour.
        Assert.Equal([BoardCard, BoardCard, BoardCard], [Tint(0), Tint(1), Tint(2)]);

        // Players 0 and 1 get characters while player 2 gets none, so the third card has to keep
        // the board's colour.
        _rig.Repositories.Updater.AddLiveCharacter(RoomState.Character(10, 0, characterId: 1));
        _rig.Repositories.Updater.AddLiveCharacter(RoomState.Character(11, 1, characterId: 3));
        var looks = CharacterLooks.Load(_rig.Loop.Resources);
        // The tint is the body colour moved a quarter of the way to white: a channel of 100
        // becomes about 139.
        Rgba Shade(int id) => Rgba.Lerp(looks.For(id, _rig.Loop.Log).BodyColor, Rgba.White, 0.25f);
        Assert.Equal([Shade(1), Shade(3), BoardCard], [Tint(0), Tint(1), Tint(2)]);
        // A later round's character of the same player is the one shown.
        _rig.Repositories.Updater.AddLiveCharacter(RoomState.Character(14, 0, characterId: 3));
        // Both players now have character id 3, so their cards must have the same tint.
        Assert.Equal(Tint(1), Tint(0));

        _rig.Rig.OnMain(() => _row.Display(_rig.Cards.GetAllCards()));
        // The third widget is shown without a look, since player 2 has no character; the last two
        // have no card at all.
        Assert.Equal([3, 3, null, null, null], _row.Widgets.Select(w => w.Figure.Look?.Id));
        // Three of five shown, spaced by a card and the gap, about the row's middle.
        Assert.Equal([-116f, 0f, 116f, 0f, 0f], _row.Widgets.Select(w => w.GetComponent<RectTransform>()!.AnchoredPosition.X));
        Assert.Equal([true, true, true, false, false], _row.Widgets.Select(w => w.GameObject.ActiveSelf));

        // Taking the card away must undo both effects on the board: the tint goes back and the
        // sprite is hidden.
        _rig.Cards.Remove(_rig.Cards.ByPlayer[1]);
        Assert.Equal(BoardCard, Tint(1));
        Assert.False(_board[1].GameObject.ActiveSelf);
    }
}
