/*
 * Turns a category and a name into a path and loads the sprite through SpriteResources. Configure
 * must supply the path table first, or every named request ends in the missing-path error. Each
 * failure is logged and answered with the default sprite, which may itself be null.
 */
using Engine;
using Engine.Injection;
using Engine.Sprites;

namespace Code.App.Ui;

public sealed class SpriteManager : Component, ISpriteManager
{
    [Inject] private IResources _resources = null!;
    private SpriteCategoryPath[] _pathsByCategory = [];
    private Sprite? _defaultSprite;

    public void Configure(IEnumerable<SpriteCategoryPath> pathsByCategory, Sprite? defaultSprite)
    {
        _pathsByCategory = [.. pathsByCategory];
        _defaultSprite = defaultSprite;
    }

    public async Task<Sprite?> GetSpriteAsync(SpriteCategory category, string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName))
        {
            Loop.Log.Error($"[{nameof(SpriteManager)}] Can't load sprite with empty name! Category: {category}");
            return _defaultSprite;
        }
        // With duplicate categories the first entry wins.
        var entry = Array.Find(_pathsByCategory, p => p.category == category);
        if (entry == null)
        {
            Loop.Log.Error($"[{nameof(SpriteManager)}] Source path for category '{category}' not found!");
            return _defaultSprite;
        }
        // A path "icons" and name "helmet" give "icons/helmet", which SpriteResources completes to
        // "icons/helmet.png".
        var sprite = await SpriteResources.LoadAsync(_resources, entry.path + "/" + spriteName);
        if (sprite != null) return sprite;
        Loop.Log.Error($"Loading sprite '{spriteName}' of category '{category}' failed!");
        return _defaultSprite;
    }
}
