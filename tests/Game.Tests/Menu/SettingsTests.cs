/*
 * Drives the settings panel and the rate-us prompt through a whole booted menu, checking the
 * screen, the stored options, the backend's player and the analytics events. Each test starts its
 * own rig, runs it to the hub, opens a panel and acts on its view. Frames advance only when the
 * test asks, through RunUntil or Host.Step, so an effect that needs a frame has to be waited for
 * before it is asserted. Analytics accumulate over a rig's life, so tests either count events
 * beforehand or expect a single one.
 */
using Autofac;
using Code.App.Options;
using Code.App.Services.Platform;
using Code.Menu;
using Code.Menu.MainMenu;
using Code.Menu.Settings;
using Plix.Shared.Data.DTO.Requests;

namespace Game.Tests.Menu;

// One booted client and server set at a time: the rigs are heavy, and timing tests elsewhere share the machine.
[Collection("Menu rig")]
public sealed class SettingsTests
{
    /// <summary>
    /// Builds a new list on each call, so a count taken earlier does not grow as more events
    /// arrive.
    /// </summary>
    private static List<Dictionary<string, object>> Events(MenuRig rig, string name) =>
        [.. rig.Analytics.Events.Where(e => e.Name == name).Select(e => e.Attributes!)];

    /// <summary>Opens the settings from the hub's settings button, acts, closes; the "settings_change" it sent, if any.</summary>
    private static Dictionary<string, object>? Session(MenuRig rig, Action<SettingsPanel> act)
    {
        // Counted before the panel opens, because one test runs several sessions on the same rig
        // and the earlier summaries stay in the list.
        var before = Events(rig, "settings_change").Count;
        var panel = rig.Open<SettingsPanel>(new() { [SettingsPanel.OPEN_SOURCE_PARAMETER] = "settings_button" });
        act(panel);
        panel.OnCloseButton();
        // Closing takes frames: the summary is looked for only once the hub is back and the panel
        // is gone.
        rig.RunUntil(() => rig.Panel<MainPanel>().IsOpened && !panel.IsOpened);
        var events = Events(rig, "settings_change");
        // Allows no event or one; two summaries for one visit fail here, whichever test is
        // calling.
        Assert.InRange(events.Count - before, 0, 1);
        return events.Count > before ? events[^1] : null;
    }

    [Fact]
    public async Task Closing_reports_one_change_summary_only_when_something_worth_reporting_changed()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var options = rig.Scope.Resolve<IGameOptions>();

        Assert.Null(Session(rig, _ => { }));
        var vibration = options.Vibration;
        // The option does change, as the next line proves, but a vibration switch alone sends no
        // summary.
        Assert.Null(Session(rig, p => p.View.VibrationToggle.IsOn = !p.View.VibrationToggle.IsOn));
        Assert.NotEqual(vibration, options.Vibration);

        // Puts the music at a known 0.5, so the next session's difference can be stated exactly.
        Assert.NotNull(Session(rig, p => p.View.MusicSlider.Value = 0.5f));
        var music = Session(rig, p => p.View.MusicSlider.Value = 0.25f)!;
        // Volume is reported as a signed difference in hundredths: 0.25 - 0.5 = -0.25, hence -25.
        // The music is still audible, so music_off stays 0, and no rename happened, so name is 0.
        Assert.Equal((-25, 0, "settings_button", 0), ((int)music["music"], (int)music["music_off"], (string)music["name_change_source"], (int)music["name"]));
        Assert.Equal(0.25f, options.Audio.MusicVolume.Value, 3);

        var sound = Session(rig, p => p.View.SoundSlider.Value = 0)!;
        Assert.Equal(1, (int)sound["sound_off"]);
        // The closed panel's view keeps its state, so the icons can be checked after the session
        // has ended.
        var settings = rig.Panel<SettingsPanel>();
        Assert.True(settings.View.SoundIconOff.ActiveSelf);
        Assert.False(settings.View.SoundIconOn.ActiveSelf);

