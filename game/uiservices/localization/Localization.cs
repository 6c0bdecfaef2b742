/*
 * Holds the game's texts by language and key and answers lookups in the current language.
 * Initialize creates the translator, loads the table as text, parses it into rows and turns each
 * column but the key into a LocalizationLanguage. It does not choose a language: OnLanguageChanged
 * must follow, and until a first switch lookups go to the placeholder. The current language and
 * the translator are static, so a switch or an Initialize on one instance also affects the others.
 * Machine translation is passed on to GoogleTranslation, which reads the current code back from
 * here.
 */
using System.Globalization;
using System.Net.Http;
using Code.App.FrameLoop;
using Engine;
using Zun.Core;

namespace Zun.Services.Localization;

/// <summary>
/// The ';'-separated table "Loc" (first line the column names, "KEY" among them, one column per
/// language code), the current language with its fallbacks, and the translation queue.
/// </summary>
public sealed class Localization : ILocalization
{
    public const string CSV_SOURCE_PATH = "Loc";
    public const string KEY_STRING = "KEY";
    public const string FALLBACK_LANGUAGE = LocalizationLanguageCodes.ENGLISH;

    // The current language and the translator are shared by every instance.
    private static LocalizationLanguage? _currentLanguage;
    private static GoogleTranslation? _googleTranslator;

    /// <summary>
    /// Codes are compared by exact case, as written in the table's header.
    /// </summary>
    private readonly Dictionary<string, LocalizationLanguage> _languageByCode = new(StringComparer.Ordinal);
    /// <summary>
    /// Dutch, Ukrainian, Czech, Swedish, Greek, Hindi and Unknown have no entry, so
    /// TryGetLanguageCode returns false for them.
    /// </summary>
    private readonly Dictionary<DeviceLanguage, string> _systemLanguageCodes = new()
    {
        [DeviceLanguage.English] = LocalizationLanguageCodes.ENGLISH,
        [DeviceLanguage.Russian] = LocalizationLanguageCodes.RUSSIAN,
        [DeviceLanguage.Arabic] = LocalizationLanguageCodes.ARABIC,
        [DeviceLanguage.Spanish] = LocalizationLanguageCodes.SPANISH,
        [DeviceLanguage.Portuguese] = LocalizationLanguageCodes.PORTUGUESE,
        [DeviceLanguage.French] = LocalizationLanguageCodes.FRENCH,
        [DeviceLanguage.German] = LocalizationLanguageCodes.GERMAN,
        [DeviceLanguage.Japanese] = LocalizationLanguageCodes.JAPANESE,
        [DeviceLanguage.Korean] = LocalizationLanguageCodes.KOREAN,
        [DeviceLanguage.Chinese] = LocalizationLanguageCodes.CHINESE,
        [DeviceLanguage.ChineseSimplified] = LocalizationLanguageCodes.CHINESE_SIMPLIFIED,
        [DeviceLanguage.ChineseTraditional] = LocalizationLanguageCodes.CHINESE_TRADITIONAL,
        [DeviceLanguage.Thai] = LocalizationLanguageCodes.THAI,
        [DeviceLanguage.Turkish] = LocalizationLanguageCodes.TURKISH,
        [DeviceLanguage.Vietnamese] = LocalizationLanguageCodes.VIETNAMESE,
        [DeviceLanguage.Italian] = LocalizationLanguageCodes.ITALIAN,
        [DeviceLanguage.Indonesian] = LocalizationLanguageCodes.INDONESIAN,
        [DeviceLanguage.Polish] = LocalizationLanguageCodes.POLISH,
    };
    /// <summary>
    /// Rebuilt from the keys of _languageByCode, so that each code listed here can be looked up
    /// there without a check.
    /// </summary>
    private readonly List<string> _codesInOrder = [];
    private readonly IResources _resources;
    private readonly ILog _log;
    private readonly IFrameUpdatingService _updatingService;
    private readonly TranslationSettings _translationSettings;
    private readonly LocalizationLanguage _placeHolder;
    /// <summary>
    /// Set by ParseCsvText when the header is unusable, and cleared at the start of each read. It
    /// lets Initialize report the exact fault instead of the general message for an absent or empty
    /// table.
    /// </summary>
    private string? _tableError;

