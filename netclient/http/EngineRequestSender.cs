using Code.Network.WebRequesters;
using Plix.Shared.Data.DTO.Requests;
using Talvex.Client;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace Code.Network;

/// <summary>Sends backend and router requests; every failure becomes a <c>SendRequestError</c> response.</summary>
public sealed class EngineRequestSender : IRequestSender, IRequestFailures
{
    public const string EndpointNotSetMessage = "Endpoint is not set for this request";

    private readonly IWebRequester _webRequester;
    private readonly ITalvexLogger _logger;
    private readonly ISerializer _serializer;
    private readonly WireLimits _limits;

    public EngineRequestSender(IWebRequester webRequester, ITalvexLogger logger, ISerializer serializer, WireLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        _webRequester = webRequester;
        _logger = logger;
        _serializer = serializer;
        _limits = limits.Validated();
    }

    private int _lastFailure;

    public RequestFailureKind LastFailure => (RequestFailureKind)Volatile.Read(ref _lastFailure);

    /// <summary>The limits the server's bytes are read under.</summary>
    internal WireLimits Limits => _limits;

    public async Task<T> SendRequest<T>(string serviceUri, HttpRequestBase request) where T : HttpResponseBase, new()
    {
        if (string.IsNullOrEmpty(request.EndPoint))
        {
            _logger.Error(EndpointNotSetMessage);
            return Failed<T>(EndpointNotSetMessage);
        }

        try
        {
            var url = serviceUri + "/" + request.EndPoint;
            var body = _serializer.Serialize(request);
            // Only the static-data storage is a download; every other answer is small and gets the short body limit.
            var kind = request is GetStorageHttpRequest ? ResponseBodyKind.Download : ResponseBodyKind.Api;
            var result = await _webRequester.PostAsync(url, body, kind).ConfigureAwait(false);
            if (!result.IsSuccess)
                throw result.Exception ?? new InvalidOperationException("Request failed without an error");
            if (result.Data is null)
                throw new InvalidDataException("Response has no body");
            var response = _serializer.DeserializeAs<T>(result.Data);

            // The text is the server's: whoever logs or shows it gets it cut and without control characters.
            response.Message = _limits.CleanServerText(response.Message);
            Note(response.ResultCode == ResultCode.OK ? RequestFailureKind.None : RequestFailureKind.UnusableAnswer);
            return response;
        }
        catch (Exception e)
        {
            // Only the failure and the request type are logged; request bodies may carry tokens.
            // Messages can quote the server (a status reason phrase), so they are cleaned as well.
            _logger.Error($"Backend response deserializing error ({request.GetType().FullName}): {Describe(e)}");
            Note(Classify(e));
            return Failed<T>(_limits.CleanServerText(e.Message));
        }
    }

    public Task SendRequest<T>(string serviceUri, HttpRequestBase request, Action<T> callback) where T : HttpResponseBase, new() =>
        throw new NotImplementedException();

    private void Note(RequestFailureKind kind) => Volatile.Write(ref _lastFailure, (int)kind);

    /// <summary>Silence, a refused or lost connection and a cut-off answer are no answer; whatever arrived whole but wrong is unusable.</summary>
    internal static RequestFailureKind Classify(Exception e) => e switch
    {
        TimeoutException or System.Net.Sockets.SocketException or OperationCanceledException => RequestFailureKind.NoAnswer,
        HttpRequestException { StatusCode: not null } => RequestFailureKind.UnusableAnswer,
        HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse or HttpRequestError.UserAuthenticationError
            or HttpRequestError.ConfigurationLimitExceeded or HttpRequestError.ExtendedConnectNotSupported or HttpRequestError.VersionNegotiationError }
            => RequestFailureKind.UnusableAnswer,
        HttpRequestException or IOException => RequestFailureKind.NoAnswer,
        _ => RequestFailureKind.UnusableAnswer,
    };

    private string Describe(Exception e)
    {
        // Kind, message and trace, as the full text would give them, with the messages cleaned.
        var text = $"{e.GetType().FullName}: {_limits.CleanServerText(e.Message)}";
        if (e.InnerException is { } inner)
        {
            text += $" ---> {inner.GetType().FullName}: {_limits.CleanServerText(inner.Message)}";
        }

        return e.StackTrace is { } trace ? text + Environment.NewLine + trace : text;
    }

    private static T Failed<T>(string message) where T : HttpResponseBase, new() =>
        new() { ResultCode = ResultCode.SendRequestError, Message = message };
}
