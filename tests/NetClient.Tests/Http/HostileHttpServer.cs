using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NetClient.Tests.Http;

/// <summary>
/// A raw TCP server on 127.0.0.1 that reads one HTTP request per connection and answers it with
/// whatever bytes the test scripted: broken heads, short bodies, lies about lengths, or silence.
/// </summary>
public sealed class HostileHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private int _requests;

    private readonly byte[]? _endless;

    /// <param name="answer">The bytes sent once the request's head and body arrived.</param>
    /// <param name="stallAfterAnswer">Holds the connection open, silent, until the server stops.</param>
    /// <param name="endless">Sent over and over after the answer until the client hangs up.</param>
    public HostileHttpServer(byte[] answer, bool stallAfterAnswer = false, byte[]? endless = null)
    {
        _endless = endless;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync(answer, stallAfterAnswer);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Requests whose head arrived.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>A response head with the given status line and headers, then the body bytes.</summary>
    public static byte[] Answer(string statusLine, string headers, byte[] body) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {statusLine}\r\n{headers}\r\n"), .. body];

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Stopping the listener ends the accept loop with an error.
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync(byte[] answer, bool stall)
    {
        var connections = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                connections.Add(ServeAsync(client, answer, stall));
            }
        }
        finally
        {
            await Task.WhenAll(connections).ConfigureAwait(false);
        }
    }

    private async Task ServeAsync(TcpClient client, byte[] answer, bool stall)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadRequestAsync(stream).ConfigureAwait(false);
                Interlocked.Increment(ref _requests);
                await stream.WriteAsync(answer, _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
                while (_endless != null)
                    await stream.WriteAsync(_endless, _stop.Token).ConfigureAwait(false);
                if (stall)
                {
                    // Holds the connection open without a further byte until the server stops: the client's limit is the test.
                    await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // The client may give up first; the test judges what it saw.
            }
        }
    }

    private async Task ReadRequestAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, _stop.Token).ConfigureAwait(false) == 0)
            {
                throw new EndOfStreamException();
            }

            head.Append((char)one[0]);
        }

        var length = head.ToString().Split("\r\n")
            .Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture))
            .FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, _stop.Token).ConfigureAwait(false);
    }
}
