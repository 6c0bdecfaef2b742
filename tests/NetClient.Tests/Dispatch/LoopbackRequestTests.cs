/*
 * Runs requests and events over a loopback connection between an in-process game server and a
 * client, and keeps the session the server holds for that client. xUnit builds a new instance per
 * test, calls InitializeAsync to connect and DisposeAsync to tear down, so tests share no server.
 * Requests go out through the client's dispatcher and come back as a task or a callback, while
 * handlers and scripts on the server decide the answer. The request limit runs on a fake clock
 * that a test can step forward; the other waits use real time.
 */
using DevServer.Game;
using Microsoft.Extensions.Time.Testing;
using NetClient.Tests.Fixtures;
using Talvex.Client.Peers;
using Talvex.Messages.Authorization;
using Talvex.Messages.General.DTO.Events;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Dispatch;

public sealed class LoopbackRequestTests : IAsyncLifetime
{
    private readonly GameServer _server = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly LoopbackClient _client;
    /// <summary>
    /// Set here because a field initializer cannot read another instance field such as _clock.
    /// </summary>
    public LoopbackRequestTests() => _client = new LoopbackClient(requestClock: _clock);
    private ServerSession _session = null!;

    public async Task InitializeAsync()
    {
        // Ten times the value tells an answer from a plain echo of the request: 4 comes back as
        // 40.
        _server.Handlers.Game<EchoRequest>((request, _) => new EchoResponse { Value = request.Value * 10 });
        await _client.ConnectAsync(_server.Port);
        _session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));
    }

    public async Task DisposeAsync()
    {
        await _client.DisposeAsync();
        _server.Dispose();
    }

    [Fact]
    public async Task A_request_is_answered_through_its_task()
    {
        var response = await _client.Dispatcher.SendRequest<EchoResponse>(new EchoRequest { Value = 4 }).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(40, response.Value);
        Assert.True(response.Success);
    }

    [Fact]
    public async Task Two_waiting_requests_of_one_response_type_are_both_answered_by_the_first_response()
    {
        // Holding the answer back for 300 ms gives both requests time to register before the first
        // response arrives; without it the first could complete alone.
        _server.Script.Delay(game: true, EchoRequest.Code, TimeSpan.FromMilliseconds(300));
        var first = _client.Dispatcher.SendRequest<EchoResponse>(new EchoRequest { Value = 1 });
        var second = _client.Dispatcher.SendRequest<EchoResponse>(new EchoRequest { Value = 2 });

        var answers = await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(answers[0].Value, answers[1].Value);
        Assert.Same(answers[0], answers[1]);
    }

    [Fact]
    public async Task A_refused_response_faults_the_task_with_its_code_and_message()
    {
        // Takes the place of the echo handler from InitializeAsync, so the same request now gets a
        // refusal.
        _server.Handlers.Game<EchoRequest>((_, _) => new EchoResponse { ResultCode = ResultCode.NotAuthorized, Message = "who are you" });

        var request = _client.Dispatcher.SendRequest<EchoResponse>(new EchoRequest { Value = 1 });

        var error = await Assert.ThrowsAsync<TalvexClientException>(() => request.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("Response for code 42 fail: who are you", error.Message);
    }

    [Fact]
    public async Task An_unanswered_request_is_cancelled_after_five_seconds_and_a_late_answer_is_dropped()
    {
        // The limit runs on the clock, not on message processing: with the pump stopped the answer
        // stays queued, so it is late whenever the clock passes the limit.
        await _client.StopPumpAsync();
        var failures = 0;
        _client.Dispatcher.OnMessageFailure = _ => failures++;

        var request = _client.Dispatcher.SendRequest<EchoResponse>(new EchoRequest { Value = 1 });
        // With the pump stopped, one queued message means the answer has arrived and is waiting
        // unread.
        await Eventually.UntilAsync(() => _client.Transport.GetMessagesCountInQueue() == 1);

        // 4999 ms leaves the request open and one more makes 5000, which pins the limit exactly.
        _clock.Advance(TimeSpan.FromMilliseconds(4999));
        Assert.False(request.IsCompleted);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        // The 30 seconds are real time and guard against a hang; running out would throw
        // TimeoutException, which this assertion does not accept.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => request.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, ((MessageHandler)_client.Dispatcher.BundleMessageHandler).CountHandlers(EchoResponse.Code));

        // The late answer finds no handler: nothing runs, nothing fails.
        var linesBefore = _client.Logger.Lines.Count;

        _client.Dispatcher.ProcessMessages();

        Assert.Equal(0, _client.Transport.GetMessagesCountInQueue());
        Assert.True(request.IsCanceled);
        Assert.Equal(0, failures);
        Assert.Equal(linesBefore, _client.Logger.Lines.Count);
    }

    [Theory]
    [InlineData(ResultCode.OK)]
    [InlineData(ResultCode.NotAuthorized)]
    public async Task The_server_answers_authorisation_as_scripted(ResultCode result)
    {
        _server.Script.AuthorizationResult = result;
        var sessionId = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
        // The callback runs on the dispatching side; asynchronous continuations keep the rest of
        // the test from running inline there.
        var answered = new TaskCompletionSource<AuthorizationResponse>(TaskCreationOptions.RunContinuationsAsynchronously);

        _client.Dispatcher.SendTalvexRequest<AuthorizationResponse>(new AuthorizationRequest { SessionId = sessionId }, r => answered.TrySetResult(r));

        var response = await answered.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(result, response.ResultCode);
        Assert.Equal(result == ResultCode.OK, _session.IsAuthorized);
        Assert.Equal(result == ResultCode.OK ? sessionId : Guid.Empty, _session.SessionId);
        // One message (01), length 0x11 = 17 low byte first, then the code byte 01 and 16 Guid
        // bytes. Guid stores its first three groups low byte first, so 00112233 goes out as 33 22
        // 11 00.
        Assert.Equal(
            "01 11 00 01 33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF",
            Wire.Hex(Assert.Single(_session.Datagrams).Bytes));
    }

    [Fact]
    public async Task A_crafted_datagram_reaches_both_tables_by_code_and_skips_a_broken_message()
    {
        var framework = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var game = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var counts = new List<int>();
        _client.Dispatcher.RegisterTalvexOperationHandler<ConnectedEvent>(_ => framework.TrySetResult(), callOnce: true);
        _client.Dispatcher.RegisterOperationHandler<SameCodeGameEvent>(m => game.TrySetResult(m.Value), callOnce: true);
        _client.Dispatcher.RegisterOperationHandler<CountEvent>(m => { lock (counts) counts.Add(m.Value); }, callOnce: false);
        var failures = new List<Exception>();
        _client.Dispatcher.OnMessageFailure = e => { lock (failures) failures.Add(e); };

        var serializer = new BinarySerializer();
        // Four messages in one datagram: a bare framework event, then game code 7 with value 5, a
        // broken CountEvent, and a good one with 6.
        _session.SendMessages(
            reliable: true,
            serializer.Serialize(new ConnectedEvent()),
            [0xFE, 0x07, 0x01, 0x05],
            [0xFE, CountEvent.Code, 0x09], // tag 9 does not decode
            [0xFE, CountEvent.Code, 0x01, 0x06]);

        await framework.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(5, await game.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await Eventually.UntilAsync(() => { lock (counts) return counts.Count == 1; });
        Assert.Equal([6], counts);
        // The broken message stands before the 6, so its failure is recorded by the time the 6 is
        // counted.
        Assert.Single(failures);
    }
}
