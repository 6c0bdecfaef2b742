/*
 * Exercises the popup service, the dialog service on top of it and a few small UI components, all
 * on a Rig. Service builds and starts a PopupService over a fixed set of templates and records its
 * show and hide events in _shown and _hidden; Dialogs puts a DialogService over that. Tests call a
 * service, step the host so that created and destroyed objects settle, then look at the canvas
 * children, the events and the log. Popup names are static, so the constructor sets them before
 * any service is built and Dispose resets them.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Zun.Core;
using Zun.Services.Localization;
using Zun.Services.UI;
using Zun.Services.UI.Popups;

namespace Game.Tests.UiServices;

/// <summary>Looks every key up as "L:" + key.</summary>
internal sealed class FakeLocalization : ILocalization
{
    /// <summary>
    /// Handlers are accepted and dropped, so a language change cannot be observed through this
    /// fake.
    /// </summary>
    public event Action? CurrentLanguageChangedEvent { add { } remove { } }
    public bool Initialized => true;
    public Task<Result> Initialize() => Task.FromResult(Result.Success());
    public string CurrentLanguageCode => "en";
    public string[] LanguageCodes => ["en"];
    public string Localize(string key) => "L:" + key;
    /// <summary>
    /// The parameters are ignored, so an expected text stays "L:" plus the key whatever is passed
    /// in.
    /// </summary>
    public string Localize(string key, object[] parameters) => "L:" + key;
    public string Localize(string key, string languageCode) => "L:" + key;
    public void Translate(string value, Action<string>? callback) => callback?.Invoke(value);
    public bool TryGetLanguageCode(DeviceLanguage deviceLanguage, out string code) { code = "en"; return true; }
    public bool TryGetLanguageByCode(string code, out LocalizationLanguage language) { language = null!; return false; }
    public LocalizationLanguage[] GetSupportedLanguages() => [];
}

/// <summary>A popup that records its hooks.</summary>
internal sealed class ProbePopup : ConfiguredUiPopup<string>
{
    public int Shows;
    /// <summary>
    /// Makes the inherited Config readable for tests. It stays null when no config was given or
    /// when one of another type was refused.
    /// </summary>
    public string? Seen => Config;

    /// <summary>
    /// Counting the calls lets a test tell a popup shown once from one whose hook ran again.
    /// </summary>
    protected override Task OnShow()
    {
        Shows++;
        return Task.CompletedTask;
    }
}

// PopupNames is one static table: this class and the popup window test, which both set it, never run at once.
[Collection("Window")]
public sealed class PopupTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly List<string> _shown = [];
    private readonly List<string> _hidden = [];

    /// <summary>
    /// Dialogs find their template through this name, whose default is the empty text, so it must
    /// match the "DialogPopup" entry that Service registers.
    /// </summary>
    public PopupTests() => PopupNames.SetNames(new PopupNamesData { dialogPopup = "DialogPopup" });

    public void Dispose()
    {
        // The names outlive this instance; without the reset the next test class in the collection
        // would start with "DialogPopup" set.
        PopupNames.Reset();
        _rig.Dispose();
    }

    /// <summary>
    /// A template whose only behaviour is a ProbePopup, so it can take a string config and count
    /// its shows.
    /// </summary>
    private static Template Plain(string name) => new(name, go =>
    {
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<ProbePopup>();
    });

    /// <summary>
    /// Returns a service that has already started. "Empty" is registered on purpose with no
    /// template, to differ from a name that is not registered at all. Extra entries are added after
    /// the fixed ones.
    /// </summary>
    private PopupService Service(bool withCanvas = true, params PopupInfo[] extra)
    {
        PopupInfo[] popups =
        [
            new("A", Plain("TemplateA")), new("B", Plain("TemplateB")), new("Empty", null),
            new("DialogPopup", PopupTemplates.Dialog()), new(PopupNames.NotEnoughCurrencyOffer, Plain("Offer")), .. extra,
        ];
        var config = new UiPopupServiceConfig(withCanvas ? PopupTemplates.Canvas() : null, popups, _rig.Loop.Log);
        config.CacheInfo();
        var service = new PopupService(_rig.Loop, new FakeLocalization(), config);
        // Subscribed before Initialize, so the two lists hold events from the very start of the
        // service.
        service.ShowPopUpEvent += _shown.Add;
        service.HidePopupEvent += _hidden.Add;
        Assert.True(service.Initialize().Done().success);
        return service;
    }

    /// <summary>
    /// Children marked as destroyed are left out, and the rest keep their order under the canvas,
    /// which is what the name comparisons rely on. Needs a service whose canvas was created.
    /// </summary>
    private GameObject[] OnScreen(PopupService service) =>
        [.. service.Canvas!.GameObject.Children.Where(c => !c.IsDestroyed)];

    [Fact]
    public void A_default_show_waits_behind_an_open_popup_and_the_last_hide_disables_the_canvas()
    {
        var service = Service();
        var canvas = service.Canvas!.GameObject;
        Assert.False(canvas.ActiveSelf);
        // The canvas lives in the persistent scene, so it is not tied to whichever scene is
        // loaded.
        Assert.Same(_rig.Loop.Scenes.Persistent, canvas.Scene);

        Assert.True(service.ShowPopup("A"));
        Assert.True(canvas.ActiveSelf);
        service.ShowPopup("B");
        // The default rule makes B wait because A is open. The call raises no show event for B
        // yet, so _shown still holds A alone.
        Assert.False(service.QueueIsEmpty);
        Assert.True(service.IsPopupInQueue("B"));
        Assert.Equal(["A"], _shown);
        _rig.Host.Step();
        Assert.Equal(["A"], OnScreen(service).Select(g => g.Name));
        Assert.Equal(1, OnScreen(service)[0].GetComponent<ProbePopup>()!.Shows);

        // Hiding A is enough to bring up B. The queue is empty afterwards because B has moved from
        // waiting to shown, not because it was dropped.
        service.HidePopup("A");
        _rig.Host.Step();
        Assert.Equal(["A", "B"], _shown);
        Assert.Equal(["B"], OnScreen(service).Select(g => g.Name));
        Assert.True(service.QueueIsEmpty);

        service.HidePopup("B");
        _rig.Host.Step();
        // With nothing shown and nothing waiting the canvas is switched off; after A's hide it
        // stayed on because B followed.
        Assert.False(canvas.ActiveSelf);
        Assert.Empty(OnScreen(service));
        // Each hide raised its event once, though the objects went away afterwards.
        Assert.Equal(["A", "B"], _hidden);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Single_in_queue_waits_once_and_ignore_queue_shows_beside()
    {
        var service = Service();
        service.ShowPopup("A");
        service.ShowPopup("B", PopupQueueRule.SingleInQueue);
        service.ShowPopup("B", PopupQueueRule.SingleInQueue);
        service.HidePopup("A");
        // Hiding A shows the one waiting B. Had the second request been queued too, a B would
        // still be waiting here.
        Assert.True(service.QueueIsEmpty);

        // B is open, yet A appears at once and both are on screen, with A after B in child order.
        service.ShowPopup("A", PopupQueueRule.IgnoreQueue);
        _rig.Host.Step();
        Assert.Equal(["B", "A"], OnScreen(service).Select(g => g.Name));
        Assert.True(service.IsAnyPopupActive());

        service.HideAll(invokeEvents: false);
        _rig.Host.Step();
        Assert.Empty(OnScreen(service));
        // HideAll was told to raise no events, so the list holds just the A hidden by name
        // earlier; B and the second A are absent.
        Assert.Equal(["A"], _hidden);
        Assert.False(service.Canvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_of_the_same_name_shown_from_the_queue_stays_up_when_the_first_object_goes()
    {
        var service = Service();
        service.ShowPopup("A");
        // The default rule lets the same name wait behind itself, unlike SingleInQueue, which
        // refuses a name that is already waiting.
        service.ShowPopup("A");
        _rig.Host.Step();
        var first = OnScreen(service).Single();

        service.HidePopup("A");
        _rig.Host.Step();
        Assert.True(first.IsDestroyed);
        // The second A is already active when the first object goes away. The service must
        // therefore tell the two apart by object: clearing by name would take down the new popup
        // and raise a second hide event.
        var second = OnScreen(service).Single();
        Assert.Equal("A", second.Name);
        Assert.True(service.IsAnyPopupActive());
        Assert.Equal(["A"], _hidden);

        // Closing from inside the popup must end in the same state as HidePopup: one more event
        // and the canvas off.
        second.GetComponent<ProbePopup>()!.HideItSelf();
        _rig.Host.Step();
        Assert.Equal(["A", "A"], _hidden);
        Assert.False(service.IsAnyPopupActive());
        Assert.False(service.Canvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_destroyed_from_outside_hides_its_name_once()
    {
        var service = Service();
        service.ShowPopup("A");
        service.ShowPopup("B");
        _rig.Host.Step();
        // Bypasses the service. The destroyed object still has to report its hide, once, and let
        // the waiting B through.
        OnScreen(service).Single().Destroy();
        _rig.Host.Step();

        Assert.Equal(["A"], _hidden);
        Assert.Equal(["B"], OnScreen(service).Select(g => g.Name));
    }

    /// <summary>
    /// "Empty" has an entry but no template, "Nope" has no entry. Both fail alike and differ only
    /// in the logged reason.
    /// </summary>
    [Theory]
    [InlineData("Empty", "[UiPopupServiceConfig] Popup template 'Empty' is missing!")]
    [InlineData("Nope", "[UiPopupServiceConfig] Popup info of 'Nope' not found!")]
    public void A_show_without_a_template_creates_nothing_leaves_the_canvas_and_raises_no_event(string name, string logged)
    {
        var service = Service();

        Assert.False(service.ShowPopup(name));
        Assert.False(service.ShowPopup(name, PopupQueueRule.IgnoreQueue));
        _rig.Host.Step();

        Assert.Empty(_shown);
        Assert.Empty(OnScreen(service));
        Assert.False(service.Canvas!.GameObject.ActiveSelf);
        // One error for each of the two calls above, the default and the queue-ignoring one.
        Assert.Equal(2, _rig.Log.Errors.Count(e => e == logged));
        // Nor does it wait behind an open popup.
        service.ShowPopup("A");
        Assert.False(service.ShowPopup(name));
        // The name is checked before queueing. Otherwise a popup that can never be shown would sit
        // in the queue behind A.
        Assert.True(service.QueueIsEmpty);
    }

    [Fact]
    public void Configs_reach_configured_popups_and_a_wrong_one_is_logged_and_ignored()
    {
        var service = Service();
        service.ShowConfiguredPopup("A", "hello");
        // A is open, so B has to wait, and its config must be kept with the request until B is
        // created.
        service.ShowConfiguredPopup("B", "queued");
        service.HidePopup("A");
        _rig.Host.Step();
        Assert.Equal("queued", OnScreen(service).Single().GetComponent<ProbePopup>()!.Seen);

        // An Int32 goes to a popup that expects a String. The popup still opens, with Seen left
        // null, and the mismatch is logged; B is open, so the queue is ignored to show A beside
        // it.
        service.ShowConfiguredPopup("A", 42, PopupQueueRule.IgnoreQueue);
        _rig.Host.Step();
        Assert.Contains("[ProbePopup] Config type mismatch: Int32 / String", _rig.Log.Errors);
        Assert.Null(OnScreen(service).Single(g => g.Name == "A").GetComponent<ProbePopup>()!.Seen);
    }

    [Fact]
    public void The_base_popup_refuses_a_config_and_accepts_none()
    {
        var go = _rig.Loop.CreateObject("plain");
        var popup = go.AddComponent<UiPopup>();
        // Null counts as no config and passes without an error; a value such as 7 is refused, and
        // the error names the popup type and the config type.
        popup.SetConfig<string?>(null);
        Assert.Empty(_rig.Log.Errors);
        popup.SetConfig(7);
        Assert.Equal(["Can't configure unconfigurable popup UiPopup, config: Int32"], _rig.Log.Errors);
    }

    [Fact]
    public void Start_up_without_a_canvas_template_fails()
    {
        var config = new UiPopupServiceConfig(null, [], _rig.Loop.Log);
        var service = new PopupService(_rig.Loop, new FakeLocalization(), config);

        var result = service.Initialize().Done();

        // The missing canvas is reported through the result and the service stays uninitialized;
        // no exception is expected.
        Assert.False(result.success);
        Assert.Equal("Canvas template isn't set!", result.message);
        Assert.False(service.Initialized);
    }

    [Fact]
    public void An_offer_popup_hides_an_open_dialog_first()
    {
        var service = Service();
        service.ShowConfiguredPopup("DialogPopup", new DialogPopupData(DialogPopupType.Info, "t", "m", null, null));
        // Ignoring the queue would normally put the offer beside the dialog. For this name the
        // open dialog is hidden first, so the offer ends up alone.
        service.ShowPopup(PopupNames.NotEnoughCurrencyOffer, PopupQueueRule.IgnoreQueue);
        _rig.Host.Step();

        Assert.Equal(["DialogPopup"], _hidden);
        Assert.Equal([PopupNames.NotEnoughCurrencyOffer], OnScreen(service).Select(g => g.Name));
    }

    [Fact]
    public void Popup_names_start_with_the_defaults_so_reading_before_set_names_works()
    {
        // Undoes what the constructor set, so the defaults are what is read below.
        PopupNames.Reset();
        Assert.Equal("", PopupNames.DialogPopup);
        Assert.Equal("NeedUpdate", PopupNames.NeedUpdate);

        var defaults = new PopupNamesData();
        var fields = typeof(PopupNamesData).GetFields();
        // Pins the number of fields, so adding or removing a name fails here until the
        // expectations are looked at again.
        Assert.Equal(49, fields.Length);
        // Lists the fields whose default differs from their own name with a capital first letter;
        // the rest follow that rule and need no entry.
        var changed = new Dictionary<string, string>
        {
            ["dialogPopup"] = "", ["battlePassLevelUp"] = "", ["battlePassGetLevels"] = "",
            ["collectionCompleted"] = "CollectionComplete", ["policyPrivacy"] = "PolicyAccepted", ["permissionWarning"] = "Permission",
            ["permissionDenied"] = "PermissionGoToOptions", ["battlePassSeasonStarted"] = "BattleNewSeason",
            ["battlePassSeasonFinished"] = "BattlePassEndSeason", ["weaponTokenExchange"] = "ExperienceExchange", ["hints"] = "ToolTips",
        };
        foreach (var field in fields)
        {
            // Field "hints" maps to property "Hints". Its expected value is "ToolTips" from the
            // table above, while "needUpdate" has no entry and is expected to be "NeedUpdate".
            var property = char.ToUpperInvariant(field.Name[0]) + field.Name[1..];
            var expected = changed.GetValueOrDefault(field.Name, property);
            Assert.Equal(expected, field.GetValue(defaults));
            // The static property must agree with the default of the data field, so the two cannot
            // drift apart unnoticed.
            Assert.Equal(expected, typeof(PopupNames).GetProperty(property)!.GetValue(null));
        }
        Assert.Equal("LinkedProfileInfoPopup", fields[^1].GetValue(defaults));
    }

    // Dialogs

    private (PopupService Popups, DialogService Dialogs) Dialogs(params PopupInfo[] extra)
    {
        var popups = Service(true, extra);
        return (popups, new DialogService(popups, new FakeLocalization(), _rig.Loop.Log));
    }

    /// <summary>
    /// Null when no dialog is active, or when the active popup of that name is not a UiDialogPopup.
    /// </summary>
    private UiDialogPopup? ShownDialog(PopupService popups) => popups.ActivePopup("DialogPopup") as UiDialogPopup;

    [Fact]
    public void Dialogs_in_a_row_wait_and_show_one_by_one_also_after_one_closes_by_its_own_button()
    {
        var (popups, dialogs) = Dialogs();
        var clicked = new List<string>();
        dialogs.ShowDialog(DialogPopupType.Info, "first", new DialogButtonData(DialogButton.Button_1, "OK", () => clicked.Add("first")));
        // With localize set to false the message is shown as given, "second", while the title is
        // still looked up as "L:dialog_warning".
        dialogs.ShowDialog(DialogPopupType.Warning, "second", (DialogButtonData?)null, localize: false);
        dialogs.ShowDialog(DialogPopupType.Error, "third", [new DialogButtonData(DialogButton.Button_2, "Go", () => clicked.Add("third"))]);
        _rig.Host.Step();

        var first = ShownDialog(popups)!;
        Assert.Equal("L:dialog_info", first.GetData()!.title);
        Assert.Equal("L:dialog_info", first.TitleText!.Text);
        Assert.Equal("L:first", first.MessageText!.Text);
        // The first dialog is on screen and does not count as waiting; the second and third do.
        Assert.Equal(2, dialogs.Waiting);

        // True asks for the next dialog to follow, so the second one is up after a step.
        dialogs.HideActiveDialog(true);
        _rig.Host.Step();
        var second = ShownDialog(popups)!;
        Assert.Equal("second", second.GetData()!.message);
        Assert.Equal("L:dialog_warning", second.GetData()!.title);

        // Closed by its own button: the third follows without any call.
        second.ButtonsInfo[0].button!.Click();
        _rig.Host.Step();
        var third = ShownDialog(popups)!;
        Assert.Equal("L:third", third.GetData()!.message);
        // An undefined type has its own title key, and the title is looked up even though localize
        // is false.
        Assert.Equal("L:Something went wrong :[", dialogs.CreateDialogData(DialogPopupType.Undefined, "", false).title);
        third.ButtonsInfo[1].button!.Click();
        _rig.Host.Step();
        // "first" is missing because that dialog was hidden by a call, and hiding does not run the
        // button's callback.
        Assert.Equal(["third"], clicked);
        Assert.False(dialogs.HasActiveDialog);
        Assert.False(popups.IsAnyPopupActive());
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Hiding_the_active_dialog_without_the_queue_leaves_the_others_waiting()
    {
        var (popups, dialogs) = Dialogs();
        dialogs.ShowDialog(DialogPopupType.Info, "first", (DialogButtonData?)null);
        dialogs.ShowDialog(DialogPopupType.Info, "second", (DialogButtonData?)null);

        // False closes the dialog and holds the queue: the second one stays counted as waiting and
        // is not shown.
        dialogs.HideActiveDialog(false);
        _rig.Host.Step();

        Assert.False(dialogs.HasActiveDialog);
        Assert.Equal(1, dialogs.Waiting);
        Assert.Null(ShownDialog(popups));
    }

    [Fact]
    public void A_button_that_does_not_hide_runs_its_callback_and_the_dialog_stays_open()
    {
        var (popups, dialogs) = Dialogs();
        var calls = 0;
        dialogs.ShowDialog(DialogPopupType.Info, "stay", new DialogButtonData(DialogButton.Button_1, "Again", () => calls++));
        _rig.Host.Step();
        var dialog = ShownDialog(popups)!;
        // Clicks normally close the dialog. With this off they only run the callback, so two
        // clicks give two calls on the same open object.
        dialog.HideByAnyButton = false;

        dialog.ButtonsInfo[0].button!.Click();
        dialog.ButtonsInfo[0].button!.Click();
        _rig.Host.Step();

        Assert.Equal(2, calls);
        Assert.Same(dialog, ShownDialog(popups));
        Assert.False(dialog.GameObject.IsDestroyed);
        Assert.Empty(_hidden);
    }

    [Fact]
    public void A_dialog_whose_template_is_missing_does_not_block_the_next_one()
    {
        var (popups, dialogs) = Dialogs();
        // Points dialogs at a name without a template, so the next show fails. The failed dialog
        // must not be remembered as active, or the one after it would wait for a close that never
        // comes.
        PopupNames.SetNames(new PopupNamesData { dialogPopup = "Nope" });
        dialogs.ShowDialog(DialogPopupType.Info, "lost", (DialogButtonData?)null);
        Assert.False(dialogs.HasActiveDialog);

        PopupNames.SetNames(new PopupNamesData { dialogPopup = "DialogPopup" });
        dialogs.ShowDialog(DialogPopupType.Info, "shown", (DialogButtonData?)null);
        Assert.True(dialogs.HasActiveDialog);
        Assert.Equal("L:shown", ShownDialog(popups)!.GetData()!.message);
    }

    [Fact]
    public void Button_data_set_twice_keeps_the_first_with_one_error_and_the_constructor_keeps_the_last()
    {
        var log = _rig.Log;
        var data = new DialogPopupData(DialogPopupType.Info, "t", "m", null, null, _rig.Loop.Log);
        // SetButtonData keeps what is already there: the second call for Button_1 logs an error
        // and changes nothing, and null logs its own error.
        data.SetButtonData(new DialogButtonData(DialogButton.Button_1, "first", () => { }));
        data.SetButtonData(new DialogButtonData(DialogButton.Button_1, "second", () => { }));
        data.SetButtonData(null);

        Assert.Equal("first", data.buttonByName[DialogButton.Button_1].text);
        Assert.Equal(["Set button data error: data for button Button_1 already set", "Set button data error: data is NULL"], log.Errors);

        var built = new DialogPopupData(DialogPopupType.Info, "t", "m", null,
            [new DialogButtonData(DialogButton.Button_1, "first", null), null, new DialogButtonData(DialogButton.Button_1, "second", () => { })]);
        Assert.Equal("second", built.buttonByName[DialogButton.Button_1].text);
        Assert.True(built.TryGetButtonCallback(DialogButton.Button_1, out _));
        // Data for Button_2 exists here but its callback is null, so the lookup answers false: it
        // reports a callback, not a button.
        Assert.False(new DialogPopupData(DialogPopupType.Info, "t", "m", null, [new DialogButtonData(DialogButton.Button_2, "x", null)])
            .TryGetButtonCallback(DialogButton.Button_2, out _));
    }

    [Fact]
    public void The_dialog_template_shows_only_the_buttons_given_and_logs_a_button_left_unset()
    {
        var (popups, dialogs) = Dialogs();
        dialogs.ShowDialog(DialogPopupType.Info, "m",
            [new DialogButtonData(DialogButton.Button_1, "Yes", null), new DialogButtonData(DialogButton.Button_3, "Later", null)]);
        _rig.Host.Step();
        var dialog = ShownDialog(popups)!;

        // The template has four buttons. Data was given for Button_1 and Button_3, so the first
        // and third are active and the others are hidden.
        Assert.Equal([true, false, true, false], dialog.ButtonsInfo.Select(b => b.button!.GameObject.ActiveSelf));
        Assert.Equal("Later", dialog.ButtonsInfo[2].button!.GameObject.GetComponentInChildren<UiText>()!.Text);
        // No icon was passed, so its object is switched off.
        Assert.False(dialog.Icon!.GameObject.ActiveSelf);

        // The entry names Button_2 but has no button object, which must be logged and not throw,
        // both on creation and on destruction.
        var broken = _rig.Loop.Instantiate(new Template("broken", root =>
            root.AddComponent<UiDialogPopup>().ButtonsInfo = [new PopupButtonInfo { buttonName = DialogButton.Button_2 }]));
        broken.Destroy();
        _rig.Host.Step();
        // Once when created, once when destroyed.
        Assert.Equal(2, _rig.Log.Errors.Count(e => e == "[UiDialogPopup] Button 'Button_2' is not set!"));
    }

    // Small components

    [Fact]
    public void The_canvas_match_follows_the_pair_closest_to_the_screen_shape()
    {
        var canvas = UiFactory.Canvas(_rig.Loop);
        var map = canvas.GameObject.AddComponent<CanvasScalerMap>();
        map.Matchs = [new(1920, 1080, 0.25f), new(2400, 1080, 0.75f)];

        // Shapes are compared as width over height: 2340/1080 is about 2.17, nearer to 2400/1080
        // (2.22) than to 1920/1080 (1.78), so the match is 0.75.
        map.SetMatch(new Vector2(2340, 1080));
        Assert.Equal(0.75f, canvas.MatchWidthOrHeight);
        map.SetMatch(new Vector2(1920, 1080));
        Assert.Equal(0.25f, canvas.MatchWidthOrHeight);

        // Equally close pairs: the first wins; other match modes are left alone.
        map.Matchs = [new(1000, 500, 0.1f), new(2000, 1000, 0.9f)];
        // All three sizes have the ratio 2, so both pairs are equally close and the first gives
        // 0.1. By pixel size the second pair would have been nearer.
        map.SetMatch(new Vector2(1600, 800));
        Assert.Equal(0.1f, canvas.MatchWidthOrHeight);
        canvas.MatchMode = ScreenMatchMode.Expand;
        map.Matchs = [new(1, 1, 0.6f)];
        // The only pair would give 0.6, but in Expand mode the value stays at the 0.1 set before.
        map.SetMatch(new Vector2(1600, 800));
        Assert.Equal(0.1f, canvas.MatchWidthOrHeight);
    }

    /// <summary>
    /// Stands in for the platform: OpenUrl records the address and reports success without opening
    /// anything. It is neither mobile nor quitting, and handlers added to Quitting are dropped.
    /// </summary>
    private sealed class FakeApplication : IApplication
    {
        public readonly List<string> Opened = [];
        public string Version => "1";
        public string OperatingSystem => "test";
        public bool IsMobile => false;
        public NetworkReachability InternetReachability => NetworkReachability.NotReachable;
        public int SleepTimeout { get; set; }
        public bool IsQuitting => false;
        public event Action? Quitting { add { } remove { } }
        public void Quit() { }
        public bool OpenUrl(string url) { Opened.Add(url); return true; }
    }

    [Fact]
    public void Links_open_through_the_application_and_an_empty_link_opens_nothing()
    {
        var app = new FakeApplication();
        // The click is wired when the object is created, so the button comes with the template.
        var created = _rig.Loop.Instantiate(new Template("opener", root =>
        {
            var b = UiFactory.Button(root, "Open");
            var o = root.AddComponent<URLOpener>();
            o.Button = b;
        }));
        var made = created.GetComponent<URLOpener>()!;
        // Set after the click was wired, so the click has to read the application and the address
        // when it runs, not when the object was created.
        made.Application = app;
        made.SetUrl("https://example.org/help");
        made.Button!.Click();
        made.SetUrl("");
        made.Button.Click();
        // Two clicks but one entry: the click with the empty address opened nothing.
        Assert.Equal(["https://example.org/help"], app.Opened);

        var link = _rig.Loop.CreateObject("link").AddComponent<SimpleLink>();
        link.Application = app;
        link.url = "https://example.org/a";
        link.iosUrl = "https://example.org/ios";
        // Both addresses are set; with this application, which is not mobile, the general one is
        // opened and not iosUrl.
        link.OpenURL();
        Assert.Equal("https://example.org/a", app.Opened[^1]);

        created.Destroy();
        _rig.Host.Step();
        // Destroying the opener must take its handler off the button, or the button would keep a
        // reference to a dead component.
        Assert.Equal(0, made.Button.OnClick.ListenerCount);
    }
}
