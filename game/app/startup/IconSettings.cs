using Code.App.Services;
using Code.App.Ui;
using Engine;

namespace Code.App.Startup;

/// <summary>content/icons.json: the currency and loot-box icon tables.</summary>
public sealed record IconSettings
{
    public const string Path = "icons.json";

    public IconEntry[] Currencies { get; init; } = [];
    public IconEntry[] Lootboxes { get; init; } = [];

    public static IconSettings Load(IResources resources) => ContentFile.Load<IconSettings>(resources, Path);

    public static IEnumerable<IconInfo> Table(IEnumerable<IconEntry> entries) => entries.Select(e => new IconInfo(e.Id, null));
}
