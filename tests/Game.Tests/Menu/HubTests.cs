/*
 * Checks what the main menu panel shows and stores, using a client booted against a local backend.
 * Tests change the backend, the client's wallet, preferences or route first and then open the
 * panel, because it takes in that state when it opens. Tests content with the start-up state use
 * the panel that RunToHub leaves on screen. The last test needs no rig and only checks how the
 * support mail link is built.
 */
using Code.App.Ui;
using Code.Menu.MainMenu;
using Code.Network;
using Engine.Ui;
using Autofac;

namespace Game.Tests.Menu;

// One booted client and server set at a time: the rigs are heavy, and timing tests elsewhere share the machine.
[Collection("Menu rig")]
public sealed class HubTests
{
    /// <summary>
    /// Changes only the client's copy of the wallet. The backend keeps its own balance, so the
    /// panel has to be opened after this call to show the new figure.
    /// </summary>
    private static void SetBalance(MenuRig rig, long balance) => rig.Player.WalletItems[MainPanel.MONEY_CURRENCY_ID]!.Quantity = balance;

    /// <summary>
    /// The fill is balance / capacity, held to at most 1: 500 / 1000 gives 0.5 and 5000 / 1000
    /// gives 1. A capacity of zero gives an empty bar that still counts as full, so the division
    /// must be guarded. Exactly 1000 of 1000 is full as well.
    /// </summary>
    [Theory]
    [InlineData(0L, 100L, 0f, true)]
    [InlineData(1000L, 5000L, 1f, true)]
    [InlineData(1000L, 500L, 0.5f, false)]
    [InlineData(1000L, 1000L, 1f, true)]
    public async Task The_wallet_fill_measures_the_balance_against_the_capacity(long capacity, long balance, float fill, bool full)
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r => r.Backend.SetLongParameter(MainPanel.MAX_PLAYER_MONEY, capacity));
        rig.RunToHub();
        SetBalance(rig, balance);
        var hub = rig.Open<MainPanel>();

        Assert.Equal(fill, hub.View.AnimatedFilling.Image.FillAmount, 3);
        Assert.Equal(full ? UiTheme.Danger : MainScene.WalletFill, hub.View.AnimatedFilling.Image.Color);
        // The text shows the real balance even where the bar stops at its end, so 5000 stays 5000
        // with a capacity of 1000.
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.View.PlayerMoney.Text.Text);
    }

    /// <summary>
    /// The gain is the stored place less the current one, 10 - 7 = 3, and a drop from 7 to 10 shows
    /// nothing. A stored value of -1 tells the test to write no preference at all, as on a first
    /// start.
    /// </summary>
    [Theory]
    [InlineData(10, 7, "3")]
    [InlineData(7, 10, null)]
    [InlineData(-1, 7, null)]
    public async Task The_places_gained_since_the_last_start_show_only_when_the_place_improved(int stored, int place, string? shown)
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var bots = DevServer.Backend.MenuSeed.Default.BoardRows();
        // One point more than the bot in the wanted place pushes that bot down and puts the guest
        // there: place 7 beats bots[6].
        rig.Backend.SetScore(rig.GuestId, bots[place - 1].Score + 1);
        if (stored > 0) rig.Preferences.SetInt(MainPanel.POSITION_BEFORE_PLAY_KEY, stored);
        var hub = rig.Open<MainPanel>();

        Assert.Equal(place, hub.LeaderBoardPosition);
        Assert.Equal(place.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.View.PlayerPosition.Text);
        Assert.Equal(shown != null, hub.View.DeltaPositionContainer.ActiveSelf);
        if (shown != null) Assert.Equal(shown, hub.View.DeltaPosition.Text);
    }

    [Fact]
    public async Task A_failed_rating_hides_the_place_and_the_delta()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        rig.Backend.SetScore(rig.GuestId, 0, ranked: false);
        // With 50 stored there is something to compare against, so the delta can only be hidden
        // because the rating failed.
        rig.Preferences.SetInt(MainPanel.POSITION_BEFORE_PLAY_KEY, 50);
        var hub = rig.Open<MainPanel>();

        Assert.Equal(-1, hub.LeaderBoardPosition);
        Assert.False(hub.View.PlayerPosition.GameObject.ActiveSelf);
        Assert.False(hub.View.DeltaPositionContainer.ActiveSelf);
        Assert.Contains(rig.Log.Lines, l => l.Message.StartsWith("[MainPanel GetMyRatingResponse failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_double_tap_on_start_loads_the_match_once_and_stores_the_place()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var hub = rig.Panel<MainPanel>();

        // Both clicks land before another frame is stepped, so the second arrives while the first
        // start is still under way.
        hub.View.StartButton.Click();
        hub.View.StartButton.Click();
        rig.RunUntil(() => hub.SceneLoads > 0);
        // Extra frames give a second load time to appear before the count is checked.
        rig.Host.Step(3);

        Assert.Equal(1, hub.SceneLoads);
        Assert.Equal(hub.LeaderBoardPosition, rig.Preferences.GetInt(MainPanel.POSITION_BEFORE_PLAY_KEY, -1));
    }

    [Fact]
    public async Task On_the_default_route_the_notice_names_the_match_maker_port_and_keeps_it_on_later_openings()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var routes = rig.Scope.Resolve<IRouteProvider>();
        routes.IsDefault = true;
        var hub = rig.Open<MainPanel>();
        var port = routes.Route!.MatchMakerPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.True(hub.View.NoUdpContainer.ActiveSelf);
        Assert.Contains(port, hub.View.NoUdpText.Text);
        // The number must replace the placeholder, not merely stand beside it.
        Assert.DoesNotContain(MainPanel.PortToken, hub.View.NoUdpText.Text);
        // The notice is decided again at each opening, so leaving the default route hides it the
        // next time the hub opens.
        routes.IsDefault = false;
        rig.Open<MainPanel>();
        Assert.False(hub.View.NoUdpContainer.ActiveSelf);
    }

    [Fact]
    public async Task The_hub_shows_the_nickname_the_selected_character_and_the_tournament_button_by_parameter()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var hub = rig.Panel<MainPanel>();

        Assert.Equal(rig.Player.NickName, hub.View.Nickname.Text);
        Assert.True(hub.View.TournamentButton.GameObject.ActiveSelf);
        Assert.True(hub.View.DebtAdsButton.GameObject.ActiveSelf); // a new account still owes the debt
        Assert.False(hub.View.GetCharacterButton.GameObject.ActiveSelf);
        Assert.NotNull(hub.View.CharactersProgress.Portrait.Image);
        // Start-up and the first opening together may log the player id only once.
        Assert.Single(rig.Log.Lines, l => l.Message == "Player id: " + rig.Player.StringId);
    }

    [Fact]
    public void The_support_mail_percent_encodes_subject_and_body()
    {
        // The ampersand and equals sign in the subject must be encoded, or the mail program would
        // read the rest as a separate cc field. The line break in the body becomes %0A.
        Assert.Equal("mailto:help@x.example?subject=Hi%20there%26cc%3Devil&body=a%0Ab",
            SupportWidget.MailUrl("help@x.example", "Hi there&cc=evil", "a\nb"));
    }
}