    public Localization(IResources resources, ILog log, IFrameUpdatingService updatingService, TranslationSettings translationSettings)
    {
        _resources = resources;
        _log = log;
        _updatingService = updatingService;
        _translationSettings = translationSettings;
        _placeHolder = LocalizationLanguage.PlaceHolderWith(log);
    }

    public event Action? CurrentLanguageChangedEvent;

    public bool Initialized { get; private set; }

    /// <summary>The name of the device's interface culture; replaced in tests.</summary>
    internal Func<string> UiCulture { get; set; } = DeviceLanguages.CurrentCultureName;

    /// <summary>The client the translator sends with; replaced in tests.</summary>
    internal HttpClient? TranslationClient { get; set; }

    // Before the first switch lookups go to the empty placeholder, so they are marked, never a crash.
    private LocalizationLanguage Current => _currentLanguage ?? _placeHolder;

    public string CurrentLanguageCode => Current.Code;

    /// <summary>
    /// Builds a new array on each call, so a caller that changes it does not disturb the list.
    /// </summary>
    public string[] LanguageCodes => [.. _codesInOrder];

    public Task<Result> Initialize() => InitializeAsync();

    private async Task<Result> InitializeAsync()
    {
        // Created before the table is read, so Translate works even when loading fails.
        // TranslationClient has to be set before this point to take effect.
        _googleTranslator = new GoogleTranslation(this, _updatingService, _translationSettings, _log, TranslationClient);
        var rows = await ExtractFromCSVAsync(CSV_SOURCE_PATH);
        if (_tableError != null)
        {
            _log.Error($"[{nameof(Localization)}] {_tableError}");
            return Result.Fail(_tableError);
        }
        // Covers a missing resource, an empty text and a table with only a header line.
        if (rows.Count == 0)
        {
            _log.Error($"[{nameof(Localization)}] No localization! Check Loc");
            return Result.Fail("No localization! Check Loc");
        }
        RegisterLanguages(rows);
        Initialized = true;
        return Result.Success();
    }

    public string Localize(string key) => Current[key];

    public string Localize(string key, object[] parameters)
    {
        var text = Current[key];
        try
        {
            // Numbers and dates look the same in each language: 1.5 stays "1.5", even under a
            // culture with a decimal comma. A placeholder beyond the parameters, such as {1} with
            // one parameter, also raises FormatException and yields the raw text.
            return string.Format(CultureInfo.InvariantCulture, text, parameters);
        }
        catch (FormatException e)
        {
            // A stray brace in a translated text must not take the screen down with it.
            _log.Error($"[{nameof(Localization)}] Text of key '{key}' is not a valid format: {e.Message}");
            return text;
        }
    }

    public string Localize(string key, string languageCode)
    {
        // An unknown code does not fall back to English here, unlike OnLanguageChanged; the key
        // comes back through Missing.
        if (!_languageByCode.TryGetValue(languageCode, out var language))
            return string.IsNullOrEmpty(key) ? "" : LocalizationLanguage.Missing(key);
        return language[key];
    }

    public void Translate(string value, Action<string>? callback)
    {
        if (_googleTranslator == null)
        {
            _log.Error($"[{nameof(Localization)}] Translate before Initialize: the text stays untranslated");
            // Keeps the translator's own contract: empty text gets no callback, other text comes
            // back unchanged.
            if (!string.IsNullOrEmpty(value)) GoogleTranslation.Deliver(callback, value, _log);
            return;
        }
        _googleTranslator.Translate(value, callback);
    }

    /// <summary>
    /// The culture is read anew on each call. Success means only that the language has a code, not
    /// that the table has a column for it, so check with TryGetLanguageByCode before relying on it.
    /// </summary>
    public bool TryGetLanguageCode(DeviceLanguage deviceLanguage, out string code) =>
        _systemLanguageCodes.TryGetValue(DeviceLanguages.FromCultureName(UiCulture()), out code!);

    /// <summary>
    /// On false the out value is null, despite its non-nullable type.
    /// </summary>
    public bool TryGetLanguageByCode(string code, out LocalizationLanguage language) =>
        _languageByCode.TryGetValue(code, out language!);

    public LocalizationLanguage[] GetSupportedLanguages() => [.. _codesInOrder.Select(c => _languageByCode[c])];

