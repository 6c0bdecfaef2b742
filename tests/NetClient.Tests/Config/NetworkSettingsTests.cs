/*
 * Feeds JSON text and files to NetworkSettings and checks the values read and the wording of the
 * errors. Parse takes the text itself, while Load takes a path, reads the file and puts the path
 * in front of a parse error. Bad input of either kind surfaces as InvalidDataException, so the
 * error tests tell their cases apart by message. The file tests use a fresh temporary path or look
 * up the repository's own data file.
 */
using Code.Configuration;

namespace NetClient.Tests.Config;

public class NetworkSettingsTests
{
    [Fact]
    public void Reads_every_value_of_the_data_file()
    {
        // Ports 9001 to 9005 are all different, so two swapped fields would be noticed. The pair
        // block is filled too, but its match maker is not read below because Standalone does not
        // serve it.
        var settings = NetworkSettings.Parse("""
            {
              "connectType": "Standalone",
              "routerUrl": "http://127.0.0.1:9000",
              "clientVersion": "1.3.0",
              "connectionKey": "other-key",
              "debugServer": { "backendProtocol": "http", "backendAddress": "127.0.0.1", "backendPort": 9001,
                               "gameServerAddress": "127.0.0.2", "gameServerPort": 9002, "gameServerHttpPort": 9003 },
              "pair": { "backendProtocol": "https", "backendAddress": "pair", "backendPort": 9004,
                        "matchMakerAddress": "mm", "matchMakerPort": 9005 }
            }
            """);

        var c = settings.Configuration;
        Assert.Equal(ConnectType.Standalone, c.ConnectType);
        Assert.Equal("http://127.0.0.1:9000", c.RouterUrl);
        Assert.Equal(("http", "127.0.0.1", (ushort)9001), (c.GetBackendProtocol(), c.GetBackendAddress(), c.GetBackendPort()));
        Assert.Equal(("127.0.0.2", (ushort)9002, (ushort)9003), (c.GetGameServerAddress(), c.GetGameServerPort(), c.GetGameServerHttpPort()));
        Assert.Equal("1.3.0", settings.ClientVersion);
        Assert.Equal("other-key", settings.ConnectionKey);
    }

    [Fact]
    public void Connection_key_defaults_and_numeric_connect_type_is_accepted()
    {
        // The number 2 selects Pair. An empty routerUrl passes for this type, while Cluster
        // demands an http or https address, and the absent backendProtocol raises no error either.
        var settings = NetworkSettings.Parse("""
            { "connectType": 2, "routerUrl": "", "clientVersion": "1.0.0",
              "pair": { "backendAddress": "pair", "backendPort": 1, "matchMakerAddress": "mm", "matchMakerPort": 2 } }
            """);
        Assert.Equal(ConnectType.Pair, settings.Configuration.ConnectType);
        // The literal pins the default itself; the comparison with the constant alone would still
        // pass if the constant changed.
        Assert.Equal("talvex-party", settings.ConnectionKey);
        Assert.Equal(NetworkSettings.DefaultConnectionKey, settings.ConnectionKey);
    }

