/*
 * Gives the match panels a common frame and places their labels and buttons. Frame is called first
 * and returns the root, which the panel component goes on, and the card, which serves as parent
 * for Label and Button.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.MatchView.MatchEnd;

/// <summary>The look the match screens share: a dimmed backdrop and a centred card with a title.</summary>
internal static class ScreenParts
{
    /// <summary>
    /// An alpha of 170 out of 255 covers about two thirds, so the match stays faintly visible.
    /// </summary>
    public static readonly Rgba Dim = new(8, 10, 18, 170);

    public static (GameObject Root, GameObject Card) Frame(GameObject panelsRoot, string name, string title, Vector2 size, Rgba titleColor)
    {
        var root = UiFactory.Group(panelsRoot, name);
        root.Stretch();
        UiFactory.Image(root.GameObject, "Backdrop", Dim).RectTransform.Stretch();
        var card = UiFactory.Panel(root.GameObject, "Card");
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // EndGamePanel finds this label by the name "Title". Its width leaves 20 free on either
        // side: 680 on a 720 card.
        Label(card.GameObject, title, UiTheme.TitleFontSize, titleColor, new Vector2(0, 28), new Vector2(size.X - 40, 70), "Title");
        return (root.GameObject, card.GameObject);
    }

    public static UiText Label(GameObject parent, string text, float size, Rgba color, Vector2 fromTop, Vector2 area, string name = "Label")
    {
        var label = UiFactory.Label(parent, text, size, color, HorizontalAlign.Center, name);
        label.RectTransform.Place(new Vector2(0.5f, 0), fromTop, area, new Vector2(0.5f, 0));
        return label;
    }

    public static Button Button(GameObject parent, string text, Rgba color, Vector2 fromBottom, string name, float width = 300)
    {
        var button = UiFactory.Button(parent, text, color, name);
        // Anchored to the bottom edge, so a negative y lifts the button: -40 leaves 40 below it.
        button.RectTransform.Place(new Vector2(0.5f, 1), fromBottom, new Vector2(width, 76), new Vector2(0.5f, 1));
        return button;
    }
}
