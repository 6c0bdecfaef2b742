/*
 * Holds the arena content of the match code against the storage the local backend serves over
 * HTTP, then against what the game types need: floors under spawn points, tiles, lava, islands and
 * the like. The tests share one static Content, which they only read, and Floors gathers the boxes
 * that the geometry checks measure against. The last test leaves Content aside and feeds broken
 * files straight to ArenaReader.
 */
using System.Net.Http.Headers;
using DevServer.Backend;
using DevServer.Match;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Storage;
using Talvex.Common.Utils.Helpers;
using Talvex.Serialization;

namespace DevServer.Tests;

public sealed class ArenaContentTests
{
    private static readonly MatchContent Content = MatchContent.Default;

    [Fact]
    public async Task Every_arena_agrees_with_the_storage_the_local_backend_serves()
    {
        await using var backend = await LocalBackend.StartAsync();
        var serializer = new BinarySerializer();
        using var http = new HttpClient();
        using var body = new ByteArrayContent(serializer.Serialize(new GetStorageHttpRequest()));
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var answer = await http.PostAsync($"{backend.BaseUrl}/{LocalBackend.StorageEndpoint}", body);
        var response = serializer.DeserializeAs<GetStorageHttpResponse>(await answer.Content.ReadAsByteArrayAsync());
        // The answer is packed twice: the body deserializes to an envelope whose payload must be
        // decompressed before it deserializes to the storage.
        var storage = serializer.DeserializeAs<DataStorage>(CompressHelper.Decompress(response.SerializedAndCompressedStorage!));

        // Equal counts catch a map only the storage has; the lookup by id below catches an arena
        // only the content has, or a duplicated map id.
        Assert.Equal(Content.Arenas.Count, storage.Maps!.Count);
        foreach (var arena in Content.Arenas)
        {
            var map = storage.Maps.Single(m => m.Id == arena.Id);
            Assert.Equal((arena.GameType, arena.KillOnThisY, arena.Name), (map.GameType, map.KillOnThisY!.Value, map.Name));
            // Sequence equality: the spawn points must come in the same order, with coordinates
            // exactly equal, not merely close.
            Assert.Equal(
                arena.SpawnPoints.Select(p => (p.Id, p.X, p.Y, p.Z, p.RotationY)),
                map.SpawnPoints.Select(p => (p.Id, p.PositionX, p.PositionY, p.PositionZ, p.RotationYEuler)));
        }

        Assert.All(Content.Parameters.Values, p => Assert.Equal(p.GameType, storage.GameParameters!.Single(g => g.Id == p.Id).GameType));
        Assert.Equal(100, storage.GetParameterValue<int>("RenderDelayMs"));
        // The values are not compared; a name passes when reading it as an int does not throw.
        Assert.All(new[] { "FixReward", "MaxPlayers", "ProjectileID" }, name => storage.GetParameterValue<int>(name));
    }

    [Fact]
    public void Every_game_type_has_a_set_up_and_a_map_whose_spawn_points_stand_one_unit_above_a_floor()
    {
        foreach (var type in Enum.GetValues<GameType>())
        {
            Assert.Equal(type, Content.GameOf(type).GameType);
            var arena = Content.MapOf(type);
            // One floor must meet both conditions: a point at Y 3 needs a floor that covers its X
            // and Z and has its top at 2, within 0.001.
            Assert.All(arena.SpawnPoints, p => Assert.Contains(Floors(arena), f => f.Covers(p.X, p.Z) && Math.Abs(f.Top - (p.Y - 1)) < 0.001f));
            Assert.All(arena.SpawnPoints, p => Assert.True(p.Y > arena.KillOnThisY));
        }

        var lobby = Content.MapOf(GameType.Lobby);
        Assert.Contains(Floors(lobby), f => f.Covers(16, -36) && Math.Abs(f.Top) < 0.001f);
    }

    [Fact]
    public void Each_games_data_the_modes_need_is_there()
    {
        var platforms = Content.MapOf(GameType.Platforms);
        Assert.All(platforms.Platforms.GroupBy(p => p.Row), row => Assert.True(row.Count() >= 2));
        Assert.Equal(platforms.Platforms.Count, platforms.Platforms.Select(p => p.Index).Distinct().Count());
        Assert.NotEmpty(Content.MapOf(GameType.TrafficLight).Tiles);
        Assert.NotNull(Content.MapOf(GameType.LavaFloor).Lava);
        Assert.NotNull(Content.MapOf(GameType.LavaFloor).LavaRaisePer100Ms);
        // The pattern also fails when one of these members is null, so no separate null checks are
        // needed.
        Assert.True(Content.MapOf(GameType.Islands) is { Islands.Count: > 1, SinkPlatformFrequencyMs: > 0, SinkPlatformsTime: > 0 });
        Assert.NotNull(Content.MapOf(GameType.ReachFinish).Finish);
        Assert.NotNull(Content.MapOf(GameType.RedGreen).Doll);
        Assert.NotNull(Content.Parameters.Values.Single(p => p.GameType == GameType.MeatRoom).WeaponDamage);
    }

    [Theory]
    [InlineData("{ \"id\": 1, \"spawnPoints\": [ { \"id\": 1 } ], \"pieces\": [ { \"position\": [1, 2] } ] }", "three numbers")]
    [InlineData("{ \"id\": 1, \"spawnPoints\": [] }", "no spawn points")]
    [InlineData("{ \"id\": 1, \"gameType\": \"Chess\" }", "gameType")]
    [InlineData("{ \"id\": 1, ", "")]
    public void A_broken_arena_file_fails_naming_the_file(string json, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), $"arena-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            // Assert.Throws accepts the exact type only, so the JSON cut off after its comma must
            // also surface as InvalidDataException, not as the parser's own exception.
            var failure = Assert.Throws<InvalidDataException>(() => ArenaReader.ReadArena(path));
            Assert.StartsWith(path + ": ", failure.Message);
            Assert.Contains(reason, failure.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Pieces count only on the Floor layer; platforms, tiles and islands count without a layer
    /// test.
    /// </summary>
    private static IEnumerable<ArenaBox> Floors(ArenaData arena) =>
        arena.Pieces.Where(p => p.Layer == "Floor").Select(p => p.Box)
            .Concat(arena.Platforms.Select(p => p.Box))
            .Concat(arena.Tiles.Concat(arena.Islands).Select(t => t.Box));
}
