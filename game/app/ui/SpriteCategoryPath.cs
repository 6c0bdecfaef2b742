namespace Code.App.Ui;

/// <summary>Where the pictures of one category live under content/.</summary>
public sealed record SpriteCategoryPath(SpriteCategory category, string path);
