using Engine;
using Engine.Sprites;

namespace Code.App.Ui;

/// <summary>Sprites from content/ by path; a path without an extension means a PNG.</summary>
public static class SpriteResources
{
    public static Task<Sprite?> LoadAsync(IResources resources, string path)
    {
        // Sprites are not a kind the store knows by default.
        if (resources is Resources store) SpriteLoader.Register(store);
        return resources.LoadAsync<Sprite>(FileOf(path));
    }

    /// <summary>True when content/ holds a file for the sprite, readable or not.</summary>
    public static bool Exists(IResources resources, string path) => resources.Exists(FileOf(path));

    private static string FileOf(string path) => Path.HasExtension(path) ? path : path + ".png";
}
