/*
 * Plays a match room through its life on the harness's stepped clock: start-up requests, spawning,
 * the lobby, switches, rounds, leaving, transform syncs and the scripted sends that bring about
 * faults. In the harness's default mode the test moves the room on with calls such as SwitchGame,
 * while RoomMode.Auto lets the lobby and the rounds run by themselves. Assertions read the decoded
 * messages in the order the client got them, and Clear marks where the part under test begins.
 */
using DevServer.Match;
using DevServer.Tests.Fixtures;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages;

namespace DevServer.Tests;

public sealed class MatchFlowTests
{
    [Fact]
    public void A_fresh_room_answers_the_start_up_requests_once_each_on_its_own_clock()
    {
        var harness = new RoomHarness();
        // The clock moves before anyone connects, so the time answered below must be the room's
        // 1234 ms and not the time since joining.
        harness.Run(1234);
        var client = harness.Room.Connect("p-0", "Zero");

        // The order matters: the answers are picked out by the position of their request.
        foreach (var request in new Talvex.Serialization.Messages.Udp.RequestBase[]
                 {
                     new GetAllLiveCharactersRequest(), new GetAllDeadCharactersRequest(), new GetAllPlayersRequest(),
                     new GetGameServerTimeRequest(), new GetGameModeDataRequest(), new GetTransformsRequest(),
                     new GetCharacterRequest(55), new GetPlayerDataRequest(0), new GetPlayerDataRequest(9),
                 })
        {
            harness.Room.Receive(client, request);
        }

        var answers = harness.Messages(client);
        Assert.Equal(9, answers.Count);
        // Connecting makes a player but no character yet; that takes the ready event. So the lists
        // of characters and transforms are empty while the player is already listed.
        Assert.Empty(((GetAllLiveCharactersResponse)answers[0]).Records);
        Assert.Empty(((GetAllDeadCharactersResponse)answers[1]).Records);
        var players = (GetAllPlayersResponse)answers[2];
        var me = Assert.Single(players.Records);
        Assert.Equal((0, "p-0", "Zero", false), (me.Index, me.StringId, me.Nickname, me.IsBot));
        Assert.Equal(1, players.Revision);
        Assert.Equal(1234f, ((GetGameServerTimeResponse)answers[3]).ServerTimeMs);
        var mode = (GetGameModeDataResponse)answers[4];
        Assert.Equal((harness.Room.Content.GameOf(GameType.Lobby).Id, harness.Room.Content.MapOf(GameType.Lobby).Id), (mode.GameParametersId, mode.MapId));
        Assert.Empty(((GetTransformsResponse)answers[5]).Transforms);
        Assert.Null(((GetCharacterResponse)answers[6]).Character);
        Assert.Equal("p-0", ((GetPlayerDataResponse)answers[7]).PlayerData!.StringId);
        Assert.Null(((GetPlayerDataResponse)answers[8]).PlayerData);
        // Asking for character 55 or player 9, which do not exist, is no failure: the answer
        // succeeds with a null record.
        Assert.All(answers, a => Assert.True(((Talvex.Serialization.Messages.Udp.ResponseBase)a).Success));
    }

    [Fact]
    public void Ready_spawns_once_at_a_free_lobby_point_and_tells_the_others_first()
    {
        var harness = new RoomHarness();
        var first = harness.JoinReady("a");
        var second = harness.Room.Connect("b", "B");
        harness.Clear();

        harness.Room.Receive(second, new PlayerIsReadyToSpawnEvent(4));
        // The repeated ready must only leave a log line; a second spawn would show up in both
        // inboxes below.
        harness.Room.Receive(second, new PlayerIsReadyToSpawnEvent(4));

        var seenByFirst = harness.Messages(first);
        // Collection checks number and order: the player is announced before the spawn that refers
        // to it by index.
        Assert.Collection(seenByFirst,
            m => Assert.True(Assert.IsType<UpdatePlayerEvent>(m).Updates.Single() is { WasInserted: true, PlayerIndex: 1, StringId: "b" }),
            m => Assert.Equal(1, Assert.IsType<SpawnedEvent>(m).PlayerIndex));
        var own = Assert.Single(harness.Messages(second));
        var spawned = Assert.IsType<SpawnedEvent>(own);
        Assert.Equal((1, 4, 2), (spawned.PlayerIndex, spawned.CharacterId, spawned.SpawnPointId));
        // Character indices differ from player indices: player 1 has character 101.
        Assert.Equal((101, 1, 4), (spawned.Character!.Index, spawned.Character.PlayerIndex, spawned.Character.CharacterId));
        Assert.Contains("was ready already", string.Join("\n", harness.Log));
    }

