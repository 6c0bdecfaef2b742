/*
 * Runs the request sender against a raw TCP server that sends scripted bytes, and checks that bad
 * answers come back as response values with the expected code, message and failure kind. Script
 * turns a fault name into bytes and a stall flag, HostileHttpServer plays them, and Sender builds
 * a sender around the limits in Config. Those limits run on the system clock, so a stalled case
 * really waits. Two tests skip the server and call ReadCappedAsync on a stream, measuring what the
 * read allocates on the current thread.
 */
using System.Diagnostics;
using System.Text;
using Code.Network;
using Code.Network.WebRequesters;
using Talvex.Client;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Http;

/// <summary>The request sender against a server that misbehaves: every exchange ends as a failure value, within its limit.</summary>
public sealed class HostileServerTests
{
    private const int HeaderMs = 2000;
    /// <summary>
    /// The messages expected in Faults spell this number out as "700 ms", so both must change
    /// together.
    /// </summary>
    private const int BodyMs = 700;

    /// <summary>
    /// The first byte is read as the result code: 0xFF gives the "Unknown result code 255" expected
    /// in Faults.
    /// </summary>
    private static readonly byte[] Garbage = [0xFF, 0xFE, 0xFD, 0x7F, 0x80, 0x81, 0x00, 0x13];

