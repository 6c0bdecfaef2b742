using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;

namespace TestSupport;

/// <summary>
/// One player's machine in a temporary folder: its own configuration and data folders (preferences, log, the local
/// servers' state) and a network file with free ports, so runs side by side never meet. Runs the whole program in-process.
/// </summary>
public sealed class GameSandbox : IDisposable
{
    public const string ApplicationName = "PartyGame";
    private static readonly string[] Variables = ["XDG_CONFIG_HOME", "XDG_DATA_HOME"];
    private readonly string _name;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<ScriptedPlayer> _players = [];
    private bool _assertFailed;

    /// <summary>
    /// How long the game waits for an answer's headers from the local servers here: far over the shipped limit, so a
    /// loaded machine's slow answer is not taken for a lost one. A test of a silent server passes the shipped limit.
    /// </summary>
    public const int GenerousHttpMs = 30_000;

    /// <param name="httpApiBodyTimeoutMs">How long a small answer's body may take once its headers came; as generous by default.</param>
    public GameSandbox(string name, int httpRequestTimeoutMs = GenerousHttpMs, int httpApiBodyTimeoutMs = GenerousHttpMs)
    {
        _name = name;
        Root = Path.Combine(Path.GetTempPath(), $"party-e2e-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(ConfigHome);
        Directory.CreateDirectory(DataHome);
        NetworkPath = WriteNetworkWithFreePorts(httpRequestTimeoutMs, httpApiBodyTimeoutMs);
        // Kept where CI can pick them up; copied to docs/screenshots by hand when the screens change.
        Shots = Path.Combine(AppContext.BaseDirectory, "screens", name);
        // Only this run's screenshots, so the evidence of a failure holds none from an earlier one.
        if (Directory.Exists(Shots)) Directory.Delete(Shots, true);
        Evidence = Path.Combine(Environment.GetEnvironmentVariable("TEST_RESULTS_DIR") is { Length: > 0 } results
            ? results : Path.Combine(AppContext.BaseDirectory, "TestResults"), "evidence", name);
        AppDomain.CurrentDomain.FirstChanceException += NoteAssertion;
    }

    /// <summary>
    /// Where a failed run's log, analytics and screenshots are copied (under the test results folder: TEST_RESULTS_DIR,
    /// which tests/run.sh sets, else TestResults beside the test binaries), so they outlive the sandbox.
    /// </summary>
    public string Evidence { get; }

    public string Root { get; }
    public string ConfigHome => Path.Combine(Root, "config");
    public string DataHome => Path.Combine(Root, "data");
    public string NetworkPath { get; private set; }
    public string Shots { get; }
    public string LogPath => Path.Combine(ConfigHome, ApplicationName, "engine.log");
    public string PreferencesPath => Path.Combine(ConfigHome, ApplicationName, "preferences.json");

    /// <summary>Runs the program with the sandbox's folders until its window closes; the program's exit code.</summary>
    public int Play(ScriptedPlayer player, params string[] args)
    {
        _players.Add(player);
        player.Evidence = Evidence;
        var saved = Variables.Select(Environment.GetEnvironmentVariable).ToArray();
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", ConfigHome);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", DataHome);
        try
        {
            return Code.Program.Run(["--network", NetworkPath, .. args], player.Attach);
        }
        finally
        {
            for (var i = 0; i < Variables.Length; i++) Environment.SetEnvironmentVariable(Variables[i], saved[i]);
        }
    }

    /// <summary>The log's lines so far.</summary>
    public string[] Log() => File.Exists(LogPath) ? ReadShared(LogPath).Split('\n', StringSplitOptions.RemoveEmptyEntries) : [];

    /// <summary>
    /// Lines the game always logs at error level, whatever happens (the social SDK's result and its app activation,
    /// the player's id).
    /// </summary>
    public static readonly string[] AlwaysLogged =
    [
        "[error] Facebook init: True", "[error] Facebook: Initialize the Facebook SDK", "[error] Facebook: Signal an app activation App Event",
        "[error] Player id: ",
    ];

    /// <summary>Error lines of the log, less those the run caused on purpose.</summary>
    public string[] Errors(params string[] expected) =>
        [.. Log().Where(l => l.Contains("[error]", StringComparison.Ordinal)
            && !AlwaysLogged.Concat(expected).Any(e => l.Contains(e, StringComparison.Ordinal)))];

    /// <summary>Rewrites the network file (e.g. to point the router elsewhere).</summary>
    public void EditNetwork(Func<string, string> edit) => File.WriteAllText(NetworkPath, edit(File.ReadAllText(NetworkPath)));

    private string WriteNetworkWithFreePorts(int httpRequestTimeoutMs, int httpApiBodyTimeoutMs)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "network.json"));
        // Each shipped port is looked for before it is replaced (a free port may itself read like a shipped one).
        foreach (var (shipped, port) in new (string, Func<int>)[]
        {
            ("http://127.0.0.1:5080", FreePorts.Tcp), ("\"backendPort\": 5081", FreePorts.Tcp), ("\"gameServerHttpPort\": 5082", FreePorts.Tcp),
            ("\"gameServerPort\": 7777", FreePorts.Udp), ("\"matchMakerPort\": 5056", FreePorts.Udp),
        })
        {
            if (!json.Contains(shipped, StringComparison.Ordinal)) throw new InvalidOperationException("the shipped network.json changed its ports");
            json = json.Replace(shipped, shipped[..(shipped.LastIndexOfAny([':', ' ']) + 1)] + port().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        const string tunables = "\"tunables\": {}";
        if (!json.Contains(tunables, StringComparison.Ordinal)) throw new InvalidOperationException("the shipped network.json sets tunables");
        json = json.Replace(tunables, $"\"tunables\": {{ \"httpRequestTimeoutMs\": {httpRequestTimeoutMs}, \"httpConnectTimeoutMs\": {GenerousHttpMs}, "
            + $"\"httpApiBodyTimeoutMs\": {httpApiBodyTimeoutMs} }}");
        var path = Path.Combine(Root, "network.json");
        File.WriteAllText(path, json);
        return path;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    // A failed assertion of the test itself (on its own thread; the script's failures are the player's).
    private void NoteAssertion(object? sender, FirstChanceExceptionEventArgs e)
    {
        if (Environment.CurrentManagedThreadId == _thread && e.Exception.GetType().Namespace?.StartsWith("Xunit", StringComparison.Ordinal) == true)
            _assertFailed = true;
    }

    /// <summary>Copies the log, the analytics lines, the preferences and the screenshots to <see cref="Evidence"/>.</summary>
    public void KeepEvidence()
    {
        Directory.CreateDirectory(Evidence);
        var game = Path.Combine(ConfigHome, ApplicationName);
        foreach (var file in new[] { "engine.log", "analytics.jsonl", "preferences.json" })
            if (File.Exists(Path.Combine(game, file)))
                File.WriteAllText(Path.Combine(Evidence, file), ReadShared(Path.Combine(game, file)));
        if (!Directory.Exists(Shots)) return;
        var screens = Directory.CreateDirectory(Path.Combine(Evidence, "screens")).FullName;
        foreach (var png in Directory.GetFiles(Shots, "*.png"))
            File.Copy(png, Path.Combine(screens, Path.GetFileName(png)), true);
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.FirstChanceException -= NoteAssertion;
        if (_assertFailed || _players.Any(p => p.Failure != null))
        {
            try
            {
                KeepEvidence();
            }
            catch (IOException)
            {
            }
        }
        // E2E_KEEP=1 keeps the folder (log, preferences, state) for a look after a failure.
        if (Environment.GetEnvironmentVariable("E2E_KEEP") == "1") return;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
