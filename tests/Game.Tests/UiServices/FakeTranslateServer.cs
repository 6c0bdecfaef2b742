/*
 * Plays the translation endpoint over a real loopback socket, so the client's own HTTP code runs
 * in the tests. The constructor starts the listener and one accept loop, which hands each
 * connection to a serving task of its own. That task reads to the end of the headers, queues the
 * request target, then replies and closes, or parks the connection. Tests set Reply or Silent
 * before a request and read Targets after it; DisposeAsync cancels the token shared by the loop
 * and the tasks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.UiServices;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port: records each request target and answers
/// with the scripted body, or keeps the connection open without a word when silent.
/// </summary>
internal sealed class FakeTranslateServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly ConcurrentBag<TcpClient> _held = [];

    public FakeTranslateServer()
    {
        // Must come before AcceptAsync: accepting on a listener that is not started throws, and
        // the loop would take that as its signal to end.
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public ConcurrentQueue<string> Targets { get; } = new();
    public volatile string? Reply;
    public volatile bool Silent;

    public void WaitForRequests(int count) => Eventually.Until(() => Targets.Count >= count, $"{count} translation requests");

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow or parked connection does not hold up the next accept.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var request = new StringBuilder();
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                if (read == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            var line = request.ToString()[..request.ToString().IndexOf("\r\n", StringComparison.Ordinal)];
            // "GET /x?q=a HTTP/1.1" splits into three parts, and part 1 is the path and query,
            // still escaped. It is queued before the reply, so a test that has its answer also
            // finds the target.
            Targets.Enqueue(line.Split(' ')[1]);
            if (Silent)
            {
                _held.Add(client);
                return;
            }
            var body = Encoding.UTF8.GetBytes(Reply ?? "");
            // The length counts UTF-8 bytes, not characters. Closing after each reply fits a task
            // that reads a single request.
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _held) client.Dispose();
        try { await _accepting; } catch (Exception) { }
    }
}
