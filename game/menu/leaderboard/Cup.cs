using Engine;
using Engine.Ui;

namespace Code.Menu.Leaderboard;

/// <summary>A cup drawn from shapes (bowl, stem, base) in its place's colour; hidden unless set.</summary>
public sealed class Cup : Component
{
    public UiImage[] Parts { get; set; } = [];

    public Rgba? Color { get; private set; }

    public void Show(Rgba color)
    {
        Color = color;
        foreach (var part in Parts) part.Color = color;
        GameObject.SetActive(true);
    }

    public static Cup Build(GameObject parent, float size, string name = "Cup")
    {
        var root = UiFactory.Group(parent, name);
        root.SizeDelta = new System.Numerics.Vector2(size, size);
        var bowl = UiFactory.Image(root.GameObject, "Bowl", Rgba.White, size * 0.25f);
        bowl.RectTransform.Place(new(0.5f, 0.3f), System.Numerics.Vector2.Zero, new(size * 0.8f, size * 0.55f));
        var stem = UiFactory.Image(root.GameObject, "Stem", Rgba.White);
        stem.RectTransform.Place(new(0.5f, 0.68f), System.Numerics.Vector2.Zero, new(size * 0.16f, size * 0.25f));
        var foot = UiFactory.Image(root.GameObject, "Base", Rgba.White, size * 0.05f);
        foot.RectTransform.Place(new(0.5f, 0.88f), System.Numerics.Vector2.Zero, new(size * 0.6f, size * 0.14f));
        var cup = root.GameObject.AddComponent<Cup>();
        cup.Parts = [bowl, stem, foot];
        root.GameObject.SetActive(false);
        return cup;
    }
}
