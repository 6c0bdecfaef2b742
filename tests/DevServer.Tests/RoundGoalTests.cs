/*
 * Checks the goals of single rounds: red light, the finish and its barrier, spawn protection, bots
 * leaving, bots' looks and the count of rounds survived. Most tests call Playing, which switches a
 * room to one game and brings it past its countdown, then upload positions or send requests as
 * clients and read the messages that come back. Others run an automatic match with shortened
 * timers, or only inspect the map content. Time passes only through the harness, so margins of 50
 * or 100 ms are exact.
 */
using DevServer.Match;
using DevServer.Match.Modes;
using DevServer.Tests.Fixtures;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Tests;

/// <summary>Each round's goal and margins, with the settings they are read from, on the room's own clock.</summary>
public sealed class RoundGoalTests
{
    /// <summary>
    /// Judges by the messages sent to that client, not by the room's state, so it also proves that
    /// the client was told.
    /// </summary>
    private static bool Dead(RoomHarness harness, int client, int character) =>
        harness.Of<UpdateDeadCharacterEvent>(client).SelectMany(e => e.Updates).Any(u => u.DeadCharacterIndex == character);

    /// <summary>A round of <paramref name="type"/> in play, the clients placed and their first uploads at their spawn points.</summary>
    private static (RoomHarness Harness, int[] Clients, int[] Characters) Playing(GameType type, MatchSettings? settings = null, int humans = 2)
    {
        var harness = new RoomHarness(settings: settings);
        var clients = Enumerable.Range(0, humans).Select(i => harness.JoinReady($"h{i}")).ToArray();
        var characters = clients.Select(c => harness.Room.CharacterOf(c)!.Value).ToArray();
        harness.Room.SwitchGame(type);
        // The switch must have run its time before the countdown is set to zero, otherwise the
        // round would not be in play for the uploads below.
        harness.Run(harness.Room.Settings.SwitchInMs);
        harness.Room.CountDown(0);
        foreach (var (client, character) in clients.Zip(characters))
        {
            // Read after the switch, because the position that counts is the one in the new arena.
            var at = harness.Room.Characters.Single(c => c.Index == character).Position;
            harness.Upload(client, character, at.X, at.Y, at.Z);
        }

        // Drops the messages of the setup, so the tests look only at what their own steps cause.
        harness.Clear();
        return (harness, clients, characters);
    }

    [Fact]
    public void Standing_still_through_red_light_is_elimination_when_time_runs_out_and_not_before()
    {
        var settings = MatchContent.Default.Settings with { GameOrder = [GameType.RedGreen], RoundsPerCycle = 1, MaxPlayers = 1, SwitchInMs = 500 };
        // One second of lobby and six of play keep the match short while leaving time to stand
        // still before the end.
        var harness = new RoomHarness(RoomMode.Auto, settings, games: g => g with { TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)1 : (ushort)6 });
        var client = harness.JoinReady();
        var own = harness.Room.CharacterOf(client)!.Value;
        Assert.True(harness.RunUntil(() => harness.Of<CountDownEvent>(client).Any(c => c.CountDownTimer == 0), 20_000));
        var spawn = harness.Room.Characters.Single(c => c.Index == own).Position;
        harness.Clear();

        // Still at the spawn point until the round's timer shows its last second.
        Assert.True(harness.RunUntil(() =>
        {
            // Repeats the same position at each poll, so the player counts as connected and
            // uploading but never moves.
            harness.Upload(client, own, spawn.X, spawn.Y, spawn.Z);
            // Stops on a death as well, so that an early elimination fails the next assertion with
            // its own message instead of running into the time limit.
            return harness.Of<GameTimerEvent>(client).Any(t => t.TimerValue == 1) || Dead(harness, client, own);
        }, 20_000));
        Assert.False(Dead(harness, client, own), "eliminated before time ran out");

