namespace Code.MatchView.Hud;

/// <summary>
/// Texts of whole numbers and clock readings up to an hour, all made at first use and kept: a match's timers count
/// down through values never shown before, and a steady frame must not allocate. Others are formatted each time.
/// </summary>
public static class NumberStrings
{
    public const int Cached = 3600;

    public static string Of(int value) => (uint)value < Cached ? PlainTable.Texts[value] : Format(value);

    /// <summary>"{minutes}:{seconds}", the seconds not filled to two digits: 65 reads 1:5.</summary>
    public static string MinutesSeconds(int seconds) => (uint)seconds < Cached ? ClockTable.Texts[seconds] : FormatClock(seconds);

    private static string Format(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string FormatClock(int seconds) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60}");

    // Separate holders, so each table is filled only once something reads it.
    private static class PlainTable
    {
        public static readonly string[] Texts = Fill(Format);
    }

    private static class ClockTable
    {
        public static readonly string[] Texts = Fill(FormatClock);
    }

    private static string[] Fill(Func<int, string> format)
    {
        var texts = new string[Cached];
        for (var i = 0; i < texts.Length; i++) texts[i] = format(i);
        return texts;
    }
}