    [Fact]
    public void The_lobby_counts_down_fills_with_bots_and_closes_then_the_cycle_starts()
    {
        var harness = new RoomHarness(RoomMode.Auto);
        var closed = 0;
        harness.Room.Closed += () => closed++;
        var client = harness.JoinReady();
        var lobbySeconds = harness.Room.Content.GameOf(GameType.Lobby).TotalMatchTimeSec;

        // The extra 100 ms carry the clock past the end of the lobby, so the zero timer, the bots
        // and the closing have all happened.
        harness.Run((lobbySeconds * 1000) + 100);

        var timers = harness.Of<GameTimerEvent>(client).Select(t => t.TimerValue).ToList();
        // Both ends count: a lobby of 10 seconds sends the 11 values from 10 down to 0.
        Assert.Equal(Enumerable.Range(0, lobbySeconds + 1).Reverse(), timers);
        var bots = harness.Of<UpdatePlayerEvent>(client).SelectMany(e => e.Updates).Where(u => u.WasInserted).ToList();
        Assert.Equal(harness.Room.MaxPlayers - 1, bots.Count);
        Assert.All(bots, b => Assert.True(b.IsBot && b.IsControlledBy is null));
        // The human holds index 0, so the bots take the indices from 1 upwards without a gap.
        Assert.Equal(bots.Select(b => b.PlayerIndex), Enumerable.Range(1, bots.Count));
        // One more than the bots, as the client is also sent its own spawn.
        Assert.Equal(harness.Room.MaxPlayers, harness.Of<SpawnedEvent>(client).Count);
        Assert.Equal(1, closed);
        Assert.False(harness.Room.IsOpen);
        Assert.Throws<InvalidOperationException>(() => harness.Room.Connect("late", "Late"));
        Assert.Single(harness.Of<SwitchGameEvent>(client));
    }

    [Fact]
    public void A_round_switches_corrects_the_own_position_once_counts_down_and_times_itself()
    {
        // With 2000 ms for the switch and a clock still at 0, the correction has to carry the
        // server time 2000.
        var harness = new RoomHarness(settings: MatchSettings.Read(Path.Combine(MatchContent.FindContentFolder(), "match", "room.json")) with { SwitchInMs = 2000 });
        var client = harness.JoinReady();
        var own = harness.Room.CharacterOf(client)!.Value;
        harness.Room.AddBot();
        harness.Clear();

        harness.Room.SwitchGame(GameType.ReachFinish);
        // Stops one step short of the switch; the 20 ms run after the next check cross it.
        harness.Run(1990);
        // A client moves its own character, so the syncs leave that one out. The correction at the
        // switch is the single exception.
        Assert.DoesNotContain(harness.Of<TransformSyncEvent>(client), s => s.Transforms.Any(t => t.CharacterIndex == own));
        harness.Run(20);

        var syncs = harness.Of<TransformSyncEvent>(client);
        var corrections = syncs.Where(s => s.Transforms.Any(t => t.CharacterIndex == own)).ToList();
        var correction = Assert.Single(corrections);
        var map = harness.Room.Content.MapOf(GameType.ReachFinish);
        Assert.Contains(map.SpawnPoints, p => Math.Abs(p.X - correction.Transforms[0].Position!.X) < 0.01 && Math.Abs(p.Z - correction.Transforms[0].Position!.Z) < 0.01);
        Assert.Equal(2000f, correction.ServerTime);
        Assert.All(syncs.Except(corrections), s => Assert.DoesNotContain(s.Transforms, t => t.CharacterIndex == own));
        // The correction alone is resent until it lands; the periodic syncs stay unreliable.
        var sent = harness.Datagrams(client).Where(d => RoomHarness.Decode(d).OfType<TransformSyncEvent>().Any()).ToList();
        // IsReliable goes by the identity of the array, which holds here because the list keeps
        // the harness's own arrays.
        Assert.Single(sent, harness.IsReliable);
        Assert.Contains(own, RoomHarness.Decode(sent.Single(harness.IsReliable)).OfType<TransformSyncEvent>().Single().Transforms.Select(t => t.CharacterIndex));
    }

    [Fact]
    public void Auto_rounds_follow_the_configured_order_and_a_survivor_wins()
    {
        // Two rounds too short to lose by standing still (red light would eliminate whoever has not crossed).
        var settings = MatchContent.Default.Settings with { GameOrder = [GameType.MeatRoom, GameType.LavaFloor], RoundsPerCycle = 2, SwitchInMs = 1000 };
        // The lobby lasts 3 seconds and each round 5, which keeps the whole cycle far below the
        // limit given to RunUntil.
        var harness = new RoomHarness(RoomMode.Auto, settings, games: g => g with { TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)3 : (ushort)5 });
        var client = harness.JoinReady();
        var own = harness.Room.CharacterOf(client)!.Value;

