/*
 * Checks when a match room eliminates a character: at the bound of each rule, after uploads left
 * over from an earlier arena, and how weapon damage lowers health. The tests join two humans
 * through RoomHarness, switch the game, run the clock for SwitchInMs and end the countdown, so
 * that a round is running. Positions then go in as client uploads, the clock is stepped so the
 * room can judge them, and the outcome is read from the messages the two clients got.
 */
using DevServer.Match;
using DevServer.Match.Modes;
using DevServer.Tests.Fixtures;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Tests;

public sealed class EliminationRuleTests
{
    /// <summary>Each rule just inside (survives) and just outside (eliminated) its bound.</summary>
    [Theory]
    [InlineData("below kill height", 0.01f, false)]
    [InlineData("below kill height", -0.01f, true)]
    [InlineData("moved on red", 0.9f, false)]
    [InlineData("moved on red", 1.1f, true)]
    [InlineData("moved within the red grace", 3f, false)]
    [InlineData("on a sunk island", 0.01f, false)]
    [InlineData("on a sunk island", -0.01f, true)]
    [InlineData("below the lava", 0.01f, false)]
    [InlineData("below the lava", -0.01f, true)]
    [InlineData("on another colour", 0f, false)]
    [InlineData("on another colour", 1f, true)]
    [InlineData("outside the finish box", -0.01f, false)]
    [InlineData("outside the finish box", 0.01f, true)]
    [InlineData("health 0", 1f, false)]
    [InlineData("health 0", 0f, true)]
    public void A_rule_eliminates_only_past_its_bound(string rule, float amount, bool eliminated)
    {
        var harness = new RoomHarness();
        var client = harness.JoinReady("a");
        // The second human deals the hits in the health case and is the witness that others hear
        // of the death too.
        var pusher = harness.JoinReady("b");
        var own = harness.Room.CharacterOf(client)!.Value;
        // Picks the game whose rules hold the bound. The health case falls through to MeatRoom,
        // whose game has the WeaponDamage that the case divides by.
        var type = rule switch
        {
            "below kill height" => GameType.MeatRoom,
            "moved on red" or "moved within the red grace" => GameType.RedGreen,
            "on a sunk island" => GameType.Islands,
            "below the lava" => GameType.LavaFloor,
            "on another colour" => GameType.TrafficLight,
            "outside the finish box" => GameType.ReachFinish,
            _ => GameType.MeatRoom,
        };
        harness.Room.SwitchGame(type);
        harness.Run(harness.Room.Settings.SwitchInMs);
        harness.Room.CountDown(0);
        // Taken after the switch, since the cases below work from the new arena's kill height,
        // islands and finish and from the spawn point given there.
        var map = harness.Room.Map;
        var start = harness.Room.Characters.Single(c => c.Index == own).Position;
        // Drops the messages of joining and switching, so the Single calls below count only what
        // the case itself brings about.
        harness.Clear();

        switch (rule)
        {
            case "below kill height":
                // X and Z stay those of the spawn point, so the height alone decides: -0.01 is
                // just under the kill height.
                harness.Upload(client, own, start.X, map.KillOnThisY + amount, start.Z);
                break;
            case "moved on red":
                // A share of the drift allowed once the grace is over.
                harness.Room.Rules<RedGreenRules>().Doll(LightType.Red);
                // Uses up the grace before the upload. With 0.9 the move then stays a tenth short
                // of RedMoveLimit, with 1.1 it goes a tenth beyond.
                harness.Run(harness.Room.Settings.RedGraceMs);
                harness.Upload(client, own, start.X + (amount * harness.Room.Settings.RedMoveLimit), start.Y, start.Z);
                break;
            case "moved within the red grace":
                harness.Room.Rules<RedGreenRules>().Doll(LightType.Red);
                // The move comes 10 ms before the grace ends, and the next 100 ms carry the clock
                // past that end. A step made within the grace must not count against the character
                // afterwards either.
                harness.Run(harness.Room.Settings.RedGraceMs - 10);
                harness.Upload(client, own, start.X + amount, start.Y, start.Z);
                harness.Run(100);
                break;
            case "on a sunk island":
                var island = map.Islands[0].Box;
                // Position is the centre of the box, so half the size leads to its edge. With
                // centre 10 and size 4 the edge is 12: 12.01 is off the island and survives, 11.99
                // is on it and goes down with it.
                harness.Upload(client, own, island.Position[0] + (island.Size[0] / 2) + amount, 1, island.Position[2]);
                // The clock then runs for the same 1000 ms that the sinking is given, so the
                // island is down before the verdict is read.
                harness.Room.Rules<IslandsRules>().SinkIsland(map.Islands[0].Index, 1000);
                harness.Run(1000);
                break;
            case "below the lava":
                // Sets the character 0.01 above or below the level the lava is raised to next.
                harness.Upload(client, own, start.X, 2.5f + amount, start.Z);
                harness.Room.Rules<LavaFloorRules>().RaiseLava(2.5f);
                break;
            case "on another colour":
                harness.Room.Rules<TrafficLightRules>().ColourTiles();
                var colours = harness.Of<PlatformColorEvent>(client).Single().Platforms!;
                // The colour of tile 0 becomes the lit one.
                var light = colours[0];
                // With amount 0 this finds a tile of the lit colour, with amount 1 the first tile
                // of another colour. The upload keeps the spawn position in both cases, so only
                // the tile index it names tells them apart.
                var tile = colours.First(c => (c.Value == light) == (amount == 0)).Key;
                harness.Upload(client, own, start.X, start.Y, start.Z, tile);
                harness.Room.Rules<TrafficLightRules>().LightOn(light);
                break;
            case "outside the finish box":
                var finish = map.Finish!;
                // The edge is worked out as for the island, but here being outside is fatal: 0.01
                // past the edge is eliminated once the round ends.
                harness.Upload(client, own, finish.Position[0] + (finish.Size[0] / 2) + amount, 1, finish.Position[2]);
                harness.Room.EndRound();
                break;
            case "health 0":
                // Hits short of the lethal one, once the spawn protection is over.
                harness.Run(harness.Room.Settings.SpawnProtectionMs);
                // The number of hits that use up 100 health, rounded up. With a damage of 30 that
                // is 4: amount 0 sends all 4 and kills, amount 1 sends 3 and leaves 10 health.
                var lethal = (int)Math.Ceiling(100.0 / harness.Room.Game.WeaponDamage!.Value);
                for (var i = 0; i < lethal - amount; i++)
                {
                    harness.Room.Receive(pusher, new PushEvent(harness.Room.CharacterOf(pusher)!.Value, own, new Position(0, 0, 1)));
                }

                break;
        }

        harness.Run(100);
        var deaths = harness.Of<UpdateDeadCharacterEvent>(client).SelectMany(e => e.Updates).Where(u => u.DeadCharacterIndex == own).ToList();
        if (eliminated)
        {
            // A death is told once, not again on each tick, as an insert with an empty mask.
            var death = Assert.Single(deaths);
            Assert.True(death is { WasInserted: true, Mask: DeadCharacterUpdateMask.None } && death.DeadCharacterIndex == own);
            Assert.Single(harness.Of<UpdateDeadCharacterEvent>(pusher).SelectMany(e => e.Updates), u => u.DeadCharacterIndex == own);
            // Syncs sent before the death still held the character, so they are dropped before
            // checking that it is gone from the later ones.
            harness.Clear();
            harness.Run(100);
            Assert.All(harness.Of<TransformSyncEvent>(pusher), s => Assert.DoesNotContain(s.Transforms, t => t.CharacterIndex == own));
        }
        else
        {
            Assert.Empty(deaths);
        }
    }