        Assert.True(harness.RunUntil(() => harness.Room.IsEnded, 5_000));
        var messages = harness.Messages(client);
        var death = messages.FindIndex(m => m is UpdateDeadCharacterEvent d && d.Updates.Any(u => u.DeadCharacterIndex == own));
        // The +1 and -1 make the range exclusive: the death comes after the timer's 0 and before
        // the round's end. A missing death gives -1, which is below any possible lower bound.
        Assert.InRange(death, messages.FindIndex(m => m is GameTimerEvent { TimerValue: 0 }) + 1, messages.FindIndex(m => m is GameEndedEvent) - 1);
        // The only player is out, so the round has no winner to name.
        Assert.Null(messages.OfType<GameEndedEvent>().Single().WinnerCharacterIndex);
    }

    [Fact]
    public void Crossing_the_finish_qualifies_and_a_qualified_player_is_judged_by_no_hazard_of_the_round_again()
    {
        var (harness, clients, characters) = Playing(GameType.RedGreen);
        var finish = harness.Room.Map.Finish!;
        var (x, z) = (finish.Position[0], finish.Position[2]);

        // This upload qualifies the player while the light is not yet red; everything after it
        // tests what qualifying protects from.
        harness.Upload(clients[0], characters[0], x, 1, z);
        harness.Room.Rules<RedGreenRules>().Doll(LightType.Red);
        // Goes 100 ms beyond the grace, so that movement from here on would count against a player
        // still in the round.
        harness.Run(harness.Room.Settings.RedGraceMs + 100);
        // Past the finish box into the barrier's corner, on red, then off the floor: none of it is judged any more.
        harness.Upload(clients[0], characters[0], x + 3, 1, z + 2);
        // One unit below the height at which the map kills.
        harness.Upload(clients[0], characters[0], x + 3, harness.Room.Map.KillOnThisY - 1, z + 2);
        var start = harness.Room.Characters.Single(c => c.Index == characters[1]).Position;
        // The control: the other player moves two units on the same red light and has to die,
        // which proves that judging was active.
        harness.Upload(clients[1], characters[1], start.X, start.Y, start.Z + 2);
        harness.Run(100);

        Assert.False(Dead(harness, clients[0], characters[0]));
        Assert.True(Dead(harness, clients[0], characters[1]), "the player who had not qualified was not judged");

        // The end of the round, which eliminates players who never reached the finish, must spare
        // the qualified one too.
        harness.Room.EndRound();
        Assert.False(Dead(harness, clients[0], characters[0]));
    }

    /// <summary>Whoever keeps holding forward after the finish meets a wall across the whole floor before its end.</summary>
    [Theory]
    [InlineData(GameType.RedGreen)]
    [InlineData(GameType.Platforms)]
    [InlineData(GameType.ReachFinish)]
    public void Behind_every_finish_a_barrier_spans_the_floor_before_its_end(GameType type)
    {
        var map = MatchContent.Default.MapOf(type);
        var finish = map.Finish!;
        // Positions are centres, so an edge is the centre plus or minus half the size: a centre at
        // 50 with size 4 ends at 52.
        var far = finish.Position[2] + (finish.Size[2] / 2);
        // Takes only solid floor under the finish's centre; floor elsewhere on the map would
        // distort the end and the sides.
        var floor = map.Pieces.Where(p => p is { Layer: "Floor", Solid: true } && p.Box.Covers(finish.Position[0], finish.Position[2])).ToList();
        var floorEnd = floor.Max(p => p.Position[2] + (p.Size[2] / 2));
        var (left, right) = (floor.Min(p => p.Position[0] - (p.Size[0] / 2)), floor.Max(p => p.Position[0] + (p.Size[0] / 2)));

        // Wider than deep and beyond the finish's centre: this leaves out barriers that run along
        // the sides. Single also fails if there are two such walls.
        var barrier = map.Pieces.Single(p => p is { Tag: "Barrier", Solid: true } && p.Position[2] > finish.Position[2] && p.Size[0] > p.Size[2]);
        var (front, top) = (barrier.Position[2] - (barrier.Size[2] / 2), barrier.Position[1] + (barrier.Size[1] / 2));
        Assert.InRange(front, far - 0.01f, floorEnd + 0.01f);
        Assert.True(barrier.Position[0] - (barrier.Size[0] / 2) <= left && barrier.Position[0] + (barrier.Size[0] / 2) >= right, "the barrier leaves a gap at a side");
        Assert.True(top >= 2.5f, $"a barrier {top} high does not stop a jump");
        // The finish reaches the end of the floor to within 0.01, so no strip is left behind it
        // where a player could stand unqualified.
        Assert.InRange(floorEnd - far, 0, 0.01f);
    }

    /// <summary>The red-light grace and drift are the settings' values: movement inside the grace is allowed, after it not.</summary>
    [Theory]
    [InlineData(500, 0.2f)]
    [InlineData(1500, 0.5f)]
    public void Red_light_movement_is_judged_only_after_the_grace_and_beyond_the_drift_of_the_settings(int graceMs, float drift)
    {
        var settings = MatchContent.Default.Settings with { RedGraceMs = graceMs, RedMoveLimit = drift };
        var (harness, clients, characters) = Playing(GameType.RedGreen, settings);
        var start = harness.Room.Characters.Single(c => c.Index == characters[0]).Position;
        var other = harness.Room.Characters.Single(c => c.Index == characters[1]).Position;

        harness.Room.Rules<RedGreenRules>().Doll(LightType.Red);
        // With a grace of 500 the move comes at 450 ms, still allowed, and the next 100 ms carry
        // the room to 550, past the grace.
        harness.Run(graceMs - 50);
        harness.Upload(clients[0], characters[0], start.X, start.Y, start.Z + 2);
        harness.Run(100);
        // Drift is measured from where the player stood when the grace ended, not from its spawn
        // point.
        var stop = start with { Z = start.Z + 2 };
        harness.Upload(clients[0], characters[0], stop.X, stop.Y, stop.Z + (drift * 0.9f));
        // For a limit of 0.2 the first player drifts 0.18 and lives, while this one moves 0.22
        // from its spawn point and dies.
        harness.Upload(clients[1], characters[1], other.X, other.Y, other.Z + (drift * 1.1f));
        harness.Run(100);

        Assert.False(Dead(harness, clients[0], characters[0]), "moving inside the grace, then drifting within the limit, was judged");
        Assert.True(Dead(harness, clients[0], characters[1]), "moving past the drift after the grace was not judged");
    }

    [Fact]
    public void Meat_room_spawn_protection_holds_pushes_and_bots_off_for_its_time()
    {
        var settings = MatchContent.Default.Settings with { SpawnProtectionMs = 2000 };
        var (harness, clients, characters) = Playing(GameType.MeatRoom, settings);
        harness.Room.AddBot();
        var health = () => harness.Room.Characters.Single(c => c.Index == characters[0]).Health;
        // Sent through Receive like a real client's message, so the room's own checks apply to it.
        void Push() => harness.Room.Receive(clients[1], new PushEvent(characters[1], characters[0], new Position(0, 0, 1)));

        harness.Run(1900);
        Push();
        Assert.Equal(100f, health());
        // The bot must hold back as well: the only pushes allowed here are those of the second
        // human.
        Assert.DoesNotContain(harness.Of<PushEvent>(clients[0]), p => p.CharacterIndex != characters[1]);

        harness.Run(100);
        // Read again, because the bot may push too once protection has ended at 2000 ms.
        var before = health();
        Push();
        Assert.Equal(before - harness.Room.Game.WeaponDamage!.Value, health());
    }

    [Fact]
    public void An_eliminated_bot_leaves_the_players_after_its_death_so_the_alive_count_falls()
    {
        var (harness, clients, _) = Playing(GameType.MeatRoom);
        harness.Room.AddBot();
        harness.Room.AddBot();
        int Players()
        {
            harness.Room.Receive(clients[0], new GetAllPlayersRequest());
            // Answers pile up in the client's messages, so the last one belongs to the request
            // just made.
            return harness.Of<GetAllPlayersResponse>(clients[0])[^1].Records.Count;
        }

        var bot = harness.Room.Characters.First(c => c.IsBot);
        // Two humans and two bots.
        Assert.Equal(4, Players());
        harness.Clear();

        harness.Room.Eliminate(bot.Index);

        Assert.Equal(3, Players());
        var messages = harness.Messages(clients[0]);
        var death = messages.FindIndex(m => m is UpdateDeadCharacterEvent d && d.Updates.Single().DeadCharacterIndex == bot.Index);
        var leave = messages.FindIndex(m => m is UpdatePlayerEvent p && p.Updates.Single() is { WasDeleted: true } u && u.PlayerIndex == bot.PlayerIndex);
        // Both must be present and in this order. FindIndex gives -1 for a missing message, which
        // fails one of the two conditions.
        Assert.True(death >= 0 && leave > death, "the bot's death and then its leaving");
        Assert.DoesNotContain(harness.Room.Characters, c => c.Index == bot.Index && c.Alive);
    }

    [Fact]
    public void Each_bot_plays_a_catalogue_character_nobody_else_in_the_room_plays()
    {
        var harness = new RoomHarness();
        harness.JoinReady("h", characterId: 3);
        // AddBot returns false once the room takes no more, so the empty loop fills each seat.
        while (harness.Room.AddBot())
        {
        }

        // Looks are read from the spawn messages; Single fails if a character was announced twice
        // or not at all.
        var looks = harness.Room.Characters.Select(c => c.Index).Select(i => harness.Of<SpawnedEvent>(1).Single(s => s.Character!.Index == i).CharacterId).ToList();
        Assert.Equal(harness.Room.MaxPlayers, looks.Count);
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.All(looks, id => Assert.Contains(id, harness.Room.Content.CharacterIds));
    }

    [Fact]
    public void A_result_counts_the_rounds_its_player_was_still_in_when_they_ended()
    {
        var results = new List<MatchResult>();
        var settings = MatchContent.Default.Settings with { GameOrder = [GameType.MeatRoom, GameType.LavaFloor], RoundsPerCycle = 2, MaxPlayers = 2, SwitchInMs = 500 };
        // Four-second rounds let both players last through each of them without any input.
        var harness = new RoomHarness(RoomMode.Auto, settings, games: g => g with { TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)1 : (ushort)4 },
            results: new Collected(results));
        harness.JoinReady("a");
        harness.JoinReady("b");

        Assert.True(harness.RunUntil(() => harness.Room.IsEnded, 60_000));

        // Both were in at the end of both rounds; the one not named winner is out only after the last.
        Assert.Equal([2, 2], results.Select(r => r.RoundsSurvived));
        Assert.Single(results, r => r.Won);
    }

    /// <summary>
    /// Collects the results in the caller's list, which the test reads once the match has ended.
    /// </summary>
    private sealed class Collected(List<MatchResult> into) : IMatchResults
    {
        public void Report(MatchResult result) => into.Add(result);
    }
}
