/*
 * Checks how MatchRequestSender turns room API outcomes into results and how it queues requests,
 * using a fake room whose answers the tests script per response type. A refusal must come back as
 * a failed response, while cancellation and unrelated client errors must still throw. Requests for
 * one response type wait for each other, and those for another type pass by.
 */
using Code.Match.RoomFlow;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages;

namespace Game.Tests.Match;

public sealed class MatchRequestSenderTests
{
    [Fact]
    public async Task A_refusal_is_a_failed_response_with_the_server_text_and_a_time_out_stays_an_exception()
    {
        var room = new FakeRoomApi();
        var sender = new MatchRequestSender(room);
        // The text contains a colon of its own, so cutting the server text at the last colon would
        // lose "no such" and fail the comparison below.
        room.Refuse<GetCharacterResponse>("no such: character");

        var refused = await sender.TrySendRequest<GetCharacterResponse>(new GetCharacterRequest(3));

        Assert.Equal((false, ResultCode.RequestProcessingError, "no such: character"), (refused.Success, refused.ResultCode, refused.Message));
        // The task is already cancelled when returned. Awaiting it throws TaskCanceledException, a
        // subclass, which is why the check accepts any OperationCanceledException rather than the
        // exact type.
        room.AnswerLater<GetCharacterResponse>(_ => Task.FromCanceled<GetCharacterResponse>(new CancellationToken(true)));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sender.TrySendRequest<GetCharacterResponse>(new GetCharacterRequest(3)));
        // Another response type's refusal text is not taken for this one's.
        room.AnswerLater<GetPlayerDataResponse>(_ => throw new Talvex.Client.Peers.TalvexClientException("Response for code 48 fail: x"));
        await Assert.ThrowsAsync<Talvex.Client.Peers.TalvexClientException>(() => sender.TrySendRequest<GetPlayerDataResponse>(new GetPlayerDataRequest(1)));
    }

    [Fact]
    public async Task Requests_of_one_type_go_one_at_a_time_and_other_types_do_not_wait()
    {
        var room = new FakeRoomApi();
        var sender = new MatchRequestSender(room);
        // Holds one unfinished answer per request that reached the room, so the test decides when
        // each request ends.
        var answers = new Queue<TaskCompletionSource<GetCharacterResponse>>();
        room.AnswerLater<GetCharacterResponse>(_ =>
        {
            var answer = new TaskCompletionSource<GetCharacterResponse>();
            answers.Enqueue(answer);
            return answer.Task;
        });
        room.Answer(_ => new GetPlayerDataResponse());

        var first = sender.TrySendRequest<GetCharacterResponse>(new GetCharacterRequest(1));
        var second = sender.TrySendRequest<GetCharacterResponse>(new GetCharacterRequest(2));
        var other = sender.TrySendRequest<GetPlayerDataResponse>(new GetPlayerDataRequest(5));

        // Only request 1 has reached the room, although the second call has been made. The player
        // data call finished without being awaited, so it did not queue behind the open character
        // request.
        Assert.Equal([1], room.Requests.OfType<GetCharacterRequest>().Select(r => r.CharacterIndex));
        Assert.True(other.IsCompletedSuccessfully);
        answers.Dequeue().SetResult(new GetCharacterResponse());
        await first;
        // Request 2 must be out once the first call has completed, so the turn has to be passed on
        // before the caller gets its result.
        Assert.Equal([1, 2], room.Requests.OfType<GetCharacterRequest>().Select(r => r.CharacterIndex));
        answers.Dequeue().SetResult(new GetCharacterResponse());
        await second;
    }
}
