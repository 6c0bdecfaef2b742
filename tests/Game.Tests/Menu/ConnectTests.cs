/*
 * Drives the menu's connect run from boot to its end and checks which panel it leaves open: the
 * hub, the no-connection panel or the update panel. Each test starts its own MenuRig, which holds
 * the client and the local router and backend, and sets faults or stored preferences in beforeBoot
 * so that they are there for the first try. RunToHub then advances the client and also returns
 * when the run ended in failure. Waits between tries are recorded in Delays.WallDelays, so the
 * list shows how many retries took place.
 */
using Autofac;
using Code.App.Services.Platform;
using Code.App.Startup;
using Code.Menu.MainMenu;
using Engine.Injection;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;

namespace Game.Tests.Menu;

// One booted client and server set at a time: the rigs are heavy, and timing tests elsewhere share the machine.
[Collection("Menu rig")]
public sealed class ConnectTests
{
    /// <summary>
    /// Counts failed tries by their log line, one line per try, and so tells a retried run from one
    /// that succeeded at once.
    /// </summary>
    private static int ConnectErrors(MenuRig rig) => rig.Log.Lines.Count(l => l.Message.Contains("Connect error: ", StringComparison.Ordinal));

    [Fact]
    public async Task With_the_local_servers_the_menu_connects_and_opens_the_hub_then_offers_the_rating_and_plays_music()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();

        // Skips the first five recorded steps, which come before the connect run, and pins the
        // exact order of the remaining six.
        Assert.True(rig.Panel<MainPanel>().IsOpened);
        Assert.Equal(["6_Route_refreshing", "7_Connecting_to_backend", "8_Auth_token_receiving", "9_Storage_setup", "10_Initialization_request", "11_Show_main_menu"],
            rig.Steps[5..]);
        Assert.Empty(rig.ErrorSteps);
        // No wait means the first try succeeded.
        Assert.Empty(rig.Delays.WallDelays);
        Assert.True(rig.Controller!.MusicPlaying);
        Assert.Contains(rig.Ads.Calls, c => c.EndsWith(" " + MainSceneController.EnteredPlacement, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(null)]
    public async Task A_guest_id_stored_empty_or_as_another_type_still_logs_in_as_a_new_guest(int? asInt)
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r =>
        {
            // Puts either an int or an empty string under the key that should hold a guid. Both
            // must lead to one new account and a valid guid, not to a failed login.
            if (asInt is { } n) r.Preferences.SetInt("GuestId", n);
            else r.Preferences.SetString("GuestId", "");
        });
        rig.RunToHub();

