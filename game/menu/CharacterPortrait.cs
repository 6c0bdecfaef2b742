/*
 * Shows a character's figure in the menu, or hides itself when there is no character. Build
 * creates the object and its figure; assigning Image afterwards passes the look on to that figure.
 */
using Code.App.Looks;
using Code.Menu.Progress;
using Engine;
using Engine.Ui;

namespace Code.Menu;

/// <summary>A character picture of the menu: the shared figure of the character's look.</summary>
public sealed class CharacterPortrait : Component
{
    private CharacterImage? _image;

    public CharacterFigure Figure { get; set; } = null!;
    public UiImage Body => Figure.Body;
    public UiImage Belly => Figure.Belly;
    public UiImage LeftEye => Figure.LeftEye;
    public UiImage RightEye => Figure.RightEye;

    public CharacterImage? Image
    {
        get => _image;
        // Null hides the whole object and clears the figure's look. Figure must already be set, as
        // Build does, because the setter writes to it.
        set
        {
            _image = value;
            GameObject.SetActive(value != null);
            Figure.Look = value?.Look;
        }
    }

    public static CharacterPortrait Build(GameObject parent, float size, string name = "Portrait")
    {
        var root = UiFactory.Group(parent, name);
        root.SizeDelta = new System.Numerics.Vector2(size, size);
        var portrait = root.GameObject.AddComponent<CharacterPortrait>();
        portrait.Figure = CharacterFigure.Build(root.GameObject, size);
        return portrait;
    }
}
