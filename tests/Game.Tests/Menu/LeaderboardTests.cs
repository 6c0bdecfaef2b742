/*
 * Checks the tournament and rating screens against a local backend with a seeded board. A test
 * gives the guest a score that leads to a known place, opens the panel and waits for its refresh
 * count to rise, because rows are built only when the reply arrives. The helpers then read the
 * panel's pool of spawned objects, which holds player rows and, for a player outside the top, a
 * separator. One test instead passes hand-made entries straight to the panel, for cases the seeded
 * board does not give.
 */
using Code.Menu;
using Code.Menu.Leaderboard;
using Code.Menu.MainMenu;
using DevServer.Backend;
using Plix.Shared.Data.DTO.Responses;
using Autofac;

namespace Game.Tests.Menu;

// One booted client and server set at a time: the rigs are heavy, and timing tests elsewhere share the machine.
[Collection("Menu rig")]
public sealed class LeaderboardTests
{
    /// <summary>
    /// Player rows are recognised by their PlaceData component and keep the order of the pool,
    /// which the tests rely on when they skip the top ten.
    /// </summary>
    private static List<PlaceData> Rows(TournamentPanel panel) =>
        [.. panel.Pool.Select(o => o.GetComponent<PlaceData>()).OfType<PlaceData>()];

    /// <summary>
    /// Whatever in the pool has no PlaceData counts as a separator, so a new kind of pooled object
    /// would change this number.
    /// </summary>
    private static int Separators(TournamentPanel panel) => panel.Pool.Count(o => o.GetComponent<PlaceData>() == null);

    /// <summary>
    /// Finds the player's own row by its background, compared with the colour in the client's
    /// settings, so restyling that row does not break the tests.
    /// </summary>
    private static List<PlaceData> Coloured(MenuRig rig, TournamentPanel panel) =>
        [.. Rows(panel).Where(r => r.Background.Color == rig.Scope.Resolve<MenuSettings>().OwnRow)];

    /// <summary>
    /// The count is read before opening, because a refresh left over from an earlier opening would
    /// otherwise end the wait while the old rows are still there.
    /// </summary>
    private static TournamentPanel OpenTournament(MenuRig rig)
    {
        var before = rig.Panel<TournamentPanel>().Refreshes;
        return rig.Open<TournamentPanel>(until: p => p.Refreshes > before);
    }

    [Fact]
    public async Task A_player_in_the_top_ten_gets_ten_rows_with_their_own_coloured_and_no_separator()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        rig.Backend.SetScore(rig.GuestId, 5_950);

        var panel = OpenTournament(rig);