    /// <summary>
    /// Pairs a fault name known to Script with a fragment the response's message must contain.
    /// "garbage-head" has no arm of its own in Script and gets the default answer, as a misspelt
    /// name would.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "garbage", "Unknown result code 255" },
        { "unknown-code", "Unknown result code 200" },
        { "truncated", "" },
        { "huge-declared-then-close", "" },
        { "huge-declared-then-stall", "not received within 700 ms" },
        { "stalled-body", "not received within 700 ms" },
        { "over-cap", "exceeds the limit" },
        { "http500", "500" },
        { "garbage-head", "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_misbehaviour_ends_as_a_send_request_error_within_its_limit(string fault, string fragment)
    {
        var (answer, stall) = Script(fault);
        await using var server = new HostileHttpServer(answer, stall);
        var logger = new RecordingLogger();

        var watch = Stopwatch.StartNew();
        var response = await Sender(logger).SendRequest<EchoResponse>(server.BaseUrl, new EchoRequest { Value = 1 });

        // Real time: the header and body limits add up to 2700 ms, so 5 seconds leaves slack for a
        // slow machine yet catches a limit that does not fire.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        Assert.Equal(ResultCode.SendRequestError, response.ResultCode);
        Assert.Contains(fragment, response.Message);
        // A single request shows that the sender does not retry after a failure.
        Assert.Equal(1, server.Requests);
        Assert.Single(logger.Lines);
    }

    [Theory]
    [InlineData("302 Found")]
    [InlineData("307 Temporary Redirect")]
    [InlineData("308 Permanent Redirect")]
    public async Task A_redirect_is_a_failure_with_its_status_and_nothing_goes_to_the_named_host(string status)
    {
        // This second server exists to count requests: if the redirect were followed, its Requests
        // would leave zero.
        await using var elsewhere = new HostileHttpServer(Ok([0, 0, 1, 9]));
        await using var server = new HostileHttpServer(HostileHttpServer.Answer(status, $"Location: {elsewhere.BaseUrl}/Test/Echo\r\nContent-Length: 0\r\n", []));

        // The session id travels in the request body, which a followed 307 or 308 would post again
        // to the other host.
        var response = await Sender(new RecordingLogger()).SendRequest<EchoResponse>(server.BaseUrl, new EchoRequest { Value = 1, SessionId = Guid.NewGuid() });

        Assert.Equal(ResultCode.SendRequestError, response.ResultCode);
        Assert.Contains(status[..3], response.Message);
        Assert.Equal(1, server.Requests);
        Assert.Equal(0, elsewhere.Requests);
    }

    [Fact]
    public async Task Server_text_is_cut_and_cleared_of_control_characters_before_anyone_sees_it()
    {
        // Holds three control characters, a line feed, a carriage return and an escape. They are
        // dropped, not replaced by spaces, so "one\nline" becomes "oneline"; the "[31m" after the
        // escape is printable and stays.
        var text = "line one\nline two\r\u001b[31m" + new string('x', 100_000);
        await using var server = new HostileHttpServer(Ok([(byte)ResultCode.RequestProcessingError, .. Utf8String(text)]));

        var response = await Sender(new RecordingLogger()).SendRequest<EchoResponse>(server.BaseUrl, new EchoRequest { Value = 1 });

        Assert.Equal(ResultCode.RequestProcessingError, response.ResultCode);
        // The length is exactly the limit, so the dropped characters do not count towards it; the
        // 100,000 x's fill the gap.
        Assert.Equal(WireLimits.Default.MaxServerTextLength, response.Message.Length);
        Assert.StartsWith("line oneline two[31mxxx", response.Message);
        Assert.DoesNotContain(response.Message, char.IsControl);
    }

    [Fact]
    public async Task A_body_that_declares_far_more_than_arrives_allocates_only_what_arrives()
    {
        using var body = new MemoryStream(new byte[10]);
        // The counter covers this thread alone. It is read after the stream's own buffer exists,
        // and reads of a MemoryStream complete synchronously, so the difference is the cost of the
        // read.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = await WebRequesterSystem.ReadCappedAsync(body, WebRequesterSystem.MaxResponseBodyBytes, WebRequesterSystem.MaxResponseBodyBytes, CancellationToken.None);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10, read.Length);
        Assert.True(allocated < 256 * 1024, $"allocated {allocated} bytes");
    }

    [Fact]
    public async Task An_endless_body_is_refused_holding_at_most_the_cap_and_one_read_chunk()
    {
        const int cap = 1024 * 1024;
        // Matches the most that EndlessStream returns from one read.
        const int chunk = 16 * 1024;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Reads of an endless stream complete at once, so the whole read runs on this thread.
        var refused = await Assert.ThrowsAsync<InvalidDataException>(() => WebRequesterSystem.ReadCappedAsync(new EndlessStream(), null, cap, CancellationToken.None));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("exceeds the limit", refused.Message);
        // The bound is on the sum of all allocations, here 1,048,576 + 16,384 = 1,064,960 bytes. A
        // buffer doubling from 16 KiB to 1 MiB would allocate 2,080,768 bytes along the way and
        // fail, although it ends at the cap.
        Assert.True(allocated <= cap + chunk, $"allocated {allocated} bytes for a cap of {cap}");
    }

    [Fact]
    public async Task An_endless_chunked_body_from_a_server_is_refused_at_the_cap()
    {
        // One chunk of 64 KiB after another, for as long as the client reads.
        var block = new byte[64 * 1024];
        // One chunk in HTTP framing: the size in hex ("10000" for 65,536), the data, then a line
        // break. No zero-sized chunk is ever sent, so the body has no end and no declared length.
        byte[] endless = [.. Encoding.ASCII.GetBytes($"{block.Length:X}\r\n"), .. block, .. "\r\n"u8];
        await using var server = new HostileHttpServer(HostileHttpServer.Answer("200 OK", "Transfer-Encoding: chunked\r\n", []), endless: endless);
        var logger = new RecordingLogger();
        // Built by hand because Sender offers no cap. At 1 MiB, sixteen chunks fit exactly and the
        // seventeenth goes over.
        var requester = new WebRequesterSystem(new Config(), 1024 * 1024, TimeProvider.System);

        var response = await new EngineRequestSender(requester, logger, new BinarySerializer(), WireLimits.Default)
            .SendRequest<EchoResponse>(server.BaseUrl, new EchoRequest { Value = 1 });

        Assert.Equal(ResultCode.SendRequestError, response.ResultCode);
        Assert.Contains("exceeds the limit of 1048576 bytes", response.Message);
        Assert.Single(logger.Lines);
    }

    /// <summary>
    /// A source that never reports its end: a read into a non-empty buffer returns at least one
    /// byte, and never zero.
    /// </summary>
    private sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Throws, so a reader that asked the stream for its size would fail the test instead of
        /// learning it.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Math.Min(count, 16 * 1024);
        /// <summary>
        /// Returns an already completed result and leaves the buffer untouched, so awaiting it does
        /// not move the caller to another thread, which the allocation count depends on.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => new(Math.Min(buffer.Length, 16 * 1024));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Gives the bytes to send and whether the connection then stays open in silence. The declared
    /// lengths make the cases differ: "truncated" promises 100 bytes, sends 4 and closes.
    /// "huge-declared-then-stall" declares exactly the cap, so it is accepted and runs into the
    /// body limit. "over-cap" declares one byte more and sends no body, so its "exceeds the limit"
    /// can only come from the header.
    /// </summary>
    private static (byte[] Answer, bool Stall) Script(string fault) => fault switch
    {
        "garbage" => (Ok(Garbage), false),
        "unknown-code" => (Ok([200, 5, .. "hello"u8]), false),
        "truncated" => (HostileHttpServer.Answer("200 OK", "Content-Length: 100\r\n", [0, 0, 1, 2]), false),
        "huge-declared-then-close" => (HostileHttpServer.Answer("200 OK", $"Content-Length: {WebRequesterSystem.MaxResponseBodyBytes}\r\n", new byte[10]), false),
        "huge-declared-then-stall" => (HostileHttpServer.Answer("200 OK", $"Content-Length: {WebRequesterSystem.MaxResponseBodyBytes}\r\n", new byte[10]), true),
        "stalled-body" => (HostileHttpServer.Answer("200 OK", "Content-Length: 20\r\n", []), true),
        "over-cap" => (HostileHttpServer.Answer("200 OK", $"Content-Length: {WebRequesterSystem.MaxResponseBodyBytes + 1}\r\n", []), true),
        "http500" => (HostileHttpServer.Answer("500 Internal Server Error", "Content-Length: 0\r\n", []), false),
        "refusal" => (Ok([(byte)ResultCode.RequestProcessingError, .. Utf8String("no")]), false),
        "fine" => (Ok([(byte)ResultCode.OK, .. Utf8String("ok"), 1, 2]), false),
        _ => ("NOT HTTP AT ALL\r\n\r\n"u8.ToArray(), false),
    };

    /// <summary>What the no-connection panel tells the player: silence or a cut-off answer is no answer; the rest arrived but was unusable.</summary>
    [Theory]
    [InlineData("fine", RequestFailureKind.None)]
    [InlineData("stalled-body", RequestFailureKind.NoAnswer)]
    [InlineData("huge-declared-then-close", RequestFailureKind.NoAnswer)]
    [InlineData("garbage", RequestFailureKind.UnusableAnswer)]
    [InlineData("over-cap", RequestFailureKind.UnusableAnswer)]
    [InlineData("http500", RequestFailureKind.UnusableAnswer)]
    [InlineData("garbage-head", RequestFailureKind.UnusableAnswer)]
    [InlineData("refusal", RequestFailureKind.UnusableAnswer)]
    public async Task Each_failure_is_told_apart_as_no_answer_or_an_unusable_one(string fault, RequestFailureKind kind)
    {
        var (answer, stall) = Script(fault);
        await using var server = new HostileHttpServer(answer, stall);
        // Kept in a variable because the failure kind is read from the sender after the exchange,
        // not from the response.
        var sender = Sender(new RecordingLogger());

        await sender.SendRequest<EchoResponse>(server.BaseUrl, new EchoRequest { Value = 1 });

        // Even "refusal", a well-formed answer with a code other than OK, counts as unusable; only
        // "fine" leaves None.
        Assert.Equal(kind, sender.LastFailure);
    }

    [Fact]
    public async Task A_port_nobody_listens_on_is_no_answer()
    {
        var sender = Sender(new RecordingLogger());

        // Take has stopped its listener by the time it returns, so the connection finds nobody
        // listening.
        await sender.SendRequest<EchoResponse>($"http://127.0.0.1:{UnusedPort.Take()}", new EchoRequest { Value = 1 });

        Assert.Equal(RequestFailureKind.NoAnswer, sender.LastFailure);
    }

    private static EngineRequestSender Sender(RecordingLogger logger) =>
        new(new WebRequesterSystem(new Config(), TimeProvider.System), logger, new BinarySerializer(), Talvex.Serialization.WireLimits.Default);

    /// <summary>
    /// The declared length is taken from the body, so the HTTP layer is correct and a fault can
    /// only lie in the body's content.
    /// </summary>
    private static byte[] Ok(byte[] body) =>
        HostileHttpServer.Answer("200 OK", $"Content-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n", body);

    /// <summary>
    /// Encodes text as a BinaryWriter does, a byte length and then the UTF-8 bytes: "ok" becomes 02
    /// 6F 6B. Lengths above 127 take more than one prefix byte, as the 100,000-character text
    /// needs.
    /// </summary>
    private static byte[] Utf8String(string text)
    {
        using var buffer = new MemoryStream();
        // The inner block ends before ToArray so that the writer has flushed; leaveOpen leaves
        // disposing the buffer to the outer using.
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(text);
        }

        return buffer.ToArray();
    }

    private sealed class Config : IWebRequesterConfigProvider
    {
        public int RequestTimeoutMilliseconds => HeaderMs;

        public int RequestStreamTimeoutMilliseconds => HeaderMs;

        public bool EnableThrowingExceptions => false;

        public int ResponseBodyTimeoutMilliseconds => BodyMs;
    }
}