    /// <summary>
    /// A client whose spawn correction is late under loss still reports the fall from the previous arena when the
    /// countdown ends: that is no death. Once it reports its spawn point, the kill height holds again.
    /// </summary>
    [Fact]
    public void Uploads_from_before_the_spawn_correction_are_not_judged_until_the_client_reaches_its_spawn_point()
    {
        var harness = new RoomHarness();
        var client = harness.JoinReady("a");
        harness.JoinReady("b");
        var own = harness.Room.CharacterOf(client)!.Value;
        var before = harness.Room.Content.MapOf(GameType.Lobby).SpawnPoints[0];
        harness.Room.SwitchGame(GameType.RedGreen);
        harness.Run(harness.Room.Settings.SwitchInMs);
        harness.Room.CountDown(0);
        var spawn = harness.Room.Characters.Single(c => c.Index == own).Position;
        var kill = harness.Room.Map.KillOnThisY;
        harness.Clear();

        // Looks through everything received since the last Clear, so once true it stays true; the
        // check for no death has to come first.
        bool Dead() => harness.Of<UpdateDeadCharacterEvent>(client).SelectMany(e => e.Updates).Any(u => u.DeadCharacterIndex == own);
        harness.Upload(client, own, before.X, kill - 5, before.Z);
        harness.Run(100);
        Assert.False(Dead(), "the fall before the correction was judged");

        // Walked off from the spawn point by the first upload after the correction.
        harness.Upload(client, own, spawn.X + 15, spawn.Y, spawn.Z);
        // The same fall as before. Only the upload just above makes the difference: 15 units off
        // in X still counts as having reached the spawn point.
        harness.Upload(client, own, before.X, kill - 5, before.Z);
        harness.Run(100);
        Assert.True(Dead(), "a fall after the correction was not judged");
    }

    [Fact]
    public void A_weapon_hit_sends_the_health_left_with_mask_17_and_a_switch_refills_it()
    {
        var harness = new RoomHarness();
        var target = harness.JoinReady("a");
        var thrower = harness.JoinReady("b");
        var own = harness.Room.CharacterOf(target)!.Value;
        harness.Room.SwitchGame(GameType.MeatRoom);
        harness.Run(harness.Room.Settings.SwitchInMs);
        harness.Room.CountDown(0);
        harness.Run(harness.Room.Settings.SpawnProtectionMs);
        harness.Clear();

        harness.Room.Receive(thrower, new ProjectileHitEvent(harness.Room.CharacterOf(thrower)!.Value, 1, own, new Position(1, 0, 0)));
        // Follows the hit without a step of the clock, so the refill has to go out with the switch
        // itself.
        harness.Room.SwitchGame(GameType.RedGreen);

        var updates = harness.Of<UpdateCharactersEvent>(target).Select(e => e.Updates.Single()).ToList();
        var damage = harness.Room.Content.GameOf(GameType.MeatRoom).WeaponDamage!.Value;
        // With a damage of 30 the target would read 70 and then 100, both under the same mask.
        Assert.Equal([(own, (byte)17, 100f - damage), (own, (byte)17, 100f)], updates.Select(u => (u.CharacterIndex, (byte)u.Mask, u.CurrentHealth!.Value)));
        Assert.Single(harness.Of<ProjectileHitEvent>(target));
        // The hit is relayed to the target but not echoed to the one who reported it.
        Assert.Empty(harness.Of<ProjectileHitEvent>(thrower));
    }
}
