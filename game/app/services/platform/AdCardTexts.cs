using Engine;

namespace Code.App.Services.Platform;

/// <summary>The desktop advertisement card's own words, from the English column of content/Loc.csv; a missing key shows as itself.</summary>
public sealed record AdCardTexts(string Badge, string Title, string Rewarded, string Interstitial)
{
    public const string Table = "Loc";
    public const string Language = "en";

    public static AdCardTexts Load(IResources resources)
    {
        var lines = (resources.Load<string>(Table) ?? "").TrimStart('\uFEFF').Split(["\r\n", "\r", "\n"], StringSplitOptions.RemoveEmptyEntries);
        var column = lines.Length == 0 ? -1 : Array.IndexOf(lines[0].Split(';'), Language);
        var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; column > 0 && i < lines.Length; i++)
        {
            var cells = lines[i].Split(';');
            if (cells.Length > column && cells[column].Length > 0) byKey[cells[0]] = cells[column];
        }
        string Text(string key) => byKey.GetValueOrDefault(key, key);
        return new AdCardTexts(Text("ad_card_badge"), Text("ad_card_title"), Text("ad_card_rewarded"), Text("ad_card_interstitial"));
    }
}
