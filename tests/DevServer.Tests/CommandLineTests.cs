/*
 * Checks the dev server's command line from parsing to exit code, and what starting the servers
 * does when a port is taken. Parse hands back a line and an error of which one is null, and the
 * tests lean on that pairing. Main runs inside the test process with the console redirected. The
 * port test binds real loopback sockets first, so that StartAllAsync runs into them.
 */
using System.Net;
using System.Net.Sockets;

namespace DevServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_port_is_an_option_and_absent_ones_keep_their_defaults()
    {
        var (line, error) = DevServerCommandLine.Parse(
            ["--router-port", "6080", "--backend-port", "6081", "--room-port", "6082", "--match-maker-port", "6056", "--connection-key", "k"]);
        Assert.Null(error);
        // Compares by value, so Game, which was not on the line, must also equal the default of a
        // fresh DevServerPorts; the next assertion pins it to 7777.
        Assert.Equal(new DevServerPorts { Router = 6080, Backend = 6081, Room = 6082, MatchMaker = 6056 }, line!.Ports);
        Assert.Equal(7777, line.Ports.Game);
        Assert.Equal("k", line.ConnectionKey);
        Assert.False(line.Help);
        Assert.True(DevServerCommandLine.Parse(["--game-port", "1", "--help"]).Line!.Help);
    }

    /// <summary>
    /// An option name after --game-port means its value is missing, while -5 is taken as the value
    /// and refused as a port. 0 and 65536 lie one outside the range 1-65535, and ' 80' shows that
    /// blanks are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--port'", "--port", "80")]
    [InlineData("Unknown option 'extra'", "extra")]
    [InlineData("Option --game-port needs a value", "--game-port")]
    [InlineData("Option --game-port needs a value", "--game-port", "--router-port", "1")]
    [InlineData("'0' is not a port", "--game-port", "0")]
    [InlineData("'65536' is not a port", "--router-port", "65536")]
    [InlineData("'-5' is not a port", "--backend-port", "-5")]
    [InlineData("'12ab' is not a port", "--room-port", "12ab")]
    [InlineData("' 80' is not a port", "--match-maker-port", " 80")]
    public void A_bad_line_is_one_line_of_error(string expected, params string[] args)
    {
        var (line, error) = DevServerCommandLine.Parse(args);
        Assert.Null(line);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Program_exits_with_2_on_a_bad_line_and_0_on_help()
    {
        // The console writers belong to the whole process: without putting them back, later tests
        // would write to the disposed ones.
        var error = Console.Error;
        var output = Console.Out;
        using var errors = new StringWriter();
        using var printed = new StringWriter();
        try
        {
            Console.SetError(errors);
            Console.SetOut(printed);
            Assert.Equal(2, Program.Main(["--game-port", "x"]));
            Assert.Equal(0, Program.Main(["--help"]));
        }
        finally
        {
            Console.SetError(error);
            Console.SetOut(output);
        }
        Assert.Contains("devserver: Option --game-port: 'x' is not a port (1-65535)" + Environment.NewLine, errors.ToString());
        Assert.Contains("--match-maker-port", printed.ToString());
    }

    [Fact]
    public async Task A_held_port_fails_naming_the_server_the_port_and_its_option()
    {
        // Port 0 lets the system pick a free port, and the listener stays open so that the port is
        // still held when the backend tries it.
        using var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        var held = ((IPEndPoint)tcp.LocalEndpoint).Port;
        var e = await Assert.ThrowsAsync<PortInUseException>(() => DevServerHost.StartAllAsync(DevServerPorts.Ephemeral with { Backend = held }));
        Assert.Equal(("backend", held, "--backend-port"), (e.Server, e.Port, e.Option));
        Assert.Contains($"port {held} is already in use", e.Message);

        // TCP and UDP ports are separate, so the game server's port has to be held by a UDP socket
        // to collide.
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var game = ((IPEndPoint)udp.LocalEndPoint!).Port;
        e = await Assert.ThrowsAsync<PortInUseException>(() => DevServerHost.StartAllAsync(DevServerPorts.Ephemeral with { Game = game }));
        Assert.Equal(("game server", "--game-port"), (e.Server, e.Option));

        await using var all = await DevServerHost.StartAllAsync(DevServerPorts.Ephemeral);
        Assert.Equal(5, all.Describe().Count);
    }
}
