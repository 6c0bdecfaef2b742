namespace TestSupport;

/// <summary>
/// Ports of a range handed out at most once on the whole machine: each is reserved by an exclusive lock on a file of its
/// own in a folder every test process shares, held until <see cref="Dispose"/> or the process's end (the kernel drops
/// it then). Another test host choosing at the same moment, before either has bound, is refused the port and draws
/// another. Lock files are never deleted: a file removed while another process opens it would hand the port out twice.
/// </summary>
public sealed class PortReservations(string folder, int first, int last) : IDisposable
{
    private readonly Dictionary<int, FileStream> _held = [];

    /// <summary>
    /// A port of [first, last) that no reservation anywhere holds and that <paramref name="probe"/> binds (and lets go
    /// of) without a socket error; reserved from then on.
    /// </summary>
    public int Take(Action<int> probe)
    {
        lock (_held)
        {
            Directory.CreateDirectory(folder);
            var count = last - first;
            var start = Random.Shared.Next(count);
            for (var i = 0; i < count; i++)
            {
                var port = first + (start + i) % count;
                if (_held.ContainsKey(port) || Reserve(port) is not { } reservation) continue;
                try
                {
                    probe(port);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    // Held by a program that does not reserve; never ours to hand out.
                    reservation.Dispose();
                    continue;
                }
                _held.Add(port, reservation);
                return port;
            }
        }
        throw new InvalidOperationException($"no free port between {first} and {last}");
    }

    private FileStream? Reserve(int port)
    {
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix, taken without waiting.
            return new FileStream(Path.Combine(folder, port.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".lock"),
                FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        lock (_held)
        {
            foreach (var reservation in _held.Values) reservation.Dispose();
            _held.Clear();
        }
    }
}