    /// <summary>Switches to the language of the code, else "en", else an empty "NONE" placeholder.</summary>
    public void OnLanguageChanged(string code)
    {
        // The code must not be null, since the dictionary lookup throws on it. The field is set
        // before the event is raised, so handlers already read the new texts; the event is raised
        // even if the language did not change.
        _currentLanguage = _languageByCode.TryGetValue(code, out var language) ? language
            : _languageByCode.TryGetValue(FALLBACK_LANGUAGE, out var fallback) ? fallback
            : LocalizationLanguage.PlaceHolderWith(_log);
        CurrentLanguageChangedEvent?.Invoke();
    }

    public async Task<List<Dictionary<string, string>>> ExtractFromCSVAsync(string path)
    {
        _tableError = null;
        var text = await _resources.LoadAsync<string>(path);
        // A missing resource gives no rows and leaves _tableError null.
        return text == null ? [] : ParseCsvText(text);
    }

    /// <summary>Reads a table from a file of the file system; start-up uses the resource instead.</summary>
    public List<Dictionary<string, string>> ExtractFromCSV(string path)
    {
        _tableError = null;
        if (!File.Exists(path))
        {
            _log.Error("File not found: '" + path + "'");
            return [];
        }
        return ParseCsvText(File.ReadAllText(path));
    }

    /// <summary>
    /// One row per line after the header, each a map column name to cell. A table without "KEY" or
    /// naming a column twice gives no rows; a short row is padded with empty cells.
    /// </summary>
    public List<Dictionary<string, string>> ParseCsvText(string text)
    {
        _tableError = null;
        // A leading byte order mark would otherwise become part of the first column name, and
        // "KEY" in that place would not be found.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        // Blank lines vanish and there is no quoting, so a cell cannot hold a ';' or a line break.
        var lines = text.Split(["\r\n", "\r", "\n"], StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
        {
            _log.Error("CSV parsing failed or Loc.csv is empty!");
            return [];
        }
        var header = lines[0].Split(';');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var column in header)
        {
            // With a repeated name, as in "KEY;en;en", the later cell would silently overwrite the
            // earlier one in each row.
            if (seen.Add(column)) continue;
            _tableError = $"Localization table names the column '{column}' twice";
            _log.Error(_tableError);
            return [];
        }
        if (!seen.Contains(KEY_STRING))
        {
            _tableError = $"Localization table has no {KEY_STRING} column";
            _log.Error(_tableError);
            return [];
        }
        var rows = new List<Dictionary<string, string>>(lines.Length - 1);
        var shortRows = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(';');
            if (cells.Length < header.Length) shortRows++;
            var row = new Dictionary<string, string>(header.Length, StringComparer.Ordinal);
            // With header "KEY;en;de" the line "OK;Yes" gives de an empty text, while in
            // "OK;Yes;Ja;x" the fourth cell is ignored without a warning.
            for (var c = 0; c < header.Length; c++) row[header[c]] = c < cells.Length ? cells[c] : "";
            rows.Add(row);
        }
        if (shortRows > 0)
            _log.Warning($"[{nameof(Localization)}] {shortRows} row(s) of the localization table have fewer cells than the header; the missing texts are empty");
        return rows;
    }

    /// <summary>
    /// Works in two passes: the languages must exist before cells are stored in them. The first
    /// row's keys stand for the header, because ParseCsvText gives each row the same columns.
    /// </summary>
    private void RegisterLanguages(List<Dictionary<string, string>> rows)
    {
        if (rows.Count == 0) return;
        _codesInOrder.Clear();
        foreach (var column in rows[0].Keys)
        {
            if (column == KEY_STRING) continue;
            // A language of the same code is replaced; one the new table no longer names stays.
            _languageByCode[column] = new LocalizationLanguage(column, _log);
        }
        // Taken from the dictionary and not from the header, so codes kept from an earlier table
        // stay listed. On a reload _currentLanguage still points to the previous object until
        // OnLanguageChanged is called.
        foreach (var code in _languageByCode.Keys) _codesInOrder.Add(code);
        foreach (var row in rows)
        {
            var key = row[KEY_STRING];
            foreach (var (column, cell) in row)
                if (column != KEY_STRING) _languageByCode[column][key] = cell;
        }
    }

    /// <summary>Forgets the shared current language and translator.</summary>
    internal static void ResetShared()
    {
        _currentLanguage = null;
        _googleTranslator = null;
    }
}
