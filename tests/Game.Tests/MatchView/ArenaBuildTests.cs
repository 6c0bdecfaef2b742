/*
 * Builds the shipped arenas from the content directory into a test loop and checks them against
 * physics, static map data and game modes. The builder returns the arenas by id with their roots
 * switched off, so a test activates the one it wants before casting rays at it. The remaining
 * tests cover what play does to an arena: breaking and restoring a platform, switching maps, and
 * darkening the light. Arenas, physics world and scene light all hang on the one loop owned by the
 * rig, which is disposed after each test.
 */
using System.Numerics;
using Code.Match.Modes;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Code.MatchView.Games;
using Engine;
using Engine.Physics;
using Engine.Render3D;
using DevServer.Match;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Storage;

namespace Game.Tests.MatchView;

public sealed class ArenaBuildTests : IDisposable
{
    private const float Height = CharacterTemplates.Height;
    private const float Radius = CharacterTemplates.Radius;
    /// <summary>
    /// Resolved beside the test assembly, so the content has to be present in the build output.
    /// </summary>
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly Rig _rig = new();

    /// <summary>
    /// The layers must exist before a test builds arenas or casts against MatchLayers.Ground.
    /// </summary>
    public ArenaBuildTests() => MatchLayers.Ensure();

    public void Dispose() => _rig.Dispose();

    private Dictionary<int, BuiltArena> BuildShipped() => ArenaBuilder.BuildAll(_rig.Loop, ArenaBuilder.ReadShipped(Content), withModeLogic: false);

    private PhysicsWorld Physics => PhysicsWorld.Of(_rig.Loop);

    [Fact]
    public void Every_spawn_point_stands_on_ground_with_room_for_a_character_in_its_own_arena_alone()
    {
        var built = BuildShipped();
        Assert.Equal(8, built.Count);
        Assert.Equal(ArenaBuilder.GameRootName, built.Values.First().Root.Parent!.Name);
        Assert.All(built.Values, a => Assert.False(a.Root.ActiveSelf));
        // Receives the colliders each overlap query finds. One buffer serves the whole loop, so
        // its entries mean something only when the returned count is above 0.
        Span<Collider?> touching = new Collider?[8];
        foreach (var arena in built.Values)
        {
            // Only one arena is active at a time, so a neighbour can neither supply the missing
            // ground nor block a spawn point.
            arena.Root.SetActive(true);
            _rig.Host.Step();
            foreach (var spawn in arena.Data.SpawnPoints)
            {
                // Spawn points are a unit above the floor, as the server's waypoints: the ray from a unit above them
                // meets ground within 1.5 below the point.
                var from = spawn.Position + Vector3.UnitY;
                Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var ground, 2.5f, MatchLayers.Ground),
                    $"{arena.Data.Name}: spawn {spawn.Id} at {spawn.Position} has no ground below");
                // Two spheres stand in for the character: one near the feet, lifted 0.05 so that
                // it does not touch the floor it stands on, and one whose top is at full height.
                // They are placed from the ground hit, not from the spawn point, which floats
                // above it.
                foreach (var y in new[] { Radius + 0.05f, Height - Radius })
                {
                    var count = Physics.OverlapSphere(ground.Point + new Vector3(0, y, 0), Radius, touching);
                    Assert.True(count == 0, $"{arena.Data.Name}: spawn {spawn.Id} overlaps {touching[0]?.GameObject.Name}");
                }
            }