        Assert.True(rig.Panel<MainPanel>().IsOpened);
        Assert.Equal(1, rig.Backend.AccountCount);
        Assert.True(Guid.TryParse(rig.GuestId, out _));
    }

    [Fact]
    public async Task A_router_down_three_times_waits_after_the_first_two_reports_one_error_and_opens_the_no_connection_panel()
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r => r.Router.Faults.Http500 = true);
        rig.RunToHub();

        // Three tries have only two waits between them: the third failure ends the run without
        // another one. The loading error is reported once for the run, while the connect error is
        // logged per try.
        Assert.Equal([1000, 1000], rig.Delays.WallDelays);
        Assert.Equal(3, ConnectErrors(rig));
        Assert.Equal(["6_Route_refreshing"], rig.ErrorSteps);
        Assert.True(rig.Panel<NoInternetPanel>().IsOpened);
        Assert.False(rig.Panel<MainPanel>().IsOpened);
        Assert.False(rig.Controller!.MusicPlaying);
        Assert.Equal(0, rig.Backend.AccountCount);
    }

    [Fact]
    public async Task No_route_for_the_version_on_the_second_try_opens_the_update_panel_at_once()
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r =>
        {
            r.Router.Faults.Http500 = true;
            // The hook runs during the wait after the first failure, so the second try meets a
            // healthy router without routes. That answer ends the run at once, which is why only
            // one wait is recorded and no loading error is reported.
            r.Delays.OnWallDelay = _ =>
            {
                r.Router.Faults.Reset();
                r.Router.Clear();
            };
        });
        rig.RunToHub();

        Assert.True(rig.Panel<GameNeedUpdatePanel>().IsOpened);
        Assert.Equal([1000], rig.Delays.WallDelays);
        Assert.Empty(rig.ErrorSteps);
        Assert.False(rig.Controller!.MusicPlaying);
        Assert.False(rig.Panel<NoInternetPanel>().IsOpened);
    }

    [Fact]
    public async Task Two_failures_then_success_open_the_hub_without_a_loading_error()
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r =>
        {
            r.Router.Faults.Http500 = true;
            r.Delays.OnWallDelay = n =>
            {
                // The fault is lifted in the second wait, so tries one and two fail and the third
                // is the first that can succeed.
                if (n == 2) r.Router.Faults.Reset();
            };
        });
        rig.RunToHub();

        Assert.True(rig.Panel<MainPanel>().IsOpened);
        Assert.Equal([1000, 1000], rig.Delays.WallDelays);
        Assert.Equal(2, ConnectErrors(rig));
        Assert.Empty(rig.ErrorSteps);
    }

    [Fact]
    public async Task A_failure_after_the_session_connected_opens_the_no_connection_panel_after_the_wait()
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r => r.Backend.DropParameter(MainPanel.MAX_PLAYER_MONEY));
        rig.RunToHub();

        // Unlike a router failure, this one is not tried again: one error and one wait, then the
        // panel. No loading step is reported as failed either.
        Assert.Equal([1000], rig.Delays.WallDelays);
        Assert.Equal(1, ConnectErrors(rig));
        Assert.True(rig.Panel<NoInternetPanel>().IsOpened);
        Assert.Empty(rig.ErrorSteps);
    }

    [Theory]
    [InlineData(DevServer.Backend.LocalBackend.StorageVersionEndpoint, "garbage")]
    [InlineData(DevServer.Backend.LocalBackend.StorageVersionEndpoint, "http500")]
    [InlineData(DevServer.Backend.LocalBackend.StorageEndpoint, "http500")]
    [InlineData(DevServer.Backend.LocalBackend.StorageEndpoint, "badgzip")]
    public async Task A_storage_that_cannot_be_set_up_is_a_failed_try_and_a_retry_reaches_the_hub_once_it_is_served(string endpoint, string fault)
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r =>
        {
            var faults = r.Backend.Faults(endpoint);
            switch (fault)
            {
                // The garbage and http500 cases act on the given endpoint only, while badgzip is a
                // switch on the backend itself.
                case "garbage": faults.GarbageBody = true; break;
                case "http500": faults.Http500 = true; break;
                case "badgzip": r.Backend.BadGzip = true; break;
            }
        });
        rig.RunToHub();

        var panel = rig.Panel<NoInternetPanel>();
        Assert.True(panel.IsOpened);
        Assert.False(rig.Panel<MainPanel>().IsOpened);
        Assert.Equal([1000, 1000], rig.Delays.WallDelays);
        // Both texts must be in the same line, so the three failed tries are shown to have failed
        // for lack of a storage and not for some other reason.
        Assert.Equal(3, rig.Log.Lines.Count(l => l.Message.Contains("Connect error: ", StringComparison.Ordinal)
            && l.Message.Contains(MainSceneController.NoStorageMessage, StringComparison.Ordinal)));
        Assert.Equal(["7_Connecting_to_backend"], rig.ErrorSteps);
        Assert.False(rig.Controller!.MusicPlaying);

        // The faults are cleared before the retry. One run has already finished, so waiting for
        // more than one means waiting for the retry's end.
        rig.Backend.ResetFaults();
        panel.TryReconnect();
        rig.RunUntil(() => rig.Controller.FinishedRuns > 1);
        Assert.True(rig.Panel<MainPanel>().IsOpened);
        Assert.True(rig.Scope.Resolve<Plix.Shared.Data.Storage.IStorageContainer>().IsReadyForRequests());
    }

    [Fact]
    public async Task A_failed_storage_check_with_a_storage_held_from_before_still_opens_the_hub()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        // The new version makes the client fetch the storage again, and the broken gzip makes that
        // fetch fail. The storage from the first run is still held, so the failure is logged but
        // does not count as a connect error.
        rig.Backend.BumpVersion();
        rig.Backend.BadGzip = true;

        var again = rig.Controller!.TryConnect();
        // The run only moves on while frames are run, so the test pumps the loop until the task
        // completes instead of awaiting it.
        rig.RunUntil(() => again.IsCompleted);

        Assert.Equal(0, ConnectErrors(rig));
        Assert.True(rig.Panel<MainPanel>().IsOpened);
        Assert.Contains(rig.Log.Lines, l => l.Message.Contains("Storage update failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_payer_gets_no_entry_interstitial()
    {
        // The player is registered in place of the usual storage before boot, so the client
        // already sees a payer when it enters the hub.
        var payer = new Code.App.Services.PlayerStorage();
        payer.Set(new Player { IsPayer = true });
        await using var rig = await MenuRig.StartAsync(overrides: b => b.Instance<IPlayerStorage>(payer));
        rig.RunToHub();

        Assert.DoesNotContain(rig.Ads.Calls, c => c.EndsWith(" " + MainSceneController.EnteredPlacement, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Retries_count_openings_the_exit_button_shows_from_the_fourth_and_a_retry_in_flight_is_ignored()
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r => r.Router.Faults.Http500 = true);
        rig.RunToHub();
        var panel = rig.Panel<NoInternetPanel>();

        // The first run has already opened the panel once, so opening 1 is checked before any
        // click. Four retries follow, and the fifth pass only checks the exit button before the
        // break.
        for (var opening = 1; opening <= 5; opening++)
        {
            Assert.Equal(opening >= 4, panel.ExitButtonShown);
            if (opening == 5) break;
            var runs = rig.Controller!.FinishedRuns;
            // Clicked on the loop's thread: the run resumes in frames, so between its tries it waits for frames the test
            // has not run yet and cannot have reopened the panel (which turns the button back on) when looked at.
            rig.Click(panel.RetryButton);
            Assert.False(panel.RetryButton.Interactable);
            // A second click while the run is in flight must do nothing; the count of finished
            // runs below may grow by exactly one.
            rig.Click(panel.RetryButton);
            rig.RunUntil(() => rig.Controller.FinishedRuns > runs);
            Assert.Equal(runs + 1, rig.Controller.FinishedRuns);
        }
        // Five runs, the first and four retries, with three failed tries each make 15. Had the
        // ignored clicks started runs, the number would be higher.
        Assert.Equal(15, ConnectErrors(rig));
        Assert.True(panel.RetryButton.Interactable);
    }
}
