using Code.App.Services;
using Code.App.Ui;
using Engine;
using Engine.Ui.Icons;

namespace Code.App.Startup;

/// <summary>content/icons.json: the drawings, and which of them stands for each currency and loot box.</summary>
public sealed record IconSettings
{
    public const string Path = "icons.json";

    /// <summary>Pixels a side each drawing is painted at.</summary>
    public int Resolution { get; init; } = 128;
    public IconEntry[] Currencies { get; init; } = [];
    public IconEntry[] Lootboxes { get; init; } = [];
    public Dictionary<string, VectorShape[]> Drawings { get; init; } = [];

    public static IconSettings Load(IResources resources) => ContentFile.Load<IconSettings>(resources, Path);

    /// <summary>The drawings checked whole: each makes sense and every name the tables and the screens use is drawn.</summary>
    public IconSet BuildSet()
    {
        try
        {
            var set = new IconSet(Drawings.Select(d => new VectorIcon(d.Key, d.Value ?? [])), Resolution);
            var used = Currencies.Concat(Lootboxes).Select(e => e.Icon).Concat(IconNames.All);
            foreach (var name in used)
                if (!set.Contains(name)) throw new InvalidDataException($"icon '{name}' is used but not drawn");
            return set;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"content/{Path}: {e.Message}", e);
        }
    }

    public static IEnumerable<IconInfo> Table(IEnumerable<IconEntry> entries, IconSet set) => entries.Select(e => new IconInfo(e.Id, set.Get(e.Icon)));
}
