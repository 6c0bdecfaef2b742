/*
 * Keeps dates, collections and per-item ints in device preferences. The savers reach the store
 * through DateTimeSaver.Prefs, which takes the store passed in or else the current loop's. A load
 * must repeat the key parts used to save and, for collections, the separator. Absent data shows as
 * a false result or an empty array, not as an exception.
 */
using System.ComponentModel;
using System.Globalization;
using System.Text;
using Engine;

namespace Code.Tools;

/// <summary>A date-time kept in a device preference as the decimal text of its 64-bit binary form.</summary>
public static class DateTimeSaver
{
    /// <summary>
    /// ToBinary keeps the Kind along with the ticks, so UTC and local times come back as such.
    /// </summary>
    public static void Save(string prefsKey, DateTime dateTime, IPreferences? preferences = null) =>
        Prefs(preferences).SetString(prefsKey, dateTime.ToBinary().ToString(CultureInfo.InvariantCulture));

    public static bool TryLoad(string prefsKey, out DateTime result, IPreferences? preferences = null)
    {
        // Set first, so absent text, a non-number and a number out of range all hand out MinValue
        // with false.
        result = DateTime.MinValue;
        var text = Prefs(preferences).GetString(prefsKey);
        // The sign is allowed because the binary form of a local time is negative.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary)) return false;
        try
        {
            result = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            // A number outside the date range is as good as no date.
            return false;
        }
    }

    public static void Delete(string prefsKey, IPreferences? preferences = null) => Prefs(preferences).DeleteKey(prefsKey);

    /// <summary>
    /// Looked up at each call, so a null argument follows whichever loop is current then.
    /// </summary>
    internal static IPreferences Prefs(IPreferences? preferences) => preferences ?? EngineLoop.Current.Preferences;
}

/// <summary>A collection kept in a device preference as its items' texts joined by a separator.</summary>
public static class EnumerableToStringSaver
{
    // Main thread only, like every other tool here.
    private static readonly StringBuilder Buffer = new();

    public static void Save<T>(string prefsKey, IEnumerable<T>? values, char separator, IPreferences? preferences = null)
    {
        if (values == null) return;
        Buffer.Clear();
        foreach (var value in values) Buffer.Append(System.Convert.ToString(value, CultureInfo.InvariantCulture)).Append(separator);
        // Drops the trailing separator: 1, 2, 3 with ',' builds "1,2,3,". An empty collection
        // leaves length 0, where the decrement would throw.
        if (Buffer.Length > 0) Buffer.Length--;
        DateTimeSaver.Prefs(preferences).SetString(prefsKey, Buffer.ToString());
    }

    public static string[] LoadStringedValues(string prefsKey, char separator, IPreferences? preferences = null)
    {
        var text = DateTimeSaver.Prefs(preferences).GetString(prefsKey);
        return string.IsNullOrEmpty(text) ? [] : text.Split(separator);
    }

    public static bool TryLoadAsArray<T>(string prefsKey, char separator, out T[] result, IPreferences? preferences = null)
    {
        var pieces = LoadStringedValues(prefsKey, separator, preferences);
        result = new T[pieces.Length];
        var converter = TypeDescriptor.GetConverter(typeof(T));
        // A piece that can't be converted becomes the default and keeps its place: for ints
        // "3,x,5" gives 3, 0, 5, and the method still returns true.
        for (var i = 0; i < pieces.Length; i++) result[i] = Convert<T>(converter, pieces[i]);
        return pieces.Length > 0;
    }

    public static bool TryLoadAsList<T>(string prefsKey, char separator, out List<T> result, IPreferences? preferences = null)
    {
        var loaded = TryLoadAsArray<T>(prefsKey, separator, out var array, preferences);
        result = [.. array];
        return loaded;
    }

    public static bool TryLoadAsHashSet<T>(string prefsKey, char separator, out HashSet<T> result, IPreferences? preferences = null)
    {
        var loaded = TryLoadAsArray<T>(prefsKey, separator, out var array, preferences);
        // Equal items collapse, so the set can be smaller than the stored list: "4,4,7" gives two
        // items.
        result = [.. array];
        return loaded;
    }

    private static T Convert<T>(TypeConverter converter, string piece)
    {
        try
        {
            // Parsing is invariant to match Save; a type whose converter takes no strings yields
            // its default for each piece.
            return converter.CanConvertFrom(typeof(string)) ? (T)converter.ConvertFromInvariantString(piece)! : default!;
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException or InvalidCastException)
        {
            return default!;
        }
    }
}

/// <summary>Ints per item kept in device preferences under "{itemType}_{itemId}_{valueType}".</summary>
public static class ItemSaver
{
    public static void SaveInt(string itemType, string valueType, int itemId, int value, IPreferences? preferences = null) =>
        DateTimeSaver.Prefs(preferences).SetInt(Key(itemType, valueType, itemId), value);

    /// <summary>True only for a stored value above 0; an absent key hands out -1.</summary>
    public static bool LoadInt(string itemType, string valueType, int itemId, out int value, IPreferences? preferences = null)
    {
        // A stored -1 looks the same as an absent key; a stored 0 returns false yet still hands
        // out 0.
        value = DateTimeSaver.Prefs(preferences).GetInt(Key(itemType, valueType, itemId), -1);
        return value > 0;
    }

    public static void Delete(string itemType, string valueType, int itemId, IPreferences? preferences = null) =>
        DateTimeSaver.Prefs(preferences).DeleteKey(Key(itemType, valueType, itemId));

    /// <summary>
    /// The id goes between the two types: Key("gun", "level", 7) gives "gun_7_level". Changing the
    /// format would leave values already saved out of reach.
    /// </summary>
    private static string Key(string itemType, string valueType, int itemId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", itemType, itemId, valueType);
}
