/*
 * Shows an item's picture as a character portrait, a sprite or a plain coloured tile, whichever
 * Show is given, on two stretched children of one square root.
 */
using Code.Menu.Progress;
using Engine;
using Engine.Ui;

namespace Code.Menu.Lootbox;

/// <summary>The picture shown for a game item: a sprite when the icon tables have one, else a coloured tile.</summary>
public sealed class ItemIcon : Component
{
    public UiImage Image { get; set; } = null!;
    public CharacterPortrait Portrait { get; set; } = null!;

    public void Show(Engine.Sprites.Sprite? sprite, CharacterImage? character, Rgba fallback)
    {
        // Both children are set on each call, so a reused icon keeps nothing of its last item. A
        // character image hides the tile even if a sprite is given too.
        Portrait.Image = character;
        Image.GameObject.SetActive(character == null);
        Image.Sprite = sprite;
        // The fallback colour is for the bare tile; a sprite gets white instead.
        Image.Color = sprite != null ? Rgba.White : fallback;
    }

    public static ItemIcon Build(GameObject parent, float size)
    {
        var root = UiFactory.Group(parent, "Icon");
        root.SizeDelta = new System.Numerics.Vector2(size, size);
        // The last argument grows with the icon: 28 for the size of 140 used on the item card.
        var image = UiFactory.Image(root.GameObject, "Tile", UiTheme.Warning, size * 0.2f);
        image.RectTransform.Stretch();
        var portrait = CharacterPortrait.Build(root.GameObject, size);
        portrait.GameObject.GetComponent<RectTransform>()!.Stretch();
        var icon = root.GameObject.AddComponent<ItemIcon>();
        icon.Image = image;
        icon.Portrait = portrait;
        return icon;
    }
}
