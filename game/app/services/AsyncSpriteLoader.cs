using Code.App.Ui;
using Engine;
using Engine.Sprites;

namespace Code.Tools;

/// <summary>The picture of a map, from "LevelSprites/{mapId}" under content/.</summary>
public static class AsyncSpriteLoader
{
    public const string LevelSpritePath = "LevelSprites/{0}";

    public static async Task<Sprite?> GetLevelSpriteAsync(int mapId, Sprite? defaultSprite, IResources? resources = null, ILog? log = null)
    {
        var loop = resources == null || log == null ? EngineLoop.Current : null;
        var sprite = await SpriteResources.LoadAsync(resources ?? loop!.Resources, string.Format(LevelSpritePath, mapId));
        if (sprite != null) return sprite;
        (log ?? loop!.Log).Error($"Loading sprite '{mapId}' failed!");
        return defaultSprite;
    }

    /// <summary>
    /// The map's picture: its file when content/ has one, else <paramref name="drawn"/> as it is, with nothing to report.
    /// Without a drawn one, or with a file that cannot be read, the load above decides (and logs its failure).
    /// </summary>
    public static Task<Sprite?> GetLevelPictureAsync(int mapId, Sprite? drawn, Sprite? defaultSprite, IResources resources, ILog log) =>
        drawn != null && !SpriteResources.Exists(resources, string.Format(LevelSpritePath, mapId))
            ? Task.FromResult<Sprite?>(drawn)
            : GetLevelSpriteAsync(mapId, drawn ?? defaultSprite, resources, log);
}
