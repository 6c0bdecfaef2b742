using System.Diagnostics;
using System.Net.Sockets;

namespace DevServer.Tests.LocalServers;

/// <summary>
/// The test hosts' ports for the local servers: two hosts choosing at the same moment, before either server has bound,
/// never both get one (a router that then cannot start ends a whole session with exit code 1).
/// </summary>
public sealed class PortReservationTests : IDisposable
{
    private const int Port = 24_000;
    private static readonly Action<int> Binds = _ => { };
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "port-reservations-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_port_taken_by_one_host_is_refused_to_another_until_the_first_lets_go()
    {
        var first = new PortReservations(_folder, Port, Port + 1);
        using var second = new PortReservations(_folder, Port, Port + 1);
        Assert.Equal(Port, first.Take(Binds));

        Assert.Throws<InvalidOperationException>(() => second.Take(Binds));
        Assert.Throws<InvalidOperationException>(() => first.Take(Binds));
        // The first host's process ends.
        first.Dispose();
        Assert.Equal(Port, second.Take(Binds));
    }

    [Fact]
    public void A_port_some_other_program_holds_is_skipped_and_left_unreserved()
    {
        using var host = new PortReservations(_folder, Port, Port + 2);
        Assert.Equal(Port + 1, host.Take(p => { if (p == Port) throw new SocketException((int)SocketError.AddressAlreadyInUse); }));

        using var other = new PortReservations(_folder, Port, Port + 2);
        Assert.Equal(Port, other.Take(Binds));
    }

    /// <summary>The reservation is the kernel's exclusive lock, so a process that is not .NET at all is refused even a shared one.</summary>
    [Fact]
    public void Another_process_cannot_take_the_lock_of_a_reserved_port()
    {
        using var host = new PortReservations(_folder, Port, Port + 1);
        var file = Path.Combine(_folder, $"{Port}.lock");
        Assert.Equal(0, LockElsewhere(file));

        host.Take(Binds);
        Assert.Equal(1, LockElsewhere(file));
    }

    // util-linux flock: takes a shared lock on the file without waiting, runs "true", exits 1 when another holds it.
    private static int LockElsewhere(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var process = Process.Start(new ProcessStartInfo("flock", ["--shared", "--nonblock", "--conflict-exit-code", "1", file, "true"]))!;
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
