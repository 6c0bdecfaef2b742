/*
 * Shows one character's unlock progress and opens the selecting popup when clicked. Build creates
 * the widgets and subscribes a look to each status event; the owner then pushes in the id, icon,
 * money, progress and status through the setters. The status is not stored: SetStatus only raises
 * the matching event, and the listeners change the colours and the money label.
 */
using System.Globalization;
using System.Numerics;
using Code.App.Ui;
using Code.Menu.Shop;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.Menu.Progress;

/// <summary>One character's unlock bar: icon, money still needed, fill and a look per status.</summary>
public sealed class CharacterProgressBar : Component
{
    /// <summary>
    /// Despite the name, this colours the track behind the fill in all statuses; a locked card gets
    /// UiTheme.Panel.
    /// </summary>
    public static readonly Rgba LockedColor = Rgba.Hex(0x3A4262);
    public static readonly Rgba FillColor = Rgba.Hex(0xF5B83D);
    public static readonly Rgba ReadyColor = Rgba.Hex(0x38C98B);

    [Inject] private IPanelController _panelController = null!;
    /// <summary>
    /// Stays 0 until SetCharacterId is called, and OnSelect ignores clicks for 0 and below.
    /// </summary>
    private int _characterId;

    public readonly UiEvent onLocked = new();
    public readonly UiEvent onInProgress = new();
    public readonly UiEvent onAvailableToGet = new();
    public readonly UiEvent onGot = new();
    public readonly UiEvent onSelected = new();

    public CharacterPortrait Icon { get; set; } = null!;
    /// <summary>
    /// Optional: Build leaves it null, which is why SetIcon checks it.
    /// </summary>
    public CharacterPortrait? ReadyIcon { get; set; }
    public UiText MoneyNeeded { get; set; } = null!;
    public Button SelectButton { get; set; } = null!;
    public AnimatedFillingImage? AnimatedBar { get; set; }
    public float ProgressAnimationDuration { get; set; } = CharactersProgress.DefaultAnimationDuration;

    /// <summary>
    /// The target value, set before the animation starts, so it can be ahead of what the bar shows.
    /// </summary>
    public float Progress { get; private set; }

    public int CharacterId => _characterId;

    /// <summary>
    /// SelectButton is used without a null check, so it has to be assigned before this runs.
    /// </summary>
    protected override void OnCreate() => SelectButton.OnClick.AddListener(OnSelect);

    protected override void OnDestroy() => SelectButton.OnClick.RemoveAllListeners();

    /// <summary>
    /// Completes when the animation's task does, or at once without an animated bar. The value is
    /// passed on as given, with no clamping here.
    /// </summary>
    public async Task SetProgress(float value)
    {
        Progress = value;
        if (AnimatedBar != null) await AnimatedBar.SetValue(value, ProgressAnimationDuration);
    }

    /// <summary>
    /// Invariant digits without grouping: 12500 shows as "12500". A negative remainder is written
    /// too, but the looks for reached thresholds hide the label.
    /// </summary>
    public void SetMoneyNeeded(long value) => MoneyNeeded.Text = value.ToString(CultureInfo.InvariantCulture);

    public void SetIcon(CharacterImage? image)
    {
        Icon.Image = image;
        if (ReadyIcon != null) ReadyIcon.Image = image;
    }

    /// <summary>
    /// Raises one event per call, even if the status has not changed; a value outside the five
    /// cases raises none and leaves the previous look.
    /// </summary>
    public void SetStatus(CharacterUnlockProgressStatus status)
    {
        switch (status)
        {
            case CharacterUnlockProgressStatus.Locked: onLocked.Invoke(); break;
            case CharacterUnlockProgressStatus.InProgress: onInProgress.Invoke(); break;
            case CharacterUnlockProgressStatus.AvailableToGet: onAvailableToGet.Invoke(); break;
            case CharacterUnlockProgressStatus.Got: onGot.Invoke(); break;
            case CharacterUnlockProgressStatus.Selected: onSelected.Invoke(); break;
        }
    }

    public void SetCharacterId(int characterId) => _characterId = characterId;

    public void SetAnimationDuration(float duration) => ProgressAnimationDuration = duration;

    private void OnSelect()
    {
        if (_characterId <= 0) return;
        // Not awaited, because a click handler returns nothing; Forget is given the log and this
        // class's name instead.
        _panelController.Open<CharacterSelectingPopup>(true, new Dictionary<string, object> { ["CharacterId"] = _characterId }, true)
            .Forget(Loop.Log, nameof(CharacterProgressBar));
    }

    /// <summary>
    /// The width is the spacing minus the gap, so bars placed one BarSpacing apart keep BarGap free
    /// between them.
    /// </summary>
    public static CharacterProgressBar Build(GameObject row, Vector2 position)
    {
        var button = UiFactory.Button(row, "", UiTheme.Surface, "Bar");
        button.RectTransform.Place(new(0, 0.5f), position, new(CharactersProgress.BarSpacing - CharactersProgress.BarGap, 120));
        var go = button.GameObject;
        var icon = CharacterPortrait.Build(go, 64, "Icon");
        icon.GameObject.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 6), new(56, 56));
        var track = UiFactory.Image(go, "Track", LockedColor, 8);
        track.RectTransform.Place(new(0.5f, 1), new(0, -40), new(100, 14));
        var fill = UiFactory.Image(track.GameObject, "Fill", FillColor, 8);
        fill.RectTransform.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        // Empty until the first SetProgress, which drives this image through the
        // AnimatedFillingImage added to the same object.
        fill.FillAmount = 0;
        var money = UiFactory.Label(go, "", 22, UiTheme.Text, HorizontalAlign.Center, "Money");
        money.RectTransform.Place(new(0.5f, 1), new(0, -8), new(116, 26));
        var bar = go.AddComponent<CharacterProgressBar>();
        bar.Icon = icon;
        bar.MoneyNeeded = money;
        bar.SelectButton = button;
        bar.AnimatedBar = fill.GameObject.AddComponent<AnimatedFillingImage>();
        var body = button.GetComponent<UiImage>()!;
        // The money still owed means something only until the threshold is reached: past it the remainder is negative
        // (the amount paid beyond it), which under a character already had read as a loss.
        void Look(Rgba card, Rgba bar, bool owes)
        {
            body.Color = card;
            fill.Color = bar;
            money.GameObject.SetActive(owes);
        }
        // Until the first SetStatus the bar keeps the colours it was built with, which match
        // InProgress. The fill colour and the money label change together at AvailableToGet;
        // within each group only the card colour tells the statuses apart.
        bar.onLocked.AddListener(() => Look(UiTheme.Panel, FillColor, true));
        bar.onInProgress.AddListener(() => Look(UiTheme.Surface, FillColor, true));
        bar.onAvailableToGet.AddListener(() => Look(UiTheme.Surface, ReadyColor, false));
        bar.onGot.AddListener(() => Look(UiTheme.SurfaceRaised, ReadyColor, false));
        bar.onSelected.AddListener(() => Look(UiTheme.AccentSoft, ReadyColor, false));
        return bar;
    }
}
