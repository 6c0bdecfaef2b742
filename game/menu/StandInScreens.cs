using Code.App.Ui;
using Code.Menu.MainMenu;
using Code.Menu.Progress;
using Engine;
using Engine.Ui;

namespace Code.Menu;

/// <summary>A screen not built yet: its title and a button back to the hub.</summary>
public abstract class StandInPanel : CustomPanelBase
{
    public Button BackButton { get; set; } = null!;

    /// <summary>True: opened over the hub, closing returns to it; false: a full screen that reopens the hub.</summary>
    protected abstract bool InStack { get; }

    protected override void OnCreate() => BackButton.OnClick.AddListener(OnBack);

    protected override void OnDestroy() => BackButton.OnClick.RemoveAllListeners();

    public void OnBack()
    {
        if (InStack) Close();
        else PanelController.Open<MainPanel>(false, null, true).Forget(Loop.Log, GetType().Name);
    }
}

/// <summary>Stand-in of the chest list screen.</summary>
public sealed class ChestListPanel : StandInPanel
{
    protected override bool InStack => false;
}

/// <summary>Stand-in of the daily chest, opened over the hub.</summary>
public sealed class EverydayChestPanel : StandInPanel
{
    protected override bool InStack => true;
}

/// <summary>Stand-in of the loot-box result, opened over the hub.</summary>
public sealed class ChestOpenPanel : StandInPanel
{
    protected override bool InStack => true;
}

/// <summary>A hub badge with a count; hidden at 0.</summary>
public abstract class CountBadge : Component
{
    public UiText Count { get; set; } = null!;

    protected abstract int Current();

    public void Refresh()
    {
        var count = Current();
        Count.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameObject.SetActive(count > 0);
    }
}

/// <summary>Loot-box badge stand-in: no box to open.</summary>
public sealed class LootboxNotification : CountBadge
{
    protected override int Current() => 0;
}

/// <summary>Stand-in of the unlock strip: shows the selected character's picture; no progress bars yet.</summary>
public sealed class CharactersProgress : Component
{
    [Engine.Injection.Inject] private ISelectedCharacterProvider _selected = null!;
    [Engine.Injection.Inject] private ICharacterImageProvider _images = null!;

    public CharacterPortrait Portrait { get; set; } = null!;

    public Task Refresh()
    {
        Portrait.Image = _images.TryGetLarge(_selected.SelectedCharacterId, out var image) ? image : null;
        return Task.CompletedTask;
    }
}

/// <summary>Draws a character picture from shapes: a round body, a belly patch and two eyes.</summary>
public sealed class CharacterPortrait : Component
{
    private CharacterImage? _image;

    public UiImage Body { get; set; } = null!;
    public UiImage Belly { get; set; } = null!;
    public UiImage LeftEye { get; set; } = null!;
    public UiImage RightEye { get; set; } = null!;

    public CharacterImage? Image
    {
        get => _image;
        set
        {
            _image = value;
            GameObject.SetActive(value != null);
            if (value == null) return;
            Body.Color = value.Body;
            Belly.Color = value.Accent;
        }
    }

    public static CharacterPortrait Build(GameObject parent, float size, string name = "Portrait")
    {
        var root = UiFactory.Group(parent, name);
        root.SizeDelta = new System.Numerics.Vector2(size, size);
        var body = UiFactory.Image(root.GameObject, "Body", Rgba.White, size / 2);
        body.RectTransform.Stretch();
        var belly = UiFactory.Image(root.GameObject, "Belly", Rgba.White, size * 0.22f);
        belly.RectTransform.Place(new(0.5f, 0.72f), System.Numerics.Vector2.Zero, new(size * 0.5f, size * 0.44f));
        var left = UiFactory.Image(root.GameObject, "LeftEye", Rgba.White, size * 0.08f);
        left.RectTransform.Place(new(0.36f, 0.36f), System.Numerics.Vector2.Zero, new(size * 0.16f, size * 0.16f));
        var right = UiFactory.Image(root.GameObject, "RightEye", Rgba.White, size * 0.08f);
        right.RectTransform.Place(new(0.64f, 0.36f), System.Numerics.Vector2.Zero, new(size * 0.16f, size * 0.16f));
        var portrait = root.GameObject.AddComponent<CharacterPortrait>();
        portrait.Body = body;
        portrait.Belly = belly;
        portrait.LeftEye = left;
        portrait.RightEye = right;
        return portrait;
    }
}
