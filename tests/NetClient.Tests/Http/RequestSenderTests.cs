/*
 * Drives the request sender over real loopback HTTP against a local web server whose Test/Echo
 * handler replies with Value + 1 or with a fault set on _echo. xUnit makes a new instance per test
 * and awaits InitializeAsync first, so server, logger and clock are not shared between tests. The
 * client's limits run on the manual clock while the server's delays run in real time. Tests of a
 * limit therefore start the request without awaiting it, wait until the request or its timer is in
 * place, advance to 1 ms short, check that it is pending, then advance the last millisecond.
 */
using System.Diagnostics;
using Code.Network;
using Code.Network.WebRequesters;
using DevServer.Web;
using NetClient.Tests.Fixtures;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Http;

public sealed class RequestSenderTests : IAsyncLifetime
{
    /// <summary>
    /// Contains the full type name of the request, so renaming EchoRequest or moving its namespace
    /// breaks the tests that count this prefix.
    /// </summary>
    private const string DeserializingError = "Backend response deserializing error (NetClient.Tests.Http.EchoRequest): ";

    private readonly BinarySerializer _serializer = new();
    private readonly RecordingLogger _logger = new();
    /// <summary>
    /// Sender hands this clock to each requester it builds, so a limit expires only when a test
    /// advances it.
    /// </summary>
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private LocalWebServer _server = null!;
    private EndpointFaults _echo = null!;
    /// <summary>
    /// The raw bytes of the latest post, stored by the handler before it answers, so a test may
    /// read them once its response has arrived.
    /// </summary>
    private byte[] _lastBody = [];

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        // Adding one makes the reply depend on the request: 6 for 5 shows that the server decoded
        // the value and the client decoded the answer.
        _echo = _server.MapPost("Test/Echo", body =>
        {
            _lastBody = body;
            var request = _serializer.DeserializeAs<EchoRequest>(body);
            return Task.FromResult(_serializer.Serialize(new EchoResponse { Value = request.Value + 1, Message = "fine" }));
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private EngineRequestSender Sender(int headerMs = 2000, int bodyMs = 30000, int maxBody = WebRequesterSystem.MaxResponseBodyBytes) =>
        new(new WebRequesterSystem(new TestConfig(headerMs, bodyMs), maxBody, _clock), _logger, _serializer, Talvex.Serialization.WireLimits.Default);

    [Fact]
    public async Task Ok_body_is_posted_in_binary_and_the_response_decoded()
    {
        // Every byte of the id is different, so the hex comparison below would reveal a wrong byte
        // order.
        var request = new EchoRequest { Value = 5, SessionId = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff") };

        var response = await Sender().SendRequest<EchoResponse>(_server.BaseUrl, request);

        Assert.Equal(ResultCode.OK, response.ResultCode);
        Assert.Equal("fine", response.Message);
        Assert.Equal(6, response.Value);
        // The body is the session id, the endpoint and the value. The id's first three groups are
        // little-endian (00112233 becomes 33221100) and the rest keeps its order; 09 is the length
        // of "Test/Echo", and 0105 is how Value 5 is written.
        Assert.Equal("33221100554477668899AABBCCDDEEFF" + "09" + Convert.ToHexString("Test/Echo"u8) + "0105", Convert.ToHexString(_lastBody));
        Assert.Equal("/Test/Echo", _server.LastRequestPath);
        Assert.Equal("application/octet-stream", _server.LastContentType);
        Assert.Empty(_logger.Lines);
    }

    [Fact]
    public async Task Non_ok_result_code_comes_back_as_the_server_wrote_it_without_a_log_line()
    {
        _echo.ForcedResultCode = (byte)ResultCode.NotAuthorized;
        _echo.ForcedMessage = "who are you";

        var response = await Sender().SendRequest<EchoResponse>(_server.BaseUrl, new EchoRequest { Value = 5 });

        Assert.Equal(ResultCode.NotAuthorized, response.ResultCode);
        Assert.Equal("who are you", response.Message);
        // The handler computes 6, so zero shows that no value reaches the caller along with a code
        // other than OK.
        Assert.Equal(0, response.Value);
        // A refusal by the server is a normal answer and is not logged, unlike the transport
        // faults below.
        Assert.Empty(_logger.Lines);
    }

    [Theory]
    [InlineData("http500", "500")]
    [InlineData("empty", "")]
    [InlineData("garbage", "")]
    [InlineData("headers-late", "No response")]
    [InlineData("body-too-large", "exceeds the limit")]
    public async Task Transport_faults_become_send_request_errors(string fault, string messageFragment)
    {
        var maxBody = WebRequesterSystem.MaxResponseBodyBytes;
        switch (fault)
        {
            case "http500": _echo.Http500 = true; break;
            case "empty": _echo.EmptyBody = true; break;
            case "garbage": _echo.GarbageBody = true; break;
            // Thirty real seconds, far beyond the 5 second check, so the server's answer cannot
            // arrive before the client's limit is reached.
            case "headers-late": _echo.Delay = TimeSpan.FromSeconds(30); break;
            // Even a normal reply is too large here: the code byte and the length-prefixed "fine"
            // already take 6 bytes.
            case "body-too-large": maxBody = 4; break;
        }

        var watch = Stopwatch.StartNew();
        // Not awaited yet: in the "headers-late" case the request ends only after the clock is
        // advanced below.
        var sending = Sender(maxBody: maxBody).SendRequest<EchoResponse>(_server.BaseUrl, new EchoRequest { Value = 1 });
        if (fault == "headers-late")
        {
            // The server holds the request (until the client gives up); the limit runs on the manual clock.
            await Eventually.UntilAsync(() => _echo.Hits == 1);
            // Sender's default header limit is 2000 ms, so the request must still be pending at
            // 1999 and fail with the next millisecond.
            _clock.Advance(TimeSpan.FromMilliseconds(1999));
            // The limit runs on the manual clock; this only holds the window open for a completion it must not have caused.
            await Task.Delay(20);
            Assert.False(sending.IsCompleted);
            _clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        var response = await sending;

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        Assert.Equal(ResultCode.SendRequestError, response.ResultCode);
        Assert.False(string.IsNullOrEmpty(response.Message));
        Assert.Contains(messageFragment, response.Message);
        Assert.Equal(1, _logger.Count(DeserializingError));
        // Together with the count above, this shows that the prefixed line is the only one logged.
        Assert.Single(_logger.Lines);
    }

    [Fact]
    public async Task Unreachable_port_ends_as_send_request_error()
    {
        var port = UnusedPort.Take();

        var watch = Stopwatch.StartNew();
        // The clock is never advanced here, so the failure comes from the connection itself and
        // not from a limit.
        var response = await Sender().SendRequest<EchoResponse>($"http://127.0.0.1:{port}", new EchoRequest());

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        Assert.Equal(ResultCode.SendRequestError, response.ResultCode);
        Assert.Equal(1, _logger.Count(DeserializingError));
    }

    [Fact]
    public async Task Slow_body_is_allowed_beyond_the_header_limit_up_to_its_own_limit()
    {
        // Half the body comes with the headers, the rest after the delay (or when the client gives up).
        _echo.BodyDelay = TimeSpan.FromMilliseconds(300);
        var within = Sender(headerMs: 1000, bodyMs: 8000).SendRequest<EchoResponse>(_server.BaseUrl, new EchoRequest { Value = 1 });
        // An 8000 ms timer appears once the body limit starts, after the headers have arrived.
        // Advancing sooner would use up the 1000 ms header limit instead and fail the request.
        await _clock.WaitForTimerAsync(TimeSpan.FromMilliseconds(8000));
        _clock.Advance(TimeSpan.FromMilliseconds(1000)); // past the header limit: the body still has its own
        var slowButWithin = await within;

        // Applies to the second request; the first has already completed, so its 300 ms delay is
        // not disturbed.
        _echo.BodyDelay = TimeSpan.FromSeconds(30);
        var late = Sender(headerMs: 1000, bodyMs: 200).SendRequest<EchoResponse>(_server.BaseUrl, new EchoRequest { Value = 1 });
        await _clock.WaitForTimerAsync(TimeSpan.FromMilliseconds(200));
        _clock.Advance(TimeSpan.FromMilliseconds(199));
        // The limit runs on the manual clock; this only holds the window open for a completion it must not have caused.
        await Task.Delay(20);
        Assert.False(late.IsCompleted);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        var beyond = await late;

        // The first request passed the header limit while its body was still covered, and carries
        // 1 + 1 = 2.
        Assert.Equal((ResultCode.OK, 2), (slowButWithin.ResultCode, slowButWithin.Value));
        Assert.Equal(ResultCode.SendRequestError, beyond.ResultCode);
        Assert.Contains("not received within 200 ms", beyond.Message);
    }

    [Theory]
    [InlineData(ResponseBodyKind.Api, 300)]
    [InlineData(ResponseBodyKind.Download, 5000)]
    public async Task A_stalled_body_fails_at_the_limit_of_its_kind(ResponseBodyKind kind, int limitMs)
    {
        // Promises 20 body bytes and sends none, so only the body limit can end the exchange.
        await using var stalled = new HostileHttpServer(HostileHttpServer.Answer("200 OK", "Content-Length: 20\r\n", []), stallAfterAnswer: true);
        var requester = new WebRequesterSystem(new KindsConfig(apiMs: 300, downloadMs: 5000), WebRequesterSystem.MaxResponseBodyBytes, _clock);

        // Calls the requester directly because the body kind is an argument of PostAsync.
        var posting = requester.PostAsync(stalled.BaseUrl + "/Test/Echo", [1], kind);
        await _clock.WaitForTimerAsync(TimeSpan.FromMilliseconds(limitMs));
        _clock.Advance(TimeSpan.FromMilliseconds(limitMs - 1));
        // The limit runs on the manual clock; this only holds the window open for a completion it must not have caused.
        await Task.Delay(20);
        Assert.False(posting.IsCompleted);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        var result = await posting;

        Assert.False(result.IsSuccess);
        // The failure is carried inside the result rather than thrown, and its message names the
        // limit that applied.
        Assert.Contains($"not received within {limitMs} ms", result.Exception!.Message);
    }

    [Fact]
    public async Task Empty_endpoint_sends_nothing_and_logs_one_line()
    {
        var response = await Sender().SendRequest<EchoResponse>(_server.BaseUrl, new EchoRequest(""));

        Assert.Equal(ResultCode.SendRequestError, response.ResultCode);
        Assert.Equal("Endpoint is not set for this request", response.Message);
        // The bare message without the DeserializingError prefix: this check fails the request
        // before anything is sent, as the zero hits confirm.
        Assert.Equal(["Endpoint is not set for this request"], _logger.Lines);
        Assert.Equal(0, _echo.Hits);
    }

    [Fact]
    public async Task Base_address_with_a_trailing_slash_gives_a_double_slash()
    {
        await Sender().SendRequest<EchoResponse>(_server.BaseUrl + "/", new EchoRequest { Value = 1 });

        // The base address and the endpoint are joined with a slash and neither is trimmed, so the
        // caller must pass a base without a trailing one.
        Assert.Equal("//Test/Echo", _server.LastRequestPath);
    }

    [Fact]
    public async Task Malformed_address_and_callback_form()
    {
        var sender = Sender();

        var response = await sender.SendRequest<EchoResponse>("not a url", new EchoRequest());

        Assert.Equal(ResultCode.SendRequestError, response.ResultCode);
        Assert.Equal(1, _logger.Count(DeserializingError));
        Assert.Throws<NotImplementedException>(() => { _ = sender.SendRequest<EchoResponse>(_server.BaseUrl, new EchoRequest(), _ => { }); });
    }

    private sealed class KindsConfig(int apiMs, int downloadMs) : IWebRequesterConfigProvider
    {
        /// <summary>
        /// Far above both body limits, so advancing the clock by up to 5000 ms cannot trip a header
        /// limit first.
        /// </summary>
        public int RequestTimeoutMilliseconds => 60_000;

        public int RequestStreamTimeoutMilliseconds => 60_000;

        public bool EnableThrowingExceptions => false;

        public int ResponseBodyTimeoutMilliseconds => downloadMs;

        /// <summary>
        /// TestConfig does without this property, and the 200 ms case above shows that its general
        /// body limit then applies to SendRequest.
        /// </summary>
        public int ApiResponseBodyTimeoutMilliseconds => apiMs;
    }

    private sealed class TestConfig(int headerMs, int bodyMs) : IWebRequesterConfigProvider
    {
        public int RequestTimeoutMilliseconds => headerMs;

        public int RequestStreamTimeoutMilliseconds => headerMs;

        public bool EnableThrowingExceptions => false;

        public int ResponseBodyTimeoutMilliseconds => bodyMs;
    }
}
