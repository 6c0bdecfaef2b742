using Engine;
using Engine.Injection;
using Engine.Sprites;

namespace Code.App.Ui;

/// <summary>One icon of a table: an id and its picture.</summary>
public sealed record IconInfo(int id, Sprite? sprite);

/// <summary>Icons by integer id, built once at start-up.</summary>
public interface IIconConfigurationBase
{
    void Initialize();

    /// <summary>The icon, or null with a message when the id is unknown.</summary>
    Sprite? Get(int id);

    bool TryGet(int id, out Sprite? sprite);
}

/// <summary>Loot-box pictures by loot-box id.</summary>
public interface ILootboxIconConfiguration : IIconConfigurationBase
{
}

/// <summary>Currency pictures by currency id.</summary>
public interface ICurrencyIconConfiguration : IIconConfigurationBase
{
}

public abstract class IconConfigurationBase : IIconConfigurationBase
{
    private readonly IconInfo[] _icons;
    private readonly ILog _log;
    private readonly Dictionary<int, Sprite?> _spriteById = [];

    protected IconConfigurationBase(IEnumerable<IconInfo> icons, ILog log)
    {
        _icons = [.. icons];
        _log = log;
    }

    public void Initialize()
    {
        foreach (var icon in _icons)
        {
            // The first picture of an id stays.
            if (!_spriteById.TryAdd(icon.id, icon.sprite))
                _log.Error($"[{GetType().Name}] Already has icon with id '{icon.id}'!");
        }
    }

    public Sprite? Get(int id)
    {
        if (_spriteById.TryGetValue(id, out var sprite)) return sprite;
        _log.Error($"[{GetType().Name}] Not found icon with id '{id}'!");
        return null;
    }

    public bool TryGet(int id, out Sprite? sprite) => _spriteById.TryGetValue(id, out sprite);
}

public sealed class LootboxIconConfiguration(IEnumerable<IconInfo> icons, ILog log) : IconConfigurationBase(icons, log), ILootboxIconConfiguration;

public sealed class CurrencyIconConfiguration(IEnumerable<IconInfo> icons, ILog log) : IconConfigurationBase(icons, log), ICurrencyIconConfiguration;

public enum SpriteCategory
{
    EquipmentInSlotIcon = 0,
    EquipmentLootIcon = 1,
    Character = 2,
    DeadCharacter = 3,
    ActiveExplosive = 4,
}

/// <summary>Where the pictures of one category live under content/.</summary>
public sealed record SpriteCategoryPath(SpriteCategory category, string path);

/// <summary>Pictures by category and name, loaded from content/ without blocking.</summary>
public interface ISpriteManager
{
    Task<Sprite?> GetSpriteAsync(SpriteCategory category, string? spriteName);
}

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
        var entry = Array.Find(_pathsByCategory, p => p.category == category);
        if (entry == null)
        {
            Loop.Log.Error($"[{nameof(SpriteManager)}] Source path for category '{category}' not found!");
            return _defaultSprite;
        }
        var sprite = await SpriteResources.LoadAsync(_resources, entry.path + "/" + spriteName);
        if (sprite != null) return sprite;
        Loop.Log.Error($"Loading sprite '{spriteName}' of category '{category}' failed!");
        return _defaultSprite;
    }
}

/// <summary>Holder of the one shared picture the match asks for by name.</summary>
public interface IAssetsManager
{
    Sprite? Blood { get; }
}

public sealed class AssetsManager : Component, IAssetsManager
{
    public Sprite? BloodSprite { get; set; }

    public Sprite? Blood => BloodSprite;
}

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
