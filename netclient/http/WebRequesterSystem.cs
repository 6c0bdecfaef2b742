using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Code.Network.WebRequesters;

/// <summary>One HTTP exchange over a single process-wide <see cref="HttpClient"/>.</summary>
public sealed class WebRequesterSystem : IWebRequester
{
    /// <summary>Largest response body accepted; the static-data download is the biggest body by far.</summary>
    public const int MaxResponseBodyBytes = 32 * 1024 * 1024;

    // A body is read into blocks that double from the first size to the largest; the last one is cut to the
    // room left under the cap (or to the declared length).
    private const int FirstBlock = 4 * 1024;
    private const int FirstDeclaredBlock = 64 * 1024;
    private const int LargestBlock = 1024 * 1024;

    private static readonly HttpRequestOptionsKey<int> ConnectTimeoutKey = new("talvex.connect-timeout-ms");
    private static readonly HttpRequestOptionsKey<TimeProvider> ClockKey = new("talvex.clock");
    private static readonly MediaTypeHeaderValue OctetStream = new("application/octet-stream");
    private static readonly HttpClient SharedClient = CreateClient();

    private readonly IWebRequesterConfigProvider _config;
    private readonly int _maxResponseBodyBytes;
    private readonly TimeProvider _clock;

    /// <summary>With the clock the connect, header and body limits run on.</summary>
    public WebRequesterSystem(IWebRequesterConfigProvider config, TimeProvider clock)
        : this(config, MaxResponseBodyBytes, clock)
    {
    }

    internal WebRequesterSystem(IWebRequesterConfigProvider config, int maxResponseBodyBytes, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _config = config;
        _maxResponseBodyBytes = maxResponseBodyBytes;
        _clock = clock;
    }

    /// <summary>Largest response body this requester accepts.</summary>
    internal int ResponseBodyLimit => _maxResponseBodyBytes;

    /// <summary>
    /// The shared client already allows unlimited connections per host and never waits for 100-continue;
    /// proxy settings stay the platform's.
    /// </summary>
    public void Initialize()
    {
    }

    public async Task<string?> GetStringAsync(string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            var bytes = await ExchangeAsync(request, url, ResponseBodyKind.Api).ConfigureAwait(false);
            return System.Text.Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e)
        {
            if (_config.EnableThrowingExceptions)
                throw new InvalidOperationException($"Exception occured during request to '{url}': {e}", e);
            return null;
        }
    }

    public async Task<RequestResult> PostAsync(string url, byte[] postData, ResponseBodyKind body)
    {
        // A malformed URL fails here, before any exchange; the caller turns it into a failed response.
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        var content = new ByteArrayContent(postData);
        content.Headers.ContentType = OctetStream;
        content.Headers.ContentLength = postData.Length;
        request.Content = content;

        try
        {
            var data = await ExchangeAsync(request, url, body).ConfigureAwait(false);
            return RequestResult.Success(data);
        }
        catch (Exception e)
        {
            if (_config.EnableThrowingExceptions)
                throw new InvalidOperationException($"Exception occured during request to '{url}': {e}", e);
            return RequestResult.Failure(e);
        }
    }

    private async Task<byte[]> ExchangeAsync(HttpRequestMessage request, string url, ResponseBodyKind kind)
    {
        request.Headers.TransferEncodingChunked = false;
        request.Headers.ExpectContinue = false;
        request.Options.Set(ConnectTimeoutKey, _config.RequestStreamTimeoutMilliseconds);
        request.Options.Set(ClockKey, _clock);

        var headerLimit = _config.RequestTimeoutMilliseconds;
        using var headersCts = new CancellationTokenSource(TimeSpan.FromMilliseconds(headerLimit), _clock);
        HttpResponseMessage response;
        try
        {
            response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headersCts.Token)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (headersCts.IsCancellationRequested)
        {
            throw new TimeoutException($"No response from '{url}' within {headerLimit} ms");
        }

        using (response)
        {
            response.EnsureSuccessStatusCode();
            var declared = response.Content.Headers.ContentLength;
            if (declared > _maxResponseBodyBytes)
                throw new InvalidDataException($"Response body of {declared} bytes exceeds the limit of {_maxResponseBodyBytes} bytes");

            var bodyLimit = kind == ResponseBodyKind.Download ? _config.ResponseBodyTimeoutMilliseconds : _config.ApiResponseBodyTimeoutMilliseconds;
            using var bodyCts = new CancellationTokenSource(TimeSpan.FromMilliseconds(bodyLimit), _clock);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(bodyCts.Token).ConfigureAwait(false);
                return await ReadCappedAsync(body, declared, _maxResponseBodyBytes, bodyCts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (bodyCts.IsCancellationRequested)
            {
                throw new TimeoutException($"Response body from '{url}' not received within {bodyLimit} ms");
            }
        }
    }

    /// <summary>
    /// Reads the body into blocks that together never hold more than <paramref name="maxBytes"/> + 1 bytes, so a
    /// body over the cap is refused on its first byte too many; the result is copied out once, at its real size.
    /// </summary>
    internal static async Task<byte[]> ReadCappedAsync(Stream body, long? declared, int maxBytes, CancellationToken token)
    {
        // The declared length only bounds the blocks: they grow from what actually arrives.
        var room = (long)maxBytes + 1;
        var blocks = new List<byte[]>(4);
        var next = declared is > 0 ? (int)Math.Min(declared.Value, FirstDeclaredBlock) : FirstBlock;
        long total = 0;
        byte[]? block = null;
        var used = 0;
        while (declared is not { } length || total < length)
        {
            if (block == null || used == block.Length)
            {
                block = new byte[(int)Math.Min(next, Math.Min(room, declared ?? room) - total)];
                blocks.Add(block);
                used = 0;
                next = Math.Min(next * 2, LargestBlock);
            }

            var read = await body.ReadAsync(block.AsMemory(used), token).ConfigureAwait(false);
            if (read == 0)
                break;
            used += read;
            total += read;
            if (total > maxBytes)
                throw new InvalidDataException($"Response body exceeds the limit of {maxBytes} bytes");
        }

        if (blocks.Count == 1 && used == block!.Length)
            return block;
        var result = new byte[total];
        var at = 0;
        foreach (var full in blocks)
        {
            var count = (int)Math.Min(full.Length, total - at);
            Buffer.BlockCopy(full, 0, result, at, count);
            at += count;
        }

        return result;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Certificates are validated by the platform as usual; only connecting gets its own limit.
            ConnectCallback = ConnectAsync,

            // A redirect would re-post the body, session id included, to wherever the server points: any 3xx fails.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxConnectionsPerServer = int.MaxValue,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var ms) ? ms : Timeout.Infinite;
        var clock = context.InitialRequestMessage.Options.TryGetValue(ClockKey, out var c) ? c : TimeProvider.System;
        using var limitCts = new CancellationTokenSource(TimeSpan.FromMilliseconds(limit), clock);
        using var connectCts = CancellationTokenSource.CreateLinkedTokenSource(token, limitCts.Token);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connectCts.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"Connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} not made within {limit} ms");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
