using Code.Menu.Progress;
using Engine;
using Engine.Ui;

namespace Code.Menu;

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
