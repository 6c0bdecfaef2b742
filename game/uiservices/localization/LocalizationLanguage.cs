/*
 * Keeps the texts of one language in a map and makes gaps visible instead of failing. The indexer
 * answers an unknown key with a marked-up form of the key and a warning, while TryGet lets a
 * caller detect the gap itself, without a log line.
 */
using Engine;

namespace Zun.Services.Localization;

/// <summary>The texts of one language, by key.</summary>
public sealed class LocalizationLanguage
{
    public const string PlaceHolderCode = "NONE";

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Play" and "play" are two entries.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly ILog? _log;

    public LocalizationLanguage(string code, ILog? log = null)
    {
        Code = code;
        _log = log;
    }

    public string Code { get; }

    /// <summary>A new empty language: every lookup in it is a missing key.</summary>
    public static LocalizationLanguage PlaceHolder => new(PlaceHolderCode);

    internal static LocalizationLanguage PlaceHolderWith(ILog? log) => new(PlaceHolderCode, log);

    internal int Count => _values.Count;

    public string this[string key]
    {
        get
        {
            // An empty or null key gives an empty text with no warning, and never reaches the map,
            // which would throw on null.
            if (string.IsNullOrEmpty(key)) return "";
            if (_values.TryGetValue(key, out var text)) return text;
            _log?.Warning("[Localization]<color=magenta> No localization for key '" + key + "'!</color>");
            return Missing(key);
        }
        // Setting a key again replaces its text; unlike the getter, a null key throws here.
        set => _values[key] = value;
    }

    /// <summary>
    /// When this returns false, text is null despite its non-nullable type, so check the result
    /// first.
    /// </summary>
    internal bool TryGet(string key, out string text) => _values.TryGetValue(key, out text!);

    /// <summary>
    /// The key stays readable on screen: "menu_play" becomes "???menu_play???".
    /// </summary>
    internal static string Missing(string key) => "???" + key + "???";
}
