/*
 * Writes state files by hand, starts backends on them and checks what is loaded, moved aside,
 * locked or reported. Account and Whole hold sound text, and many of the broken shapes are made
 * from them by replacing one piece. File_ makes a new PlayerStateFile for each use on one shared
 * path, log and clock, so whatever one finds of another's work comes from the disk. Two tests
 * start the whole host instead, to see which error is reported when the backend port is taken.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Backend;
using Microsoft.Extensions.Time.Testing;

namespace DevServer.Tests.Backend;

/// <summary>
/// The player state on disk: a file of any broken shape is kept aside and never stops the start, the true error is
/// shown, a second backend is kept off the file, and the file and its copies are the owner's alone.
/// </summary>
public sealed class StateFileTests : IAsyncLifetime
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The replacements in Broken match this text literally, spaces included. If the wording
    /// changes and a Replace finds nothing, that row silently tests a sound state.
    /// </summary>
    private const string Account = """
        { "guestId": "g", "id": 1, "stringId": "player-1", "nickName": "Kept", "wallet": [ { "currencyId": 1, "quantity": 5 } ], "characters": [ 1 ] }
        """;

    private const string Whole = $$"""{ "nextPlayerId": 1, "accounts": [ {{Account}} ] }""";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "state-file-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands at 23:59:58 UTC and never moves, so copies set aside within one test share the stamp
    /// 20260510T235958Z.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 10, 23, 59, 58, TimeSpan.Zero));
    private readonly List<string> _log = [];

    // Windows has no owner-only mode bits to read; the rest of each test still runs there.
    private static UnixFileMode Mode(string path) => OperatingSystem.IsWindows() ? OwnerOnly : File.GetUnixFileMode(path);

    private string StatePath => Path.Combine(_folder, PlayerStateFile.FileName);

    private PlayerStateFile File_() => new(StatePath, _log.Add, _clock);

    /// <summary>
    /// Sorted by name, which puts the copy with the bare stamp before a later one from the same
    /// second.
    /// </summary>
    private string[] Aside() => [.. Directory.GetFiles(_folder, PlayerStateFile.FileName + PlayerStateFile.KeptAsideInfix + "*").Order()];

    /// <summary>
    /// Tests write the state file before any backend starts, so the folder must already exist.
    /// </summary>
    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Each row is a label and the file text. In the duplicate row the second account has its own
    /// numeric id but the same guest id and string id, so the clash lies in those.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "accounts null", """{ "nextPlayerId": 1, "accounts": null }""" },
        { "null account", """{ "nextPlayerId": 1, "accounts": [ null ] }""" },
        { "accounts missing", """{ "nextPlayerId": 1 }""" },
        { "wrong type", """{ "nextPlayerId": "one", "accounts": [] }""" },
        { "guest id missing", Whole.Replace("\"guestId\": \"g\", ", "") },
        { "wallet null", Whole.Replace("[ { \"currencyId\": 1, \"quantity\": 5 } ]", "null") },
        { "wallet entry without quantity", Whole.Replace(", \"quantity\": 5", "") },
        { "negative balance", Whole.Replace("\"quantity\": 5", "\"quantity\": -5") },
        { "characters as text", Whole.Replace("[ 1 ]", "\"1\"") },
        { "duplicate player", $$"""{ "nextPlayerId": 2, "accounts": [ {{Account}}, {{Account.Replace("\"id\": 1", "\"id\": 2")}} ] }""" },
        { "meta rooms null", Whole.Replace("\"characters\": [ 1 ]", "\"characters\": [ 1 ], \"meta\": { \"rooms\": null }") },
        { "an array", "[]" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_broken_state_is_kept_aside_beside_earlier_copies_and_a_fresh_state_starts(string shape, string text)
    {
        await File.WriteAllTextAsync(StatePath, "{ an earlier broken file");
        // Starting moves the first broken file aside, and disposing at once frees the path for the
        // shape under test.
        await using (var first = await LocalBackend.StartAsync(stateFile: File_())) { }
        await File.WriteAllTextAsync(StatePath, text);

        // The same second of the clock: the second copy still gets a name of its own.
        await using var backend = await LocalBackend.StartAsync(stateFile: File_());

        Assert.Equal(0, backend.AccountCount);
        var aside = Aside();
        Assert.Equal(2, aside.Length);
        // The contents show which copy is which, and that the second neither replaced nor changed
        // the first.
        Assert.Equal(["{ an earlier broken file", text], aside.Select(File.ReadAllText));
        Assert.EndsWith(PlayerStateFile.KeptAsideInfix + "20260510T235958Z", aside[0]);
        Assert.Equal(2, _log.Count);
        Assert.Contains(aside[1], _log[1]);
        Assert.Contains(StatePath, _log[1]);
        Assert.All(aside, a => Assert.Equal(OwnerOnly, Mode(a)));
        // The broken file was moved, not copied, and with no account yet no new state has been
        // written. The label serves as the failure message.
        Assert.False(File.Exists(StatePath), shape);
    }

    [Fact]
    public async Task A_whole_state_loads_and_every_write_is_owner_only_with_no_temporary_left()
    {
        await File.WriteAllTextAsync(StatePath, Whole);
        await using var backend = await LocalBackend.StartAsync(stateFile: File_());

        Assert.Equal("Kept", backend.FindPlayer("g")!.NickName);
        // No explicit save follows, so the checks below rely on this call having written the file.
        backend.SetWallet("g", 1, 9);

        Assert.Equal(OwnerOnly, Mode(StatePath));
        // A separate PlayerStateFile reads the value back from disk; loading works while the
        // running backend holds its lock.
        Assert.Equal(9, File_().Load()!.Accounts.Single().Wallet.Single(w => w.CurrencyId == 1).Quantity);
        // The full listing allows only the state and its lock file, so a leftover temporary of any
        // name fails the test.
        Assert.Equal([PlayerStateFile.FileName, PlayerStateFile.FileName + PlayerStateFile.LockSuffix], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        Assert.Empty(_log);
    }

    [Fact]
    public async Task A_second_backend_on_the_same_state_is_refused_until_the_first_stops()
    {
        await using (var first = await LocalBackend.StartAsync(stateFile: File_()))
        {
            var refused = await Assert.ThrowsAsync<StateFileInUseException>(() => LocalBackend.StartAsync(stateFile: File_()));
            Assert.Contains(StatePath, refused.Message);
            Assert.Contains("another backend", refused.Message);
        }
        // Disposing the first backend must release the hold, or this start would throw as the one
        // above did.
        await using var again = await LocalBackend.StartAsync(stateFile: File_());
        Assert.Equal(OwnerOnly, Mode(StatePath + PlayerStateFile.LockSuffix));
    }

    [Fact]
    public async Task A_broken_state_with_the_port_really_taken_is_kept_aside_and_the_port_is_named()
    {
        await File.WriteAllTextAsync(StatePath, """{ "accounts": null }""");
        // Port 0 lets the system pick a free port, and the listener keeps it taken until the test
        // ends.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var taken = ((IPEndPoint)holder.LocalEndpoint).Port;

        // Only the backend port is fixed; the others stay ephemeral and can't clash. The start
        // fails on the port, yet the broken state has been dealt with by then.
        var error = await Assert.ThrowsAsync<PortInUseException>(() =>
            DevServerHost.StartAllAsync(DevServerPorts.Ephemeral with { Backend = taken }, new Game.GameServerOptions { Log = _log.Add }, statePath: StatePath));

        Assert.Equal(("backend", taken), (error.Server, error.Port));
        Assert.Single(Aside());
        Assert.Contains(_log, l => l.Contains("unreadable") && l.Contains(StatePath));
    }

    /// <summary>
    /// Both obstacles are present at once, and the error must name the held state rather than the
    /// port.
    /// </summary>
    [Fact]
    public async Task A_second_host_on_a_held_state_and_a_held_port_names_the_state()
    {
        await using var first = await DevServerHost.StartAllAsync(DevServerPorts.Ephemeral, statePath: StatePath);

        var error = await Assert.ThrowsAsync<StateFileInUseException>(() =>
            DevServerHost.StartAllAsync(DevServerPorts.Ephemeral with { Backend = first.Meta!.Backend.Port }, statePath: StatePath));

        Assert.Equal(StatePath, error.StatePath);
    }
}
