/*
 * Turns a sequence of icons into a lookup by id. Initialize must run before any lookup, because
 * until then Get logs an error and TryGet returns false for every id.
 */
using Engine;
using Engine.Sprites;

namespace Code.App.Ui;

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
        // An id stored with a null sprite counts as found, so null is returned without an error.
        if (_spriteById.TryGetValue(id, out var sprite)) return sprite;
        _log.Error($"[{GetType().Name}] Not found icon with id '{id}'!");
        return null;
    }

    public bool TryGet(int id, out Sprite? sprite) => _spriteById.TryGetValue(id, out sprite);
}
