/*
 * Checks how NetworkLibraryLog turns LiteNetLib's messages into log lines, using a fake clock that
 * moves only when told to.
 */
using DevServer;
using LiteNetLib;
using Microsoft.Extensions.Time.Testing;

namespace DevServer.Tests;

public class NetworkLibraryLogTests
{
    [Fact]
    public void Problems_become_single_lines_chatter_is_dropped_and_a_flood_is_cut_to_the_limit()
    {
        var lines = new List<string>();
        var time = new FakeTimeProvider();
        var log = new NetworkLibraryLog(lines.Add, time);

        log.WriteNet(NetLogLevel.Error, "[B]Bind exception: {0}", "System.Net.Sockets.SocketException (98): Address in use\n   at System.Net.Sockets.Socket.Bind()");
        log.WriteNet(NetLogLevel.Info, "[NM] connected");
        // The unclosed brace makes this an invalid format string, so the text must come out
        // unformatted instead of throwing.
        log.WriteNet(NetLogLevel.Warning, "bad {format", 1);
        Assert.Equal(["LiteNetLib Error: [B]Bind exception: System.Net.Sockets.SocketException (98): Address in use", "LiteNetLib Warning: bad {format"], lines);

        for (var i = 0; i < 400_000; i++) log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        time.Advance(TimeSpan.FromSeconds(1));
        log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");

        // Two earlier lines and 18 of the flood fill a limit of 20; after the second come the
        // summary and one new line. 400000 - 18 = 399982.
        Assert.Equal(22, lines.Count);
        Assert.Equal("... 399982 more lines like these left out", lines[^2]);
    }
}
