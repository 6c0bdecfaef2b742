using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Talvex.Serialization.Messages;

namespace DevServer.Web;

/// <summary>
/// Small Kestrel host on 127.0.0.1 serving POST endpoints with binary bodies, each with its own fault switches.
/// </summary>
public sealed class LocalWebServer : IAsyncDisposable
{
    /// <summary>Largest request body read; the client never sends more than a few kilobytes.</summary>
    public const int MaxRequestBodyBytes = 1024 * 1024;

    /// <summary>Text of the answer to a request body no handler can read.</summary>
    public const string BadBodyMessage = "Bad request body";

    private static readonly byte[] Garbage = [0xFF, 0xFE, 0xFD, 0x7F, 0x80, 0x81, 0x00, 0x13];

    private readonly ConcurrentDictionary<string, Endpoint> _endpoints = new(StringComparer.Ordinal);
    private readonly WebApplication _app;
    private RateLimitedLog _log = new(null, TimeProvider.System);

    private LocalWebServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Raw path of the last request that reached the server, as the client wrote it.</summary>
    public string? LastRequestPath { get; private set; }

    public string? LastContentType { get; private set; }

    /// <summary>Receives one rate-limited line per refused request; none by default.</summary>
    public Action<string>? Log
    {
        // The web hosts keep no clock of their own: their refusals are counted on the wall clock.
        set => _log = new RateLimitedLog(value, TimeProvider.System);
    }

    /// <summary>Starts listening on 127.0.0.1 with a free port (or the given one).</summary>
    public static async Task<LocalWebServer> StartAsync(int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The owning process decides when to stop; the web host must not take over Ctrl+C or SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        builder.WebHost.UseKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            options.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
        });
        var app = builder.Build();
        LocalWebServer? server = null;
        app.Run(context => server!.HandleAsync(context));
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LocalWebServer(app, new Uri(address).Port);
        return server;
    }

    /// <summary>Adds or replaces the handler of a path such as "Region/GetAuthToken"; returns its fault switches.</summary>
    public EndpointFaults MapPost(string path, Func<byte[], Task<byte[]>> handler)
    {
        var endpoint = _endpoints.AddOrUpdate(
            Normalise(path),
            _ => new Endpoint(handler, new EndpointFaults()),
            (_, old) => new Endpoint(handler, old.Faults));
        return endpoint.Faults;
    }

    public EndpointFaults Faults(string path) =>
        _endpoints.TryGetValue(Normalise(path), out var endpoint)
            ? endpoint.Faults
            : throw new KeyNotFoundException($"No endpoint '{path}'");

    public void ResetFaults()
    {
        foreach (var endpoint in _endpoints.Values)
            endpoint.Faults.Reset();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static string Normalise(string path) => path.Trim('/');

    private async Task HandleAsync(HttpContext context)
    {
        LastRequestPath = context.Request.Path.Value;
        LastContentType = context.Request.ContentType;
        var path = Normalise(context.Request.Path.Value ?? string.Empty);
        if (!_endpoints.TryGetValue(path, out var endpoint))
        {
            Refuse(context, StatusCodes.Status404NotFound, "no such endpoint");
            return;
        }

        if (!HttpMethods.IsPost(context.Request.Method))
        {
            Refuse(context, StatusCodes.Status405MethodNotAllowed, "not a POST");
            return;
        }

        var faults = endpoint.Faults;
        faults.CountHit();
        var aborted = context.RequestAborted;
        try
        {
            var request = await ReadBodyAsync(context.Request, aborted).ConfigureAwait(false);
            if (faults.Delay > TimeSpan.Zero)
                await Task.Delay(faults.Delay, aborted).ConfigureAwait(false);

            if (faults.Http500)
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }

            byte[] body;
            if (faults.EmptyBody)
                body = [];
            else if (faults.GarbageBody)
                body = Garbage;
            else if (faults.ForcedResultCode is { } code)
                body = BodilessResponse.Write(code, faults.ForcedMessage);
            else
            {
                try
                {
                    body = await endpoint.Handler(request).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Every body the handler cannot read gets the one answer the client knows how to read.
                    _log.Write($"Refused {context.Request.Method} /{path} ({request.Length} bytes): {RateLimitedLog.Reason(e)}");
                    body = BodilessResponse.Write((byte)ResultCode.MessageProcessingError, BadBodyMessage);
                }
            }

            await WriteBodyAsync(context.Response, body, faults.BodyDelay, aborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client gave up; nothing to answer.
        }
        catch (BadHttpRequestException e)
        {
            Refuse(context, StatusCodes.Status413PayloadTooLarge, e.Message);
        }
    }

    private void Refuse(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        _log.Write($"Refused {context.Request.Method} {context.Request.Path.Value} with {status}: {reason}");
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, token).ConfigureAwait(false);
        return buffer.ToArray();
    }

    private static async Task WriteBodyAsync(HttpResponse response, byte[] body, TimeSpan bodyDelay, CancellationToken token)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        response.ContentLength = body.Length;
        if (bodyDelay <= TimeSpan.Zero || body.Length < 2)
        {
            await response.Body.WriteAsync(body, token).ConfigureAwait(false);
            return;
        }

        var half = body.Length / 2;
        await response.Body.WriteAsync(body.AsMemory(0, half), token).ConfigureAwait(false);
        await response.Body.FlushAsync(token).ConfigureAwait(false);
        await Task.Delay(bodyDelay, token).ConfigureAwait(false);
        await response.Body.WriteAsync(body.AsMemory(half), token).ConfigureAwait(false);
    }

    private sealed class PassiveLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed record Endpoint(Func<byte[], Task<byte[]>> Handler, EndpointFaults Faults);
}
