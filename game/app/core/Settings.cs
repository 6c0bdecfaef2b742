/*
 * Keeps settings in a list for order and in a map for lookup, both sharing the same Clamped
 * objects. The constructor fills just the list; Init or the indexer builds the map. Contains, Add
 * and Remove read the map without building it, so call Init first on a collection made from
 * parameters.
 */
using Engine;

namespace Code.App.Core;

/// <summary>A named collection of bounded values: an ordered list with a map by name built on first use.</summary>
public sealed class Settings
{
    private readonly List<Setting> settings = [];
    private readonly Dictionary<SettingName, Clamped> dict = [];
    private readonly ILog? _log;
    private bool inited;

    public Settings(ILog? log = null) => _log = log;

    public Settings(IEnumerable<Setting> parameters, ILog? log = null) : this(log) => settings.AddRange(parameters);

    public IReadOnlyList<Setting> Parameters => settings;

    public void Init()
    {
        if (inited) return;
        // The first of two equal names wins; the counts then differ, which is logged.
        foreach (var setting in settings) dict.TryAdd(setting.Name, setting.Value);
        if (dict.Count != settings.Count) _log?.Error("dict.count != list.Count");
        inited = true;
    }

    public bool Contains(SettingName name) => dict.ContainsKey(name);

    public void Add(Setting setting)
    {
        if (dict.TryGetValue(setting.Name, out var held))
        {
            // Copies the numbers into the held object, so its subscribers stay attached and are
            // notified.
            held.Set(setting.Value);
            return;
        }
        settings.Add(setting);
        dict[setting.Name] = setting.Value;
    }

    public void Remove(SettingName name)
    {
        if (!dict.Remove(name)) return;
        var index = settings.FindIndex(s => s.Name == name);
        if (index >= 0) settings.RemoveAt(index);
    }

    public Settings Clone()
    {
        var clone = new Settings(_log);
        foreach (var setting in settings) clone.Add(setting.Clone());
        clone.Init();
        return clone;
    }

    public Clamped this[SettingName name]
    {
        get
        {
            Init();
            // A missing name yields a new zero value that is not stored, so changes to it do not
            // reach the collection.
            return dict.TryGetValue(name, out var value) ? value : new Clamped(0);
        }
        set
        {
            Init();
            if (!dict.ContainsKey(name))
            {
                Add(new Setting(name, value));
                return;
            }
            // Map and list must agree, or Parameters and the indexer would answer differently.
            dict[name] = value;
            var entry = settings.Find(s => s.Name == name);
            if (entry != null) entry.Value = value;
        }
    }

    public void Sum(Settings other)
    {
        // The + changes the held value in place, 5 and 3 giving 8; for a missing name it fills the
        // new zero value, which the setter then adds.
        foreach (var setting in other.settings) this[setting.Name] = this[setting.Name] + setting.Value;
    }
}