    /// <summary>
    /// Port 70000 is over 65535, the most a ushort can hold, and "80" is text where a number is
    /// needed. Only the common start of the message is checked here; the next theory looks at the
    /// wording.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "routerUrl": "x", "clientVersion": "1" }""")]
    [InlineData("""{ "connectType": "Mesh", "clientVersion": "1" }""")]
    [InlineData("""{ "connectType": 7, "clientVersion": "1" }""")]
    [InlineData("""{ "connectType": "Cluster" }""")]
    [InlineData("""{ "connectType": "Cluster", "clientVersion": "1", "debugServer": { "backendPort": 70000 } }""")]
    [InlineData("""{ "connectType": "Cluster", "clientVersion": "1", "debugServer": { "backendPort": "80" } }""")]
    public void Broken_files_fail_with_a_clear_error(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => NetworkSettings.Parse(json));
        Assert.StartsWith("Network configuration", error.Message);
    }

    /// <summary>
    /// The debugServer object is left open, so a row can add a key after a comma or close it with a
    /// brace of its own. It has no gameServerHttpPort, which the DebugServer row below relies on
    /// for its "is required" error. It must stay const to be usable in attribute arguments.
    /// </summary>
    private const string Debug = """ "debugServer": { "backendAddress": "b", "backendPort": 1, "gameServerAddress": "g", "gameServerPort": 2 """;

    /// <summary>
    /// Key names are case-sensitive: "routerURL" is reported even though a correct "routerUrl"
    /// stands beside it. "router:5080" fails because it lacks the http or https scheme.
    /// </summary>
    [Theory]
    [InlineData("""{ "connectType": "Cluster", "routerURL": "http://127.0.0.1:1", "routerUrl": "http://127.0.0.1:1", "clientVersion": "1" }""", "unknown key 'routerURL'")]
    [InlineData("""{ "connectType": "Standalone", "clientVersion": "1",""" + Debug + """, "gameServerPrt": 3 } }""", "unknown key in 'debugServer' 'gameServerPrt'")]
    [InlineData("""{ "connectType": "Standalone", "clientVersion": "1",""" + Debug + """ }, "pair": { "matchmakerPort": 3 } }""", "unknown key in 'pair' 'matchmakerPort'")]
    [InlineData("""{ "connectType": "Standalone", "clientVersion": "1",""" + Debug + """ }, "tunables": { "sendTick": 3 } }""", "unknown tunable 'sendTick'")]
    [InlineData("""{ "connectType": "Standalone", "clientVersion": "1",""" + Debug + """, "backendAddress": 5 } }""", "'backendAddress' must be a string")]
    [InlineData("""{ "connectType": "Standalone", "clientVersion": "1", "debugServer": [] }""", "'debugServer' must be an object")]
    [InlineData("""{ "connectType": "Cluster", "clientVersion": "1" }""", "'routerUrl' must be an http:// or https:// address")]
    [InlineData("""{ "connectType": "Cluster", "routerUrl": "router:5080", "clientVersion": "1" }""", "'routerUrl' must be an http:// or https:// address")]
    [InlineData("""{ "connectType": "Standalone", "clientVersion": "1", "debugServer": { "backendAddress": "b", "backendPort": 1, "gameServerAddress": "g" } }""", "'debugServer.gameServerPort' is required for connectType Standalone")]
    [InlineData("""{ "connectType": "DebugServer", "clientVersion": "1",""" + Debug + """ } }""", "'debugServer.gameServerHttpPort' is required")]
    [InlineData("""{ "connectType": "Pair", "clientVersion": "1", "pair": { "backendAddress": "b", "backendPort": 1, "matchMakerPort": 2 } }""", "'pair.matchMakerAddress' is required")]
    public void Every_level_names_an_unknown_or_wrong_kind_of_key_and_a_missing_endpoint(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => NetworkSettings.Parse(json));
        // The prefix, with its colon and space, is 23 characters long, so the slice cuts out
        // exactly that part.
        Assert.Equal("Network configuration: ", error.Message[..23]);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_broken_file_names_itself()
    {
        // The new Guid keeps runs that share the temp folder from using the same file.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json");
        File.WriteAllText(path, """{ "connectType": "Cluster", "routerUrl": "http://127.0.0.1:1", "clientVersion": "1", "tunable": {} }""");
        try
        {
            // Load's message is the path, a colon and then Parse's own message. The key is refused
            // because the known name is "tunables", with an s.
            Assert.Equal($"{path}: Network configuration: unknown key 'tunable'", Assert.Throws<InvalidDataException>(() => NetworkSettings.Load(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_shipped_data_file_loads()
    {
        var path = Path.Combine(FindRepositoryRoot(), "content", NetworkSettings.DefaultFileName);
        // Loading checks the shipped file against the same strict key and endpoint rules as the
        // texts above, so a stray key in it fails here.
        var settings = NetworkSettings.Load(path);
        Assert.Equal(ConnectType.Cluster, settings.Configuration.ConnectType);
        Assert.StartsWith("http://127.0.0.1:", settings.Configuration.RouterUrl);
        Assert.Equal(NetworkSettings.DefaultConnectionKey, settings.ConnectionKey);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        // The file is never created, so the failure comes from reading, yet it arrives as the same
        // exception type as malformed content. A caller can catch one type for both.
        var error = Assert.Throws<InvalidDataException>(() => NetworkSettings.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json")));
        Assert.Contains("cannot be read", error.Message);
    }

    // Walks up from this source file, so the test also finds the data file when the build output lives elsewhere.
    private static string FindRepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        // The caller's path is fixed when the test is compiled, so the source tree must still be
        // at that place when it runs. The walk ends at the root, whose Parent is null.
        for (var dir = new FileInfo(sourceFile).Directory; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("Repository root not found");
    }
}
