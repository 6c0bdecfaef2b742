/*
 * Stores a collection under one preference key as separator-joined text and reads it back as
 * strings, an array, a list or a hash set. The typed loads all pass through TryLoadAsArray, which
 * splits the stored text and converts the pieces one by one. Saves share one static buffer, so two
 * of them must not overlap. Loading needs the same separator as saving.
 */
using System.ComponentModel;
using System.Globalization;
using System.Text;
using Engine;

namespace Code.Tools;

/// <summary>A collection kept in a device preference as its items' texts joined by a separator.</summary>
public static class EnumerableToStringSaver
{
    // Main thread only, like every other tool here.
    private static readonly StringBuilder Buffer = new();

    public static void Save<T>(string prefsKey, IEnumerable<T>? values, char separator, IPreferences? preferences = null)
    {
        if (values == null) return;
        Buffer.Clear();
        // Invariant culture makes the text independent of the device's language; a null item
        // becomes an empty piece.
        foreach (var value in values) Buffer.Append(System.Convert.ToString(value, CultureInfo.InvariantCulture)).Append(separator);
        // Drops the trailing separator: 1, 2, 3 with ',' builds "1,2,3," and stores "1,2,3". An
        // empty collection leaves length 0, where the decrement would throw.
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
        for (var i = 0; i < pieces.Length; i++) result[i] = Convert<T>(converter, pieces[i]);
        // True means there was text to split, not that the pieces converted: for ints "3,x,5"
        // gives 3, 0, 5 and true.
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
        result = [.. array];
        return loaded;
    }

    private static T Convert<T>(TypeConverter converter, string piece)
    {
        try
        {
            return converter.CanConvertFrom(typeof(string)) ? (T)converter.ConvertFromInvariantString(piece)! : default!;
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException or InvalidCastException)
        {
            return default!;
        }
    }
}
