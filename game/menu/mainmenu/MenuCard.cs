using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.Menu.MainMenu;

/// <summary>A card opened over a screen, on a dimmed area so it reads as in front of what it covers.</summary>
public static class MenuCard
{
    public static readonly Rgba Dim = new(6, 10, 20, 170);

    /// <summary>
    /// The card under a hidden full-screen object named for its panel, which the panel goes on (the card's parent).
    /// The dim covers the whole screen unless an area is given, and takes no clicks, as the bare card did not outside
    /// its own rectangle.
    /// </summary>
    public static UiImage Build(GameObject root, string name, Vector2 size, Rgba color, Vector2 position = default, (Vector2 Position, Vector2 Size)? dimmed = null)
    {
        var screen = UiFactory.Image(root, name, Rgba.Transparent);
        screen.RectTransform.Stretch();
        screen.RaycastTarget = false;
        screen.GameObject.SetActive(false);
        var dim = UiFactory.Image(screen.GameObject, "Dim", Dim, dimmed == null ? 0 : UiTheme.Radius * 2);
        if (dimmed is { } area) dim.RectTransform.Place(new(0.5f, 0.5f), area.Position, area.Size);
        else dim.RectTransform.Stretch();
        dim.RaycastTarget = false;
        var card = UiFactory.Panel(screen.GameObject, "Card", color);
        card.RectTransform.Place(new(0.5f, 0.5f), position, size);
        return card;
    }

    /// <summary>The hub's middle, from its unlock strip (y 195..315) to just above its bottom buttons (from y 746), clear of both side columns.</summary>
    public static readonly (Vector2 Position, Vector2 Size) HubMiddle = (new(0, -77.5f), new(940, 565));
}
