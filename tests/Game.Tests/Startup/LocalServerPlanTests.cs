/*
 * Checks decisions taken before the game boots, without starting a process or window: which ports
 * the local servers get from network.json, what a command line means and which content file
 * belongs to a build folder. LocalServerPlan.Read takes JSON text and throws InvalidDataException
 * when the plan cannot hold, whereas GameCommandLine.Parse reports through a pair where either the
 * line or the error is null. The last test builds a small repository tree in the temp folder and
 * deletes it afterwards.
 */
using Code;
using Code.App.Startup;
using DevServer;

namespace Game.Tests.Startup;

public class LocalServerPlanTests
{
    [Fact]
    public void The_shipped_configuration_starts_the_local_servers_on_the_ports_the_client_uses()
    {
        var plan = LocalServerPlan.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "network.json")));
        Assert.True(plan.Local);
        // Compares the shipped file with the defaults of DevServerPorts, so a port changed in one
        // place has to be changed in the other.
        Assert.Equal(new DevServerPorts(), plan.Ports);
    }

    [Fact]
    public void Every_port_comes_from_the_endpoint_the_client_is_configured_with()
    {
        var plan = LocalServerPlan.Read("""
            { "localServers": true, "routerUrl": "http://localhost:6000",
              "debugServer": { "backendPort": 6001, "gameServerPort": 6002, "gameServerHttpPort": 6003 },
              "pair": { "matchMakerPort": 6004 } }
            """);
        // Only the router port is taken out of an address; the others have their own keys. Game
        // comes from gameServerPort and Room from gameServerHttpPort, which are easy to swap.
        Assert.Equal(new DevServerPorts { Router = 6000, Backend = 6001, Game = 6002, Room = 6003, MatchMaker = 6004 }, plan.Ports);
        Assert.False(LocalServerPlan.Read("""{ "routerUrl": "https://router.example.com" }""").Local);
    }

    [Theory]
    [InlineData("""{ "localServers": "yes" }""", "'localServers' must be true or false")]
    [InlineData("""{ "localServers": true, "routerUrl": "http://10.1.2.3:5080" }""", "is not on this machine")]
    [InlineData("""{ "localServers": true, "routerUrl": "router" }""", "is not an address")]
    public void A_plan_that_cannot_hold_is_a_clear_error(string json, string message) =>
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => LocalServerPlan.Read(json)).Message);

    [Fact]
    public void The_game_s_command_line_picks_the_servers_the_file_and_the_screenshot()
    {
        var (line, error) = GameCommandLine.Parse(["--servers", "remote", "--network", "n.json", "--screenshot", "s.png", "--frames", "5", "--timeout", "9"]);
        Assert.Null(error);
        Assert.Equal(new GameCommandLine { LocalServers = false, NetworkPath = "n.json", Screenshot = "s.png", Frames = 5, TimeoutSeconds = 9 }, line);
        // Null means the option was not given, which differs from both true and false.
        Assert.Null(GameCommandLine.Parse([]).Line!.LocalServers);
        Assert.True(GameCommandLine.Parse(["--servers", "local"]).Line!.LocalServers);
    }

    /// <summary>
    /// The message comes first and the remaining values become args. A word that looks like an
    /// option is refused as a value, so a forgotten file name cannot swallow the option after it.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--port'", "--port", "1")]
    [InlineData("Option --network needs a value", "--network")]
    [InlineData("Option --network needs a value, not the option '--help'", "--network", "--help")]
    [InlineData("Option --screenshot needs a value, not the option '--frames'", "--screenshot", "--frames", "3")]
    [InlineData("'apart' is neither local nor remote", "--servers", "apart")]
    [InlineData("'0' is not a positive number", "--frames", "0")]
    public void A_bad_game_command_line_is_one_line_of_error(string message, params string[] args)
    {
        var (line, error) = GameCommandLine.Parse(args);
        Assert.Null(line);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_build_inside_the_repository_names_the_repository_s_content_file_and_an_installed_one_none()
    {
        var root = Path.Combine(Path.GetTempPath(), "source-content-" + Guid.NewGuid().ToString("N"));
        var output = Directory.CreateDirectory(Path.Combine(root, "game", "bin", "Release", "net10.0")).FullName;
        try
        {
            // Three calls look at the same tree as it grows: without content, with content but no
            // solution, then with both. Only the last finds a path.
            Assert.Null(Code.Program.SourceContentFile(output, "network.json"));
            Directory.CreateDirectory(Path.Combine(root, "content"));
            File.WriteAllText(Path.Combine(root, "content", "network.json"), "{}");
            Assert.Null(Code.Program.SourceContentFile(output, "network.json")); // no solution beside it: not a repository
            File.WriteAllText(Path.Combine(root, "Game.slnx"), "");
            Assert.Equal(Path.Combine(root, "content", "network.json"), Code.Program.SourceContentFile(output, "network.json"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
