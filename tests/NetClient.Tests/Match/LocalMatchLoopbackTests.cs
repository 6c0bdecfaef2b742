/*
 * Plays the local match through the room API in two ways. The first test lets a whole match run,
 * with bots filling the room, and checks the collected events from the spawns to the win. The
 * second puts the room in start-up mode and uses its script to hold a request, refuse it and push
 * chosen events to the client. Both step the loop until a condition on received data holds, and
 * only then make their assertions.
 */
using Code.Network;
using DevServer.Match;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Match;

/// <summary>The network client's room API as a scripted player against the local match over 127.0.0.1.</summary>
public sealed class LocalMatchLoopbackTests : LocalMatchFixture
{
    [Fact]
    public async Task A_scripted_client_joins_gets_the_start_up_answers_bots_two_rounds_and_its_win()
    {
        await ConnectAndStartAsync();
        var own = OwnSpawn().Character!.Index;

        // The final event closes the match, so the counts below are taken over the whole run.
        _loop.StepUntil(() => Seen<GameEndedEvent>().Any(e => e.AllGamesEnded));

        var spawns = Seen<SpawnedEvent>();
        // Four places are filled by the own player and three bots; each bot must appear both as a
        // spawn and as an inserted player.
        Assert.Equal(MaxPlayers, spawns.Count);
        Assert.Equal(MaxPlayers - 1, spawns.Count(s => s.Player!.IsBot));
        Assert.Equal(MaxPlayers - 1, Seen<UpdatePlayerEvent>().SelectMany(e => e.Updates).Count(u => u.WasInserted && u.IsBot));
        // One switch for each of the two rounds: from the lobby to the first game, and from that
        // to the second.
        Assert.Equal(2, Seen<SwitchGameEvent>().Count);
        var ends = Seen<GameEndedEvent>();
        // An end with more games to come carries the configured 300 ms delay; the last one carries
        // none and names the winner.
        Assert.True(ends[0] is { AllGamesEnded: false, NextGameInMs: 300 });
        Assert.True(ends[^1] is { AllGamesEnded: true, NextGameInMs: null });
        Assert.Equal(own, ends[^1].WinnerCharacterIndex);
        Assert.DoesNotContain(Seen<UpdateDeadCharacterEvent>().SelectMany(e => e.Updates), u => u.DeadCharacterIndex == own);
    }

    [Fact]
    public async Task The_test_api_holds_a_request_for_a_refusal_and_sends_scripted_events()
    {
        var rooms = MatchModule.Of(_loop.Servers.GameServer);
        rooms.Mode = RoomMode.StartupOnly;
        await _loop.OnMainThread(() => _api.Connect(null));
        var room = Assert.Single(rooms.All);
        // The hold is set before the request is posted, so the server leaves the request
        // unanswered until the test refuses it.
        room.Script.Hold<GetGameServerTimeRequest>();
        Exception? refused = null;
        // The failure is caught inside the posted callback and handed out through a local, which
        // the test polls while stepping the loop.
        _loop.Host.Loop.Post(async () =>
        {
            try
            {
                await _api.SendRequest<GetGameServerTimeResponse>(new GetGameServerTimeRequest());
            }
            catch (Exception e)
            {
                refused = e;
            }
        });

        var expected = room.Script.ExpectAsync<GetGameServerTimeRequest>();
        _loop.StepUntil(() => expected.IsCompleted);
        var pending = await expected;
        pending.Refuse(ResultCode.RequestProcessingError, "busy");
        _loop.StepUntil(() => refused is not null);
        // Only these two types are registered in this test, so a queue count of 2 means that both
        // sent events have arrived and nothing else is counted.
        Register<CountDownEvent>();
        Register<DollEvent>();
        room.Send(Assert.Single(room.Clients), new CountDownEvent { CountDownTimer = 9 }, new DollEvent { Type = LightType.Red });
        _loop.StepUntil(() => _events.Count == 2);

        Assert.Equal("Response for code 22 fail: busy", refused!.Message);
        // The queue keeps arrival order, so this also checks that the events arrive in the order
        // they were sent.
        Assert.Equal([typeof(CountDownEvent), typeof(DollEvent)], _events.Select(e => e.GetType()));
    }
}
