/*
 * Checks that RateLimitedLog caps the lines per second, sums up those it left out and cuts each
 * text to one clean line of bounded length. Time comes from a clock that only the test moves.
 */
using Talvex.Common.Utils.Logging;
using DevServer.Web;

namespace DevServer.Tests.LocalServers;

public sealed class RateLimitedLogTests
{
    [Fact]
    public void Lines_beyond_the_allowance_are_left_out_and_summed_up_once_the_second_is_over()
    {
        var clock = new ManualClock();
        var lines = new List<string>();
        var log = new RateLimitedLog(lines.Add, clock, linesPerSecond: 2);
        for (var i = 0; i < 5; i++)
        {
            log.Write("line " + i);
        }

        Assert.Equal(["line 0", "line 1"], lines);
        clock.Advance(TimeSpan.FromSeconds(1));
        log.Write("later");
        // Two of five lines pass. The summary of the other three waits for the next write after
        // the second is over and goes ahead of it.
        Assert.Equal(["line 0", "line 1", "... 3 more lines like these left out", "later"], lines);
        Assert.Equal(3, log.Suppressed);
    }

    [Theory]
    [InlineData("a\nb\r\u0007c", "a?b??c")]
    [InlineData("plain", "plain")]
    public void Lines_are_one_line_without_control_characters(string text, string expected) =>
        Assert.Equal(expected, RateLimitedLog.Clean(text));

    [Fact]
    public void Long_lines_are_cut()
    {
        var clean = RateLimitedLog.Clean(new string('x', 10_000));
        // The one character beyond the limit is the ellipsis.
        Assert.Equal(RateLimitedLog.MaxLineLength + 1, clean.Length);
        Assert.EndsWith("…", clean);
    }

    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;

        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so Advance can add ticks unconverted.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
