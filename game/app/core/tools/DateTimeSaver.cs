using System.Globalization;
using Engine;

namespace Code.Tools;

/// <summary>A date-time kept in a device preference as the decimal text of its 64-bit binary form.</summary>
public static class DateTimeSaver
{
    public static void Save(string prefsKey, DateTime dateTime, IPreferences? preferences = null) =>
        Prefs(preferences).SetString(prefsKey, dateTime.ToBinary().ToString(CultureInfo.InvariantCulture));

    public static bool TryLoad(string prefsKey, out DateTime result, IPreferences? preferences = null)
    {
        result = DateTime.MinValue;
        var text = Prefs(preferences).GetString(prefsKey);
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

    internal static IPreferences Prefs(IPreferences? preferences) => preferences ?? EngineLoop.Current.Preferences;
}
