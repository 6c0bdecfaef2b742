using Code.App.Ui;
using Code.MatchView.MatchEnd;
using Engine;
using Engine.Input;
using Engine.Ui;

namespace Code.MatchView.Hud;

/// <summary>A text showing a whole number; it is rewritten only when the number changes, so a steady frame allocates nothing.</summary>
public sealed class NumberText
{
    private int? _shown;

    public NumberText(UiText text) => Text = text;

    public UiText Text { get; }

    public void Write(int value)
    {
        if (_shown == value) return;
        _shown = value;
        Text.Text = NumberStrings.Of(value);
    }
}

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

/// <summary>The match screens' leave key: Esc opens the leave confirmation from the panel on top, as its button does.</summary>
public static class LeaveKey
{
    public static bool Pressed(EngineLoop loop) =>
        UiSystem.Of(loop) is { Input: { } input, KeyboardCaptured: false } && input.IsKeyPressed(Key.Escape);

    public static void OpenConfirmation(IPanelController panels, EngineLoop loop) =>
        panels.Open<ReturnToMenuPanel>(true, null, true).Forget(loop.Log);
}
