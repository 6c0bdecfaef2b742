using DevServer.Game;

namespace DevServer;

/// <summary>What the command line asks for: the ports and the connection key, or the usage.</summary>
public sealed record DevServerCommandLine(DevServerPorts Ports, string ConnectionKey, bool Help)
{
    public const string Usage = """
        Usage: dotnet run --project devserver -- [options]
        Runs the local router, backend, room creation, match maker and game server on 127.0.0.1 (Ctrl+C stops them).
          --router-port N        router (HTTP), default 5080
          --backend-port N       backend (HTTP), default 5081
          --room-port N          room creation of the debug-server connection (HTTP), default 5082
          --match-maker-port N   match maker (UDP), default 5056
          --game-port N          game server (UDP), default 7777
          --connection-key KEY   key shared with the game client, default talvex-party
          --help                 this text
        """;

    /// <summary>The parsed line, or a one-line error.</summary>
    public static (DevServerCommandLine? Line, string? Error) Parse(IReadOnlyList<string> args)
    {
        var ports = new DevServerPorts();
        var key = GameServerOptions.DefaultConnectionKey;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h") return (new DevServerCommandLine(ports, key, true), null);
            if (name is not ("--router-port" or "--backend-port" or "--room-port" or "--match-maker-port" or "--game-port" or "--connection-key"))
                return (null, $"Unknown option '{name}' (--help lists the options)");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return (null, $"Option {name} needs a value");
            var value = args[++i];
            if (name == "--connection-key")
            {
                if (value.Length == 0) return (null, "Option --connection-key needs a value");
                key = value;
                continue;
            }
            if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                || port < 1 || port > 65535)
                return (null, $"Option {name}: '{value}' is not a port (1-65535)");
            ports = name switch
            {
                "--router-port" => ports with { Router = port },
                "--backend-port" => ports with { Backend = port },
                "--room-port" => ports with { Room = port },
                "--match-maker-port" => ports with { MatchMaker = port },
                _ => ports with { Game = port },
            };
        }
        return (new DevServerCommandLine(ports, key, false), null);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var (line, error) = DevServerCommandLine.Parse(args);
        if (line == null)
        {
            Console.Error.WriteLine($"devserver: {error}");
            return 2;
        }
        if (line.Help)
        {
            Console.WriteLine(DevServerCommandLine.Usage);
            return 0;
        }

        DevServerHost host;
        try
        {
            host = DevServerHost.StartAllAsync(line.Ports,
                new GameServerOptions
                {
                    ConnectionKey = line.ConnectionKey,
                    Log = Console.Error.WriteLine,
                    // Nothing inspects what clients sent here, so nothing of it is kept.
                    RecordDatagrams = false,
                },
                statePath: Backend.PlayerStateFile.DefaultPath()).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is PortInUseException or Backend.StateFileInUseException)
        {
            Console.Error.WriteLine($"devserver: {e.Message}");
            return 1;
        }

        using (host)
        {
            foreach (var described in host.Describe()) Console.WriteLine(described);
            Console.WriteLine("Ctrl+C stops.");
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Set();
            };
            stop.Wait();
        }
        return 0;
    }
}
