/*
 * Plays automatic matches with new seeds until five minutes of room time are used up, and checks
 * the rules on everything one human client receives. The inner loop steps the room, decodes new
 * datagrams, answers them as a client would and keeps the human standing where the room last put
 * it. After each match the whole message history is checked for repeated deaths or spawns,
 * unanswered requests and a wrong winner. Round counts add up over the matches and are checked
 * last.
 */
using System.Numerics;
using DevServer.Match;
using DevServer.Tests.Fixtures;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Tests;

public sealed class SoakTests
{
    private const long MatchTimeMs = 5 * 60 * 1000;

    [Fact]
    public void Sixteen_bots_and_a_human_play_five_minutes_of_match_time_keeping_the_rules()
    {
        var played = 0L;
        var rounds = 0;
        var roundsWithDeaths = 0;
        var seed = 1;
        while (played < MatchTimeMs)
        {
            // Seventeen seats: the human and sixteen bots.
            var settings = MatchContent.Default.Settings with { MaxPlayers = 17, RoundsPerCycle = 7 };
            var harness = new RoomHarness(RoomMode.Auto, settings, seed++);
            var client = harness.JoinReady();
            var own = harness.Room.CharacterOf(client)!.Value;
            var requests = 0;
            var corrections = 0;
            Vector3? standing = null;
            var dead = false;
            // Index of the first datagram not yet handled. The list keeps growing, and starting
            // over would repeat requests and count corrections twice.
            var seen = 0;
            while (!harness.Room.IsEnded && played < MatchTimeMs)
            {
                harness.Run(50);
                played += 50;
                var datagrams = harness.Datagrams(client);
                for (; seen < datagrams.Count; seen++)
                {
                    var messages = RoomHarness.Decode(datagrams[seen]);
                    // Checked per datagram, because once the messages are joined into one list
                    // their grouping is lost.
                    Assert.False(
                        messages.Any(m => m is GameEndedEvent { AllGamesEnded: true }) && messages.Any(m => m is UpdateDeadCharacterEvent),
                        "The final event shared a datagram with a death");
                    foreach (var message in messages)
                    {
                        switch (message)
                        {
                            case TransformSyncEvent sync when sync.Transforms.Any(t => t.CharacterIndex == own):
                                // A sync naming the human's own character is a correction and must
                                // carry that transform alone.
                                var sample = Assert.Single(sync.Transforms);
                                standing = new Vector3(sample.Position!.X, sample.Position.Y, sample.Position.Z);
                                corrections++;
                                break;
                            case SwitchGameEvent:
                                // A client asks for its new arena's platforms; the answer must come once.
                                harness.Room.Receive(client, new GetSafePlatformsRequest());
                                requests++;
                                break;
                            case UpdateDeadCharacterEvent death when death.Updates.Any(u => u.DeadCharacterIndex == own):
                                dead = true;
                                break;
                            case GameEndedEvent ended:
                                rounds++;
                                roundsWithDeaths += ended.KilledCharacters!.Count > 0 ? 1 : 0;
                                break;
                        }
                    }
                }

                // A dead client stays to watch: the match goes on around it.
                if (!dead && standing is { } at)
                {
                    harness.Upload(client, own, at.X, at.Y, at.Z);
                }
            }

            var all = harness.Messages(client);
            // The platform requests are the only ones sent, so each response must belong to one of
            // them.
            Assert.Equal(requests, all.Count(m => m is ResponseBase));
            // The own index reaches its client only as the one correction after each switch while it lives.
            var switches = all.Count(m => m is SwitchGameEvent);
            // A living human may miss the correction of the latest switch if time ran out first:
            // four switches allow 3 or 4. A dead one gets none after its death, so 1 to 4.
            Assert.InRange(corrections, dead ? 1 : Math.Max(0, switches - 1), switches);
            var deaths = all.OfType<UpdateDeadCharacterEvent>().SelectMany(e => e.Updates).Select(u => u.DeadCharacterIndex).ToList();
            // Equal to its own distinct list only if no character died twice.
            Assert.Equal(deaths.Distinct(), deaths);
            var spawns = all.OfType<SpawnedEvent>().ToList();
            Assert.Equal(spawns.Select(s => s.Character!.Index).Distinct().Count(), spawns.Count);
            Assert.Equal(spawns.Select(s => s.PlayerIndex).Distinct().Count(), spawns.Count);
            // The full 17 are required only after a switch; a match cut off in its lobby may still
            // be filling.
            Assert.Equal(switches > 0 ? 17 : spawns.Count, spawns.Count);
            if (all.OfType<GameEndedEvent>().LastOrDefault() is { AllGamesEnded: true, WinnerCharacterIndex: { } winner })
            {
                Assert.DoesNotContain(winner, deaths);
                // With a named winner, the human won exactly when it never died.
                Assert.Equal(winner == own, !dead);
            }

            Assert.DoesNotContain(harness.Log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        }

        Assert.True(rounds >= 5, $"only {rounds} rounds were played");
        // At least half of the rounds must eliminate somebody, for example 3 of 5, so bots that
        // merely survive do not pass.
        Assert.True(roundsWithDeaths * 2 >= rounds, $"{roundsWithDeaths} of {rounds} rounds had eliminations");
    }
}
