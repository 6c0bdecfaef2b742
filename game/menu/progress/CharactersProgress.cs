using Code.App.Services;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.Menu.Progress;

/// <summary>The hub's unlock strip: one bar per tracked character, animated one after another by their share of the change.</summary>
public sealed class CharactersProgress : Component
{
    public const float DefaultAnimationDuration = 2.0f;
    public const int BarSpacing = 128;
    public const int BarGap = 10;

    [Inject] private ISelectedCharacterProvider _selected = null!;
    [Inject] private ICharacterImageProvider _images = null!;
    [Inject] private ICharactersProgressProvider _progress = null!;
    private bool _subscribed;

    public float ProgressBarsAnimationDuration { get; set; } = DefaultAnimationDuration;
    public List<CharacterProgressBar> ProgressWidgets { get; set; } = [];
    public CharacterPortrait Portrait { get; set; } = null!;

    protected override void OnEnable()
    {
        if (_subscribed || _selected == null) return;
        _selected.SelectedCharacterChangedEvent += Refresh;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _selected.SelectedCharacterChangedEvent -= Refresh;
    }

    public async Task Refresh()
    {
        Portrait.Image = _images.TryGetLarge(_selected.SelectedCharacterId, out var image) ? image : null;
        var infos = _progress.GetCharactersInfo();
        var n = Math.Min(infos.Count, ProgressWidgets.Count);
        var deltas = new float[n];
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var info = infos[i];
            var bar = ProgressWidgets[i];
            deltas[i] = info.progress - bar.Progress;
            total += deltas[i];
            bar.SetMoneyNeeded(info.moneyToClaimRemain);
            bar.SetCharacterId(info.characterId);
            bar.SetIcon(info.icon);
            bar.SetStatus(info.status);
        }
        for (var i = 0; i < n; i++)
        {
            // No change, or changes that cancel out, leave no positive share: the bar is set at once.
            var duration = total == 0 ? 0 : ProgressBarsAnimationDuration * deltas[i] / total;
            var bar = ProgressWidgets[i];
            bar.SetAnimationDuration(float.IsFinite(duration) ? duration : 0);
            await bar.SetProgress(infos[i].progress);
        }
    }

    /// <summary>The strip under the hub's portrait: seven bars in a row.</summary>
    public static CharactersProgress Build(GameObject hub, CharacterPortrait portrait, int bars = CharactersProgressProvider.TRACK_CHARACTERS_COUNT)
    {
        // Under the wallet, above the portrait, clear of the right column.
        var row = UiFactory.Group(hub, "CharactersProgress");
        row.Place(new(0.5f, 0), new(0, 195), new(bars * BarSpacing, 120));
        var strip = row.GameObject.AddComponent<CharactersProgress>();
        strip.Portrait = portrait;
        for (var i = 0; i < bars; i++) strip.ProgressWidgets.Add(CharacterProgressBar.Build(row.GameObject, new(BarGap / 2f + i * BarSpacing, 0)));
        return strip;
    }
}
