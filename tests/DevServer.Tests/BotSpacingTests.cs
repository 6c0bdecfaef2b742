/*
 * Fills a simulated room with one player and as many bots as it takes, then measures the gaps
 * between bodies while the bots walk. The harness supplies the room and steps its time; the test
 * switches the game, runs out the switch delay and skips the countdown before it places the player
 * among the bots. Bots that stood still would keep their distance too, so the final checks also
 * demand movement and a bot close to the player.
 */
using System.Numerics;
using DevServer.Match;
using DevServer.Tests.Fixtures;
using Plix.Shared.Data.Entity.Games;

namespace DevServer.Tests;

/// <summary>Bots walk around other characters' bodies, bots and players alike, never into them.</summary>
public sealed class BotSpacingTests
{
    [Theory]
    [InlineData(GameType.ReachFinish)]
    [InlineData(GameType.RedGreen)]
    [InlineData(GameType.Platforms)]
    public void Walking_bots_never_enter_another_characters_body_and_pass_a_player_standing_in_their_way(GameType type)
    {
        var harness = new RoomHarness();
        var client = harness.JoinReady();
        var own = harness.Room.CharacterOf(client)!.Value;
        // AddBot does the work in the condition and returns false once it adds no more, so the
        // body stays empty.
        while (harness.Room.AddBot())
        {
        }

        harness.Room.SwitchGame(type);
        harness.Run(harness.Room.Settings.SwitchInMs);
        harness.Room.CountDown(0);
        var spawn = harness.Room.Characters.Single(c => c.Index == own).Position;
        harness.Upload(client, own, spawn.X, spawn.Y, spawn.Z);
        // The player then stands among the crowd: the farthest point towards the bots' middle still clear of them all.
        var bots = harness.Room.Characters.Where(c => c.IsBot).ToList();
        var middle = bots.Aggregate(Vector3.Zero, (sum, c) => sum + c.Position) / bots.Count;
        var towards = Vector3.Normalize(new Vector3(middle.X - spawn.X, 0, middle.Z - spawn.Z));
        // Tries 13 points from 0 to 3 units along the line, 0.25 apart, and keeps the last one at
        // least 1.2 from each bot on the ground plane. Last throws if not even the spawn point
        // qualifies.
        var stand = Enumerable.Range(0, 13).Select(i => spawn + (towards * (i * 0.25f)))
            .Last(p => bots.All(b => new Vector2(b.Position.X - p.X, b.Position.Z - p.Z).Length() >= 1.2f));
        harness.Upload(client, own, stand.X, spawn.Y, stand.Z);

        // Two bodies touch when their centres are two radii apart.
        var body = 2 * harness.Room.Settings.CharacterRadius;
        var closest = float.PositiveInfinity;
        var nearPlayer = float.PositiveInfinity;
        var moved = 0f;
        var start = harness.Room.Characters.Where(c => c.IsBot).ToDictionary(c => c.Index, c => c.Position);
        // 400 steps of 10 ms make 4 seconds, with the gaps sampled after each step.
        for (var t = 0; t < 400; t++)
        {
            harness.Run(10);
            harness.Upload(client, own, stand.X, spawn.Y, stand.Z);
            var living = harness.Room.Characters.Where(c => c.Alive).ToList();
            foreach (var bot in living.Where(c => c.IsBot))
            {
                // Characters 1.8 or more apart in height are skipped, since one may be above the
                // other without touching.
                foreach (var other in living.Where(o => o.Index != bot.Index && MathF.Abs(o.Position.Y - bot.Position.Y) < 1.8f))
                {
                    var gap = new Vector2(bot.Position.X - other.Position.X, bot.Position.Z - other.Position.Z).Length();
                    closest = MathF.Min(closest, gap);
                    if (other.Index == own) nearPlayer = MathF.Min(nearPlayer, gap);
                }
                if (start.TryGetValue(bot.Index, out var from)) moved = MathF.Max(moved, Vector3.Distance(from, bot.Position));
            }
        }

        // The 0.01 allows for float rounding.
        Assert.True(closest >= body - 0.01f, $"two bodies came {closest:0.###} apart");
        Assert.True(moved > 2, $"the bots hardly moved ({moved:0.##})");
        // The value starts at infinity, so this also fails if no gap to the player was ever
        // measured.
        Assert.True(nearPlayer < 3, $"no bot came near the player ({nearPlayer:0.##})");
    }
}