        Assert.True(panel.PlayerInTop);
        Assert.Equal(10, Rows(panel).Count);
        Assert.Equal(0, Separators(panel));
        Assert.Equal("2", Assert.Single(Coloured(rig, panel)).PlaceText.Text);
        // The player's row is among the top ten, so no delayed scroll may be started.
        Assert.Empty(rig.Delays.WallDelays);
        // The podium: place 1 got its cup, and its slot shows the winner's name.
        Assert.NotNull(Rows(panel)[0].CupImage.Color);
        Assert.Equal(MenuSeed.Default.BoardRows()[0].Nickname, panel.TopPlaces.Single(s => s.place == 1).nameText!.Text);
    }

    [Fact]
    public async Task Place_57_shows_rows_55_to_59_after_the_separator_with_57_coloured_and_scrolls_down()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        // Index 56 is the bot in place 57. One point more than its score moves it down and puts
        // the guest in that place.
        rig.Backend.SetScore(rig.GuestId, MenuSeed.Default.BoardRows()[56].Score + 1);
        // 1 is the top of the list. Starting there makes the final 0 proof that the panel itself
        // scrolled to the bottom.
        rig.Panel<TournamentPanel>().ScrollRect.VerticalNormalizedPosition = 1;

        var panel = OpenTournament(rig);
        var rows = Rows(panel);

        Assert.Equal(1, Separators(panel));
        // The first ten rows are the top, and the neighbours follow. The player is third among the
        // five, so the numbering starts at 57 - 2 = 55.
        Assert.Equal(["55", "56", "57", "58", "59"], rows.Skip(10).Select(r => r.PlaceText.Text));
        Assert.Equal("57", Assert.Single(Coloured(rig, panel)).PlaceText.Text);
        // Exactly one delay is asked for before the scroll, so a second scroll or a different
        // waiting time would fail here.
        Assert.Equal([TournamentPanel.ScrollDelayMs], rig.Delays.WallDelays);
        Assert.Equal(0, panel.ScrollRect.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public async Task An_unranked_player_gets_the_top_without_separator_and_closing_then_reopening_never_doubles_rows()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        rig.Backend.SetScore(rig.GuestId, 0, ranked: false);

        var panel = OpenTournament(rig);
        Assert.Equal((10, 0), (Rows(panel).Count, Separators(panel)));
        Assert.Empty(Coloured(rig, panel));

        // A reply for an opening that has closed is dropped. Counted from before that opening, so both its refresh
        // and the reopening's are awaited, whichever finishes first: once both are in, nothing else can add rows.
        var refreshes = panel.Refreshes;
        // The opening is deliberately not awaited: closing follows at once, while its reply can
        // still be on the way.
        var open = rig.Panels.Open<TournamentPanel>(false, null, true);
        panel.OnCloseButton();
        rig.RunUntil(() => rig.Panel<MainPanel>().IsOpened && open.IsCompleted);
        rig.Open<TournamentPanel>(until: p => p.Refreshes >= refreshes + 2 && Rows(p).Count >= 10);
        rig.Host.Step(5);
        Assert.Equal(10, Rows(panel).Count);
    }

    [Fact]
    public async Task A_podium_slot_beyond_the_returned_top_keeps_its_texts_and_a_player_missing_from_the_neighbours_colours_no_row()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var panel = OpenTournament(rig);
        var third = panel.TopPlaces.Single(s => s.place == 3);
        third.nameText!.Text = "kept";
        var entries = new List<LeaderBoardEntry>
        {
            new() { PlayerId = "a", Nickname = "Alpha\u202E", Score = 30 },
            new() { PlayerId = "b", Nickname = "Beta", Score = 20 },
        };

        // Two entries meet three podium slots, so the third must be left alone. The first name
        // ends in U+202E, an invisible character that reverses text direction, and has to be shown
        // without it.
        panel.InstanceTopPlaces(entries);
        Assert.Equal("kept", third.nameText.Text);
        Assert.Equal("Alpha", panel.TopPlaces.Single(s => s.place == 1).nameText!.Text);

        // The opening has already filled the pool, so only rows past this count belong to the call
        // below.
        var before = Rows(panel).Count;
        // Neither entry is the player, so there is no index to subtract from the position. The
        // numbering then starts at the position itself, giving 40 and 41, and no row may be
        // coloured as the player's own.
        panel.InstanceNeighbourPlaces(new LeaderBoardInfo { PlayerPosition = 40, NeighbourEntries = [.. entries] });
        var added = Rows(panel).Skip(before).ToList();
        Assert.Equal(["40", "41"], added.Select(r => r.PlaceText.Text));
        Assert.DoesNotContain(added, r => r.Background.Color == rig.Scope.Resolve<MenuSettings>().OwnRow);
    }

    [Fact]
    public async Task The_rating_screen_fills_its_slots_and_the_players_place_name_and_score()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        rig.Backend.SetScore(rig.GuestId, 5_950);
        var before = rig.Panel<RatingPanel>().Refreshes;

        var panel = rig.Open<RatingPanel>(until: p => p.Refreshes > before);

        // 5950 points put the guest second on the seeded board, so the first slot still belongs to
        // the best bot.
        Assert.Equal("2", panel.PlayerPlaceText.Text);
        Assert.Equal(rig.Player.NickName, panel.PlayerNameText.Text);
        Assert.Equal("5950", panel.PlayerScoreText.Text);
        Assert.Equal(MenuSeed.Default.BoardRows()[0].Nickname, panel.TopPlaces[0].nameText!.Text);
        panel.OnCloseButton();
        // Closing the rating screen must lead back to the hub, which takes some frames, so the
        // test runs until the hub is open.
        rig.RunUntil(() => rig.Panel<MainPanel>().IsOpened);
        Assert.False(panel.IsOpened);
    }
}
