using Engine;

namespace Code.App.Texts;

/// <summary>
/// The game's own words from content/Loc.csv, in English (the game has no language switch), loaded once for the menu, the
/// match's HUD and the advertisement card. A text that is no key of the table is shown as it stands, so content may hold either
/// a key or a literal.
/// </summary>
public sealed class GameTexts
{
    public const string Path = "Loc";
    public const string Language = "en";
    private readonly Dictionary<string, string> _byKey;

    public GameTexts(IReadOnlyDictionary<string, string> byKey) => _byKey = new(byKey, StringComparer.Ordinal);

    public string this[string keyOrText] => TryGet(keyOrText, out var text) ? text : keyOrText;

    /// <summary>The key's text, when the table has one that is not empty.</summary>
    public bool TryGet(string key, out string text) => _byKey.TryGetValue(key, out text!) && text.Length > 0;

    /// <summary>Rows are "KEY;en;...", the key first; a missing table or column gives no texts.</summary>
    public static GameTexts Load(IResources resources)
    {
        var table = resources.Load<string>(Path) ?? "";
        var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = table.TrimStart('\uFEFF').Split(["\r\n", "\r", "\n"], StringSplitOptions.RemoveEmptyEntries);
        var column = lines.Length == 0 ? -1 : Array.IndexOf(lines[0].Split(';'), Language);
        for (var i = 1; column > 0 && i < lines.Length; i++)
        {
            var cells = lines[i].Split(';');
            if (cells.Length > column) byKey[cells[0]] = cells[column];
        }
        return new GameTexts(byKey);
    }
}
