using Code.App.Ui;
using Engine;
using Engine.Ui;

namespace Code.Menu.Leaderboard;

/// <summary>A drawn cup of a podium place, gold, silver or bronze by the place's colour; hidden unless set.</summary>
public sealed class Cup : Component
{
    /// <summary>The tier colours, first place first, matching <see cref="IconNames.Cups"/>.</summary>
    public static readonly Rgba[] TierColors = [Rgba.Hex(0xFFD700), Rgba.Hex(0xC0C0C0), Rgba.Hex(0xCD7F32)];

    public UiImage Image { get; set; } = null!;
    public IconImage Drawing { get; set; } = null!;

    public Rgba? Color { get; private set; }

    public void Show(Rgba color)
    {
        Color = color;
        Image.Color = color;
        Drawing.Icon = IconNames.Cups[NearestTier(color)];
        GameObject.SetActive(true);
    }

    public static int NearestTier(Rgba color)
    {
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < TierColors.Length; i++)
        {
            var t = TierColors[i];
            var d = Square(t.R - color.R) + Square(t.G - color.G) + Square(t.B - color.B);
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }

    private static int Square(int v) => v * v;

    public static Cup Build(GameObject parent, float size, string name = "Cup")
    {
        var root = UiFactory.Group(parent, name);
        root.SizeDelta = new System.Numerics.Vector2(size, size);
        // Without the drawings the cup shows as a tile of its colour.
        var image = UiFactory.Image(root.GameObject, "Drawing", Rgba.White, size * 0.2f);
        image.RectTransform.Stretch();
        image.RaycastTarget = false;
        var cup = root.GameObject.AddComponent<Cup>();
        cup.Image = image;
        cup.Drawing = IconImage.On(image, IconNames.Cups[0]);
        root.GameObject.SetActive(false);
        return cup;
    }
}
