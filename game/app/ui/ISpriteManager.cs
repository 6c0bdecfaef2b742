using Engine.Sprites;

namespace Code.App.Ui;

/// <summary>Pictures by category and name, loaded from content/ without blocking.</summary>
public interface ISpriteManager
{
    Task<Sprite?> GetSpriteAsync(SpriteCategory category, string? spriteName);
}