            arena.Root.SetActive(false);
            _rig.Host.Step();
        }
    }

    [Fact]
    public void Every_map_of_the_local_static_data_has_its_arena_with_its_parts()
    {
        var built = BuildShipped();
        var storage = new DataStorage();
        storage.ResetStorage();
        MatchContent.Default.FillStorage(storage);
        // Without this an empty map list would let the loop below pass having checked nothing.
        Assert.NotEmpty(storage.Maps!);
        foreach (var map in storage.Maps!)
        {
            Assert.True(built.TryGetValue(map.Id, out var arena), $"map {map.Id} has no arena");
            Assert.Equal(map.GameType, arena.Data.GameType);
            // Compares the parts built with the parts described in the data, so a part skipped by
            // the builder shows as a lower count.
            Assert.Equal(arena.Data.Platforms.Count, arena.Platforms.Count);
            Assert.Equal(arena.Data.Tiles.Count, arena.Tiles.Count);
            Assert.Equal(arena.Data.Islands.Count, arena.Islands.Count);
        }

        // Single also requires exactly one shipped arena of each of these types; adding a second
        // makes these lines throw.
        Assert.NotNull(built.Values.Single(a => a.Data.GameType == GameType.RedGreen).Doll);
        Assert.NotNull(built.Values.Single(a => a.Data.GameType == GameType.LavaFloor).Lava);
        Assert.NotNull(built.Values.Single(a => a.Data.GameType == GameType.TrafficLight).Light);
        Assert.Equal(8, built.Values.Single(a => a.Data.GameType == GameType.Lobby).Cards.Count);
    }

    [Fact]
    public void A_broken_platform_is_no_longer_found_by_the_floor_cast_and_comes_back_when_restored()
    {
        var arena = BuildShipped().Values.Single(a => a.Data.GameType == GameType.Platforms);
        arena.Root.SetActive(true);
        var platform = arena.Platforms[3];
        // Starts one unit above the platform's position and reaches one unit below it. After the
        // break, any other ground within that range would be hit as well and fail the test.
        var above = platform.Transform.Position + new Vector3(0, 1, 0);
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var hit, 2f, MatchLayers.Ground));
        Assert.Equal(FragilePlatform.Tag, hit.Collider.Tag);

        // The collider and the renderer go out of use at once, with no frame step between, but the
        // object itself stays so that Restore can bring it back.
        platform.Destroy();
        Assert.False(Physics.Raycast(above, -Vector3.UnitY, out _, 2f, MatchLayers.Ground));
        Assert.False(platform.GetComponent<MeshRenderer>()!.Enabled);
        platform.Restore();
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out _, 2f, MatchLayers.Ground));
    }

    [Fact]
    public void Game_modes_from_content_show_only_the_arena_of_the_switched_map()
    {
        var built = BuildShipped();
        var games = ArenaReader.ReadGames(Path.Combine(Content, "match", "games.json"));
        // Each mode is given the roots already built, looked up by arena id, so activating a mode
        // switches the same objects that are checked below.
        var modes = GameMode.FromContent(games.Games, [.. built.Values.Select(b => b.Data)], a => built[a.Id].Root, _rig.Loop.Log);
        foreach (var arena in built.Values)
        {
            var mode = modes.First(m => m.IsMapSupported(arena.Data.Id));
            mode.Activate(arena.Data.Id);
            Assert.Equal(arena.Data.Name, mode.GetMapName(arena.Data.Id));
            Assert.Equal([arena.Data.Id], built.Values.Where(b => b.Root.ActiveSelf).Select(b => b.Data.Id));
            // Needed before the next pass, which may use a different mode: a root left active
            // would show up as a second arena in its check.
            mode.Deactivate();
        }
    }

    [Fact]
    public void The_meat_room_light_off_darkens_the_scene_until_on_or_until_the_arena_goes()
    {
        var lighting = _rig.Loop.CreateObject("room").AddComponent<ArenaLighting>();
        var light = RenderWorld.Of(_rig.Loop).Light;
        // The light belongs to the loop's render world and not to the arena, so its values are
        // taken before anything darkens it.
        var (intensity, ambient) = (light.Intensity, light.Ambient);
        lighting.TurnOff();
        // Turning off twice must neither darken twice, which would leave 0.15 * 0.15 = 0.0225 of
        // the intensity, nor save the dark values as the ones to restore.
        lighting.TurnOff();
        Assert.Equal(intensity * 0.15f, light.Intensity, 3);
        Assert.True(light.Ambient.R < ambient.R / 4);
        lighting.TurnOn();
        Assert.Equal((intensity, ambient), (light.Intensity, light.Ambient));
        lighting.TurnOff();
        // Deactivating the object while dark must give the light back, or the next arena would
        // start in the dark.
        lighting.GameObject.SetActive(false);
        Assert.Equal((intensity, ambient), (light.Intensity, light.Ambient));
    }
}
