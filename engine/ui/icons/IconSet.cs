using Engine.Sprites;

namespace Engine.Ui.Icons;

/// <summary>
/// Icons by name, each painted into a sprite of <see cref="Resolution"/> pixels the first time it is asked for and kept,
/// so drawing one afterwards allocates nothing. Main thread only.
/// </summary>
public sealed class IconSet
{
    private readonly Dictionary<string, VectorIcon> _icons;
    private readonly Dictionary<string, Sprite> _sprites = [];

    public IconSet(IEnumerable<VectorIcon> icons, int resolution)
    {
        if (resolution is < 8 or > 1024) throw new InvalidDataException($"icon resolution {resolution} is outside 8-1024");
        Resolution = resolution;
        _icons = [];
        foreach (var icon in icons)
            if (!_icons.TryAdd(icon.Name, icon)) throw new InvalidDataException($"icon '{icon.Name}' is described twice");
    }

    public int Resolution { get; }

    public IEnumerable<string> Names => _icons.Keys;

    public bool Contains(string name) => _icons.ContainsKey(name);

    /// <summary>The painted icon, or null when no icon has that name.</summary>
    public Sprite? Get(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        if (!_icons.TryGetValue(name, out var icon)) return null;
        sprite = icon.Rasterize(Resolution);
        _sprites.Add(name, sprite);
        return sprite;
    }
}
