using System.Globalization;
using Engine;

namespace Code.Tools;

/// <summary>Ints per item kept in device preferences under "{itemType}_{itemId}_{valueType}".</summary>
public static class ItemSaver
{
    public static void SaveInt(string itemType, string valueType, int itemId, int value, IPreferences? preferences = null) =>
        DateTimeSaver.Prefs(preferences).SetInt(Key(itemType, valueType, itemId), value);

    /// <summary>True only for a stored value above 0; an absent key hands out -1.</summary>
    public static bool LoadInt(string itemType, string valueType, int itemId, out int value, IPreferences? preferences = null)
    {
        value = DateTimeSaver.Prefs(preferences).GetInt(Key(itemType, valueType, itemId), -1);
        return value > 0;
    }

    public static void Delete(string itemType, string valueType, int itemId, IPreferences? preferences = null) =>
        DateTimeSaver.Prefs(preferences).DeleteKey(Key(itemType, valueType, itemId));

    private static string Key(string itemType, string valueType, int itemId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", itemType, itemId, valueType);
}