        // Muting and unmuting ends where it began, yet a summary is still sent: the music
        // difference is 0 and the slider returns to the 0.25 it had before the mute, not to a
        // default.
        var icon = Session(rig, p =>
        {
            p.SwitchMusic();
            Assert.Equal(0, p.View.MusicSlider.Value);
            p.SwitchMusic();
        })!;
        Assert.Equal(0, (int)icon["music"]);
        Assert.Equal(0.25f, settings.View.MusicSlider.Value, 3);

        // A step of 0.0005 is too small to show in the reported whole number, which is 0, but it
        // is enough for a summary to be sent.
        var sense = Session(rig, p => p.View.SensitivitySlider.Value += 0.0005f)!;
        Assert.Equal(0, (int)sense["sense"]);
        // The filter drops other keys and the comparison is ordered, so this asks for these nine
        // keys in this order and tolerates extra ones.
        Assert.Equal(["name", "name_change_source", "sound", "sound_off", "music", "music_off", "sense", "rate_button", "support_button"],
            sense.Keys.Where(k => k is "name" or "name_change_source" or "sound" or "sound_off" or "music" or "music_off" or "sense" or "rate_button" or "support_button"));
    }

    [Fact]
    public async Task Nickname_rules_warn_locally_show_the_servers_verdict_block_a_quick_second_rename_and_reach_the_hub()
    {
        var replies = new HeldReplies();
        await using var rig = await MenuRig.StartAsync(replies.Install);
        rig.RunToHub();
        var warnings = rig.Scope.Resolve<MenuSettings>().Warnings;
        var panel = rig.Open<SettingsPanel>(new() { [SettingsPanel.OPEN_SOURCE_PARAMETER] = "pencil_icon" });
        var v = panel.View;

        v.NameField.Text = "abc";
        Assert.Equal((warnings.TooShort, true, false), (v.WarningText.Text, v.WarningText.GameObject.ActiveSelf, v.RenameButton.Interactable));
        // An empty field counts as nothing typed yet, not as a name that is too short, so the
        // warning goes away.
        v.NameField.Text = "";
        Assert.False(v.WarningText.GameObject.ActiveSelf);

        // Clicked on the loop's thread, so the verdict lands in a frame, never halfway through one beside the test; the
        // reply is held so the test sees the rename out and nothing said yet.
        replies.Hold<ChangeNameRequest>();
        v.NameField.Text = "ACE1"; // a board row's name, in another case
        Assert.True(v.RenameButton.Interactable);
        rig.Click(v.RenameButton);
        rig.RunUntil(() => replies.Waiting == 1);
        // The local rules let it pass: the warning comes from the server's verdict only.
        Assert.False(v.WarningText.GameObject.ActiveSelf);
        replies.Release();
        rig.RunUntil(() => v.WarningText.GameObject.ActiveSelf);
        Assert.Equal(warnings.DuplicateName, v.WarningText.Text);
        // The refused name is still in the field, so the button stays off until the text changes.
        Assert.False(v.RenameButton.Interactable);

        v.NameField.Text = "Renamed_One";
        rig.Click(v.RenameButton);
        rig.RunUntil(() => v.NicknameText.Text == "Renamed_One");
        Assert.Equal("", v.NameField.Text);
        Assert.Equal("Renamed_One", rig.Player.NickName);
        // Taken after the accepted rename, so the blocked attempt below can be shown to add
        // nothing.
        var sent = panel.RenamesSent;
        v.NameField.Text = "Renamed_Two";
        // The delay does not disable the button: the click goes through and is answered with a
        // warning instead of a request.
        Assert.True(v.RenameButton.Interactable);
        rig.Click(v.RenameButton);
        // Fixed frames rather than RunUntil, since the point is that nothing is sent and there is
        // no event to wait for.
        rig.Host.Step(3);
        Assert.Equal(sent, panel.RenamesSent);
        Assert.Equal(warnings.Delay, v.WarningText.Text);
        Assert.Equal("Renamed_One", rig.Backend.FindPlayer(rig.GuestId)!.NickName);

        panel.OnCloseButton();
        rig.RunUntil(() => rig.Panel<MainPanel>().IsOpened);
        Assert.Equal("Renamed_One", rig.Panel<MainPanel>().View.Nickname.Text);
        var change = Events(rig, "settings_change").Single();
        // Three names were tried: one refused by the server, one accepted, one held back by the
        // delay. The summary says 1, and the source is the one given when the panel was opened.
        Assert.Equal((1, "pencil_icon"), ((int)change["name"], (string)change["name_change_source"]));
    }

    [Fact]
    public async Task Enter_tapped_in_the_nickname_field_renames_as_the_button_does_and_only_when_it_would()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var panel = rig.Open<SettingsPanel>();
        var v = panel.View;
        var input = new Engine.Input.ManualInput(1920, 1080);
        var ui = Engine.Ui.UiSystem.Of(rig.Loop);
        // Replaces the loop's input with one the test controls, so a key press can be made without
        // a keyboard.
        ui.Input = input;
        void Submit(string name)
        {
            v.NameField.Text = name;
            // The field has to be selected before Enter is tapped, because the key acts on the
            // selected field.
            ui.Select(v.NameField.GameObject);
            input.Tap(Engine.Input.Key.Enter);
            rig.Host.Step(2);
        }

        Submit("abc"); // too short: the button is off, so is Enter
        Assert.Equal(0, panel.RenamesSent);
        Submit("Entered_Name");
        rig.RunUntil(() => v.NicknameText.Text == "Entered_Name");
        Assert.Equal("Entered_Name", rig.Player.NickName);
    }

    [Fact]
    public async Task Rating_from_settings_a_completed_review_sends_one_rate_us_with_6()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var before = Events(rig, "rate_us").Count;
        var panel = rig.Open<SettingsPanel>();

        panel.View.RateUsButton.Click();
        rig.RunUntil(() => Events(rig, "rate_us").Count > before);
        // Extra frames give a second event time to appear, which Single below would then reject.
        rig.Host.Step(5);

        Assert.Equal(6, (int)Events(rig, "rate_us").Skip(before).Single()["rate_result"]);
        Assert.Empty(rig.Application.OpenedUrls);
    }

    [Fact]
    public async Task Rating_from_settings_a_failed_review_sends_1_opens_the_store_page_and_counts_the_press()
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: _ => { });
        rig.RunToHub();
        // Queued before the button is pressed, so the review request that the press makes is the
        // one that fails.
        rig.Scope.Resolve<ScriptedStoreReview>().RequestErrors.Enqueue(ReviewErrorCode.NotAvailable);
        var before = Events(rig, "rate_us").Count;

        var change = Session(rig, p =>
        {
            p.View.RateUsButton.Click();
            // Waits inside the session, so the failed review has been reported before the panel
            // closes and its summary is read.
            rig.RunUntil(() => Events(rig, "rate_us").Count > before);
        })!;

        Assert.Equal(1, (int)Events(rig, "rate_us").Skip(before).Single()["rate_result"]);
        Assert.Equal([rig.Scope.Resolve<MenuSettings>().StorePageUrl], rig.Application.OpenedUrls);
        Assert.Equal(1, (int)change["rate_button"]);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public async Task The_rate_us_prompt_records_the_answer_and_closes(bool rate, int result)
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();
        var prompt = rig.Panel<RateUsPanel>();
        var open = rig.Panels.Open<RateUsPanel>(true, null, true);
        rig.RunUntil(() => open.IsCompleted);

        (rate ? prompt.RateButton : prompt.LateButton).Click();

        // No frame is run between the click and this check, so the prompt has to close within the
        // click itself.
        Assert.False(prompt.IsOpened);
        Assert.True(rig.Panel<MainPanel>().IsOpened);
        // No earlier count is needed: the rig is new and this prompt is its only source of a
        // rating.
        Assert.Equal(result, (int)Events(rig, "rate_us").Single()["rate_result"]);
        Assert.Empty(rig.Application.OpenedUrls);
    }
}