        Assert.True(harness.RunUntil(() => harness.Room.IsEnded, 120_000));

        var messages = harness.Messages(client);
        var switches = messages.OfType<SwitchGameEvent>().Select(s => s.GameParametersId).ToList();
        // Two switches for two rounds: the lobby is where the room starts, so no switch leads into
        // it.
        Assert.Equal([harness.Room.Content.GameOf(GameType.MeatRoom).Id, harness.Room.Content.GameOf(GameType.LavaFloor).Id], switches);
        var countdowns = messages.OfType<CountDownEvent>().Select(c => (int)c.CountDownTimer).ToList();
        // Each round has its own countdown from 3 to 0.
        Assert.Equal([3, 2, 1, 0, 3, 2, 1, 0], countdowns);
        var ends = messages.OfType<GameEndedEvent>().ToList();
        Assert.Equal(2, ends.Count);
        Assert.True(ends[0] is { AllGamesEnded: false, NextGameInMs: 5000 });
        // Only the last end names no next game and has to name a winner.
        Assert.True(ends[1] is { AllGamesEnded: true, NextGameInMs: null, WinnerCharacterIndex: not null });
        var dead = messages.OfType<UpdateDeadCharacterEvent>().SelectMany(e => e.Updates).Select(u => u.DeadCharacterIndex).ToList();
        // Distinct keeps the order, so the lists are equal only if no character was reported dead
        // twice in the whole cycle.
        Assert.Equal(dead.Distinct(), dead);
        Assert.DoesNotContain(ends[1].WinnerCharacterIndex!.Value, dead);
        // Holds in both directions: if the human wins it is not among the dead, and if a bot wins
        // the human must be.
        Assert.Equal(ends[1].WinnerCharacterIndex == own, !dead.Contains(own));
    }

    [Fact]
    public void Leaving_deletes_the_player_for_the_others_and_the_last_human_ends_the_room()
    {
        var harness = new RoomHarness();
        var first = harness.JoinReady("a");
        var second = harness.JoinReady("b");
        var ended = 0;
        harness.Room.Ended += () => ended++;
        harness.Clear();

        harness.Room.Disconnect(second);
        harness.Run(100);

        var delete = Assert.Single(harness.Of<UpdatePlayerEvent>(first)).Updates.Single();
        Assert.True(delete is { WasDeleted: true, PlayerIndex: 1 });
        // With the second player gone only the receiver's own character is left, and a client is
        // not sent its own, so the syncs are empty.
        Assert.All(harness.Of<TransformSyncEvent>(first), s => Assert.Empty(s.Transforms));
        harness.Room.Disconnect(first);
        // The end is raised within Disconnect itself, as the clock does not move in between.
        Assert.Equal(1, ended);
        Assert.True(harness.Room.IsEnded);
    }

    [Fact]
    public void Uploads_and_events_for_another_character_are_logged_and_dropped()
    {
        var harness = new RoomHarness();
        var first = harness.JoinReady("a");
        var second = harness.JoinReady("b");
        var other = harness.Room.CharacterOf(second)!.Value;
        harness.Clear();

        // The height 2 serves as a marker: further down it must not have become the other
        // character's height.
        harness.Upload(first, other, 1, 2, 3);
        harness.Room.Receive(first, new AttackEvent(other, null, null));
        harness.Room.Receive(first, new AttackEvent(harness.Room.CharacterOf(first)!.Value, 1, new Position(1, 0, 0)));

        // One line for the upload and one for the first attack; the second attack names the
        // sender's own character and passes.
        Assert.Equal(2, harness.Log.Count(l => l.Contains($"naming character {other}")));
        Assert.NotEqual(2, harness.Room.Characters.Single(c => c.Index == other).Position.Y);
        var relayed = Assert.Single(harness.Of<AttackEvent>(second));
        Assert.Equal((1, 1f), (relayed.ProjectileId, relayed.Position!.X));
        // The sender gets its own attack back, the one naming another character is not relayed to anyone.
        var echoed = Assert.Single(harness.Of<AttackEvent>(first));
        Assert.Equal((1, 1f), (echoed.ProjectileId, echoed.Position!.X));
    }

    [Fact]
    public void Every_50_ms_each_client_gets_every_live_character_but_its_own()
    {
        var harness = new RoomHarness();
        var client = harness.JoinReady();
        harness.Room.AddBot();
        harness.Room.AddBot();
        harness.Clear();

        harness.Run(500);

        var syncs = harness.Of<TransformSyncEvent>(client);
        Assert.Equal(10, syncs.Count);
        // Now minus 500 is the time at which the run began, here 0, so the stamps expected are 50,
        // 100 and so on up to 500.
        Assert.Equal(syncs.Select((_, i) => 50f * (i + 1) + (harness.Now - 500)), syncs.Select(s => s.ServerTime));
        // The human's own character is 100, and the bots follow with 101 and 102.
        Assert.All(syncs, s => Assert.Equal([101, 102], s.Transforms.Select(t => t.CharacterIndex)));
    }

    [Fact]
    public async Task Held_requests_wait_for_the_test_and_scripted_sends_leave_as_one_datagram()
    {
        var harness = new RoomHarness();
        var client = harness.Room.Connect("p", "P");
        harness.Room.Script.Hold<GetGameServerTimeRequest>();
        // An override that returns null leaves the request unanswered, whereas a held one waits
        // for the test to reply or drop it.
        harness.Room.Script.Override<GetTransformsRequest>(_ => null);

        harness.Room.Receive(client, new GetGameServerTimeRequest());
        harness.Room.Receive(client, new GetGameServerTimeRequest());
        harness.Room.Receive(client, new GetTransformsRequest());
        Assert.Empty(harness.Datagrams(client));
        var first = await harness.Room.Script.ExpectAsync<GetGameServerTimeRequest>();
        var second = await harness.Room.Script.ExpectAsync<GetGameServerTimeRequest>();
        // The delay counts on the room's clock: nothing has left at 5990 ms, and the answer is out
        // by 6010 ms.
        second.ReplyAfter(TimeSpan.FromMilliseconds(6000));
        first.Drop();
        harness.Run(5990);
        Assert.Empty(harness.Datagrams(client));
        harness.Run(20);
        harness.Room.Send(client, new CountDownEvent { CountDownTimer = 2 }, new CountDownEvent { CountDownTimer = 2 });

        // The time in the answer is that of sending, 6000, not that of the request, which came in
        // at 0.
        Assert.Equal(6000f, Assert.IsType<GetGameServerTimeResponse>(Assert.Single(RoomHarness.Decode(harness.Datagrams(client)[0]))).ServerTimeMs);
        Assert.Equal(2, RoomHarness.Decode(harness.Datagrams(client)[1]).Count);
        // A request takes one reply only, so answering it again throws.
        Assert.Throws<InvalidOperationException>(() => second.Reply());
        // A negative delay is refused as a bad argument even on a request that was already
        // dropped.
        Assert.Throws<ArgumentOutOfRangeException>(() => first.ReplyAfter(TimeSpan.FromMilliseconds(-1)));
    }

    [Fact]
    public void Fault_steps_send_unknown_ids_and_negative_delays_as_they_are_and_silence_stops_everything()
    {
        var harness = new RoomHarness();
        var client = harness.JoinReady();
        var lobby = harness.Room.Game;
        harness.Clear();

        harness.Room.SwitchGame(999, 998, -5);
        harness.Room.Eliminate(777);
        harness.Room.EndRound(-1);
        harness.Room.Win(555);
        harness.Room.CloseClient(client);

        var messages = harness.Messages(client);
        var switched = Assert.IsType<SwitchGameEvent>(messages[0]);
        Assert.Equal((999, 998, -5), (switched.GameParametersId, switched.MapId, switched.SwitchInMs));
        // Ids the room does not know go out to the client unchanged, but the room itself stays in
        // the lobby.
        Assert.Same(lobby, harness.Room.Game);
        // A winner the room does not know leaves the human among the eliminated.
        Assert.Equal([777, 100], messages.OfType<UpdateDeadCharacterEvent>().Select(e => e.Updates.Single().DeadCharacterIndex));
        var ends = messages.OfType<GameEndedEvent>().ToList();
        // The first end comes from EndRound with its negative delay, the second from Win with its
        // unknown character.
        Assert.Equal((-1, 555), (ends[0].NextGameInMs!.Value, ends[1].WinnerCharacterIndex!.Value));
        Assert.Equal([client], harness.Closed);

        harness.Clear();
        harness.Room.GoSilent();
        harness.Room.Receive(client, new GetGameServerTimeRequest());
        harness.Run(500);
        // The run spans ten sync periods and a request came in before it, yet nothing may be sent.
        Assert.Empty(harness.Datagrams(client));
    }
}
