/*
 * Works out a DeviceLanguage from the name of the interface culture. CurrentCultureName finds the
 * name, and FromCultureName turns its leading part into an enum value through a table of ISO
 * codes, or for Chinese by looking at the script and region parts that follow. A language missing
 * from the table comes out as Unknown.
 */
using System.Globalization;

namespace Zun.Services.Localization;

public static class DeviceLanguages
{
    /// <summary>
    /// Case is ignored, so "EN" finds "en". Chinese is absent because its code alone does not
    /// settle the script.
    /// </summary>
    private static readonly Dictionary<string, DeviceLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = DeviceLanguage.English, ["ru"] = DeviceLanguage.Russian, ["ar"] = DeviceLanguage.Arabic,
        ["es"] = DeviceLanguage.Spanish, ["pt"] = DeviceLanguage.Portuguese, ["fr"] = DeviceLanguage.French,
        ["de"] = DeviceLanguage.German, ["ja"] = DeviceLanguage.Japanese, ["ko"] = DeviceLanguage.Korean,
        ["th"] = DeviceLanguage.Thai, ["tr"] = DeviceLanguage.Turkish, ["vi"] = DeviceLanguage.Vietnamese,
        ["it"] = DeviceLanguage.Italian, ["id"] = DeviceLanguage.Indonesian, ["pl"] = DeviceLanguage.Polish,
        ["nl"] = DeviceLanguage.Dutch, ["uk"] = DeviceLanguage.Ukrainian, ["cs"] = DeviceLanguage.Czech,
        ["sv"] = DeviceLanguage.Swedish, ["el"] = DeviceLanguage.Greek, ["hi"] = DeviceLanguage.Hindi,
    };

    /// <summary>
    /// The interface language of this machine: the UI culture, or with invariant globalisation the
    /// locale variables (LC_ALL, LC_MESSAGES, LANG) that name it.
    /// </summary>
    public static string CurrentCultureName()
    {
        var name = CultureInfo.CurrentUICulture.Name;
        if (name.Length > 0) return name;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            // The first variable that is set and not empty wins, so LC_ALL overrides the other
            // two.
            if (!string.IsNullOrEmpty(value)) return value;
        }
        return "";
    }

    /// <summary>
    /// The language of a culture or locale name ("de-AT", "pt_BR.UTF-8"); Chinese splits into simplified
    /// and traditional by script or region.
    /// </summary>
    public static DeviceLanguage FromCultureName(string name)
    {
        // Encoding and modifier go first: "ja.UTF-8" would otherwise keep its suffix and miss the
        // table.
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        var parts = name.Split('-', '_');
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // "zh_TW" and "zh-Hant" give traditional; a bare "zh" or "zh-CN" gives simplified.
            var traditional = parts.Skip(1).Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase)
                || p.Equals("TW", StringComparison.OrdinalIgnoreCase) || p.Equals("HK", StringComparison.OrdinalIgnoreCase)
                || p.Equals("MO", StringComparison.OrdinalIgnoreCase));
            return traditional ? DeviceLanguage.ChineseTraditional : DeviceLanguage.ChineseSimplified;
        }
        return ByIsoCode.TryGetValue(language, out var found) ? found : DeviceLanguage.Unknown;
    }
}
