/*
 * Checks which lines the console logger writes at each level, how those lines are laid out, and a
 * few small helpers for timers, dictionaries, lists and arrays. The logger tests write through an
 * EngineLog into a capturing sink and read the captured lines back by position, so the order of
 * the logging calls matters. xUnit builds a new instance of the class for each case, so each one
 * starts with its own sink. The helper tests are plain calls with fixed inputs and share no state.
 */
using Code.Logging;
using Engine;
using Talvex.Contract.Common.Logging;

namespace NetClient.Tests.Logging;

public sealed class EngineConsoleLoggerTests
{
    /// <summary>
    /// Matches the head of a line up to the space before its kind. The minus sign is optional
    /// because the tick count can be negative.
    /// </summary>
    private const string Stamp = @"^\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}\|-?\d+ ";

    private readonly CapturingLogSink _sink = new();

    [Theory]
    [InlineData(0, "E")]
    [InlineData(1, "EI")]
    [InlineData(2, "ED")]
    [InlineData(3, "EID")]
    public void The_level_bits_enable_info_and_debug_lines(int level, string expected)
    {
        var logger = new EngineConsoleLogger((LogLevel)level, new EngineLog(_sink));

        logger.Error("e");
        logger.Info("i");
        logger.Debug("d");

        // Reduces each line to one letter in the order written. Whatever is neither ERROR nor INFO
        // counts as D, so a line of an unknown kind shows up as a surplus D. Errors are written
        // even at level 0; bit 1 adds info and bit 2 adds debug, so level 2 gives "ED".
        var kinds = string.Concat(_sink.Lines.Select(l => l.Message.Contains(" ERROR: ") ? "E" : l.Message.Contains(" INFO: ") ? "I" : "D"));
        Assert.Equal(expected, kinds);
    }

    [Fact]
    public void Lines_carry_utc_time_tick_count_kind_and_message_at_the_engine_levels()
    {
        var logger = new EngineConsoleLogger(LogLevel.Error, new EngineLog(_sink));
        // The logger is built at Error, so the info and debug lines below exist only if this later
        // change of level takes effect.
        logger.SetLogLevel((LogLevel)3);

        logger.Error("boom");
        logger.LogInfo("hello");
        logger.LogDebug("detail");
        logger.LogWarning("careful");
        logger.Error(new InvalidOperationException("bad"));

        var lines = _sink.Lines;
        Assert.Matches(Stamp + "ERROR: boom$", lines[0].Message);
        Assert.Equal(LogSeverity.Error, lines[0].Severity);
        Assert.Matches(Stamp + "INFO: hello$", lines[1].Message);
        Assert.Equal(LogSeverity.Normal, lines[1].Severity);
        // The kind in the text and the engine severity are separate: a DEBUG line goes out as
        // Warning, and LogWarning below writes a line of kind ERROR.
        Assert.Matches(Stamp + "DEBUG: detail$", lines[2].Message);
        Assert.Equal(LogSeverity.Warning, lines[2].Severity);
        Assert.Matches(Stamp + "ERROR: careful$", lines[3].Message);
        // The pattern has no end anchor, so text after the exception's message is accepted.
        Assert.Matches(Stamp + "ERROR: System.InvalidOperationException: bad", lines[4].Message);
        // The first 19 characters are the date and time. Subtracting dates ignores their kind, so
        // a stamp in local time would miss the one-minute window wherever local time differs from
        // UTC.
        var date = DateTime.ParseExact(lines[0].Message[..19], "MM/dd/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange((DateTime.UtcNow - date).TotalMinutes, -1, 1);
    }

    [Theory]
    [InlineData(EngineConsoleLogger.ErrorFormat, 123, "01/31/2024 13:05:09|123 ERROR: boom")]
    [InlineData(EngineConsoleLogger.InfoFormat, -5, "01/31/2024 13:05:09|-5 INFO: boom")] // the tick count wraps negative
    [InlineData(EngineConsoleLogger.DebugFormat, 0, "01/31/2024 13:05:09|0 DEBUG: boom")]
    public void A_line_is_month_day_year_24_hour_time_tick_count_and_message(string format, int tick, string expected) =>
        Assert.Equal(expected, EngineConsoleLogger.Line(format, "boom", new DateTime(2024, 1, 31, 13, 5, 9, DateTimeKind.Utc), tick));

    [Fact]
    public void The_three_part_forms_are_not_implemented()
    {
        var logger = new EngineConsoleLogger(LogLevel.Info, new EngineLog(_sink));

        Assert.Throws<NotImplementedException>(() => logger.LogInfo("s", "a", "m"));
        Assert.Throws<NotImplementedException>(() => logger.Error("s", "a", "m"));
    }
}

public sealed class HelperTests
{
    [Theory]
    [InlineData(61.0, 0)]
    [InlineData(59.9, 1)]
    [InlineData(0.0, 60)]
    public void Remaining_seconds_truncate_the_elapsed_time_and_never_go_below_zero(double secondsAgo, int expected)
    {
        var now = new DateTime(2024, 1, 31, 13, 5, 9, DateTimeKind.Utc);
        // 59.9 elapsed seconds truncate to 59 and leave 1, while 61 would leave -1 and is held at
        // 0.
        Assert.Equal(expected, TimerExtensions.GetRemainingSeconds(60, now.AddSeconds(-secondsAgo), now));
    }

    /// <summary>
    /// From 3600 seconds on, the text drops the seconds and ends in a space, which the expected
    /// strings include.
    /// </summary>
    [Theory]
    [InlineData(0, "00м 00с")]
    [InlineData(59, "00м 59с")]
    [InlineData(3600, "01ч 00м ")]
    [InlineData(90_000, "01ч 00м ")] // 25 hours: whole days are not shown
    public void Timer_text_switches_to_hours_from_one_hour(int seconds, string expected) =>
        Assert.Equal(expected, TimerExtensions.GetTimerString(seconds));

    [Fact]
    public void Collection_helpers()
    {
        var empty = new Dictionary<int, string>();
        var clone = empty.Clone();
        Assert.Empty(clone);
        Assert.NotSame(empty, clone);
        // The cast lets the extension method be called on null; the call reaches the method, and
        // the message checked below is its own.
        var error = Assert.Throws<NullReferenceException>(() => ((IDictionary<int, string>?)null).Clone());
        Assert.Equal("Dictionary cloning fail: source dictionary is null!", error.Message);

        var list = new List<int> { 1, 2, 3, 4 };
        list.RemoveIf(x => x % 2 == 0);
        Assert.Equal([1, 3], list);
        list.RemoveIf(_ => true);
        Assert.Empty(list);

        // An empty source yields the default 0, so only the returned bool tells it apart from a
        // first element that is 0.
        Assert.False(Array.Empty<int>().TryFirstOrDefault(out var none));
        Assert.Equal(0, none);
        Assert.True(new[] { 7, 8 }.TryFirstOrDefault(out var first));
        Assert.Equal(7, first);
    }
}
