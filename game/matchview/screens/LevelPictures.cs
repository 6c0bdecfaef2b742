using System.Collections.Concurrent;
using Code.App.Looks;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Engine;
using Engine.Sprites;
using Engine.Ui;
using Plix.Shared.Data.Arenas;

namespace Code.MatchView.MatchEnd;

/// <summary>
/// The level picture of a map with no drawn one: its arena seen from above, each piece's footprint in its colour,
/// higher pieces over lower ones. Drawn once per content folder and map id.
/// </summary>
public static class LevelPictures
{
    public const int Width = 560;
    public const int Height = 300;
    private const int Margin = 12;

    private static readonly ConcurrentDictionary<(string Folder, int MapId), Sprite?> Cache = new();

    /// <summary>The picture of the map, or null when no arena of the folder has that id.</summary>
    public static Sprite? Of(EngineLoop loop, int mapId) =>
        Cache.GetOrAdd((Scene.MatchArenas.Folder(loop), mapId), key =>
        {
            var arena = Scene.MatchArenas.ReadAll(loop).Find(a => a.Id == key.MapId);
            return arena == null ? null : Draw(arena);
        });

    public static Sprite Draw(ArenaData arena)
    {
        var shapes = Footprints(arena).OrderBy(s => s.Box.Top).ToList();
        var pixels = new byte[Width * Height * 4];
        Fill(pixels, 0, 0, Width, Height, CharacterLook.ParseColor(arena.Look.Background));
        if (shapes.Count == 0) return new Sprite($"Level {arena.Id}", Width, Height, pixels);

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var (box, _) in shapes)
        {
            minX = MathF.Min(minX, box.Position[0] - box.Size[0] / 2);
            maxX = MathF.Max(maxX, box.Position[0] + box.Size[0] / 2);
            minZ = MathF.Min(minZ, box.Position[2] - box.Size[2] / 2);
            maxZ = MathF.Max(maxZ, box.Position[2] + box.Size[2] / 2);
        }
        // One scale for both axes keeps the arena's proportions; far (+z) is up, as the match camera looks.
        var scale = MathF.Min((Width - 2 * Margin) / MathF.Max(maxX - minX, 0.01f), (Height - 2 * Margin) / MathF.Max(maxZ - minZ, 0.01f));
        var offsetX = (Width - (maxX - minX) * scale) / 2;
        var offsetY = (Height - (maxZ - minZ) * scale) / 2;
        foreach (var (box, color) in shapes)
        {
            var left = offsetX + (box.Position[0] - box.Size[0] / 2 - minX) * scale;
            var top = offsetY + (maxZ - (box.Position[2] + box.Size[2] / 2)) * scale;
            Fill(pixels, (int)MathF.Round(left), (int)MathF.Round(top),
                (int)MathF.Round(left + box.Size[0] * scale), (int)MathF.Round(top + box.Size[2] * scale), color);
        }
        return new Sprite($"Level {arena.Id}", Width, Height, pixels);
    }

    private static IEnumerable<(ArenaBox Box, Rgba Color)> Footprints(ArenaData arena)
    {
        foreach (var piece in arena.Pieces) yield return (piece.Box, CharacterLook.ParseColor(piece.Color));
        foreach (var platform in arena.Platforms) yield return (platform.Box, ArenaPalette.Glass);
        foreach (var tile in arena.Tiles) yield return (tile.Box, ArenaPalette.Tile);
        foreach (var island in arena.Islands) yield return (island.Box, ArenaPalette.Sand);
        if (arena.Lava != null) yield return (arena.Lava.Box, ArenaPalette.Lava);
        if (arena.Finish != null) yield return (arena.Finish, ArenaPalette.Finish);
    }

    // Source-over blend, so a see-through goal box tints what lies under it.
    private static void Fill(byte[] pixels, int left, int top, int right, int bottom, Rgba color)
    {
        left = Math.Clamp(left, 0, Width);
        right = Math.Clamp(right, 0, Width);
        top = Math.Clamp(top, 0, Height);
        bottom = Math.Clamp(bottom, 0, Height);
        var a = color.A / 255f;
        for (var y = top; y < bottom; y++)
        for (var x = left; x < right; x++)
        {
            var i = (y * Width + x) * 4;
            pixels[i] = (byte)(color.R * a + pixels[i] * (1 - a) + 0.5f);
            pixels[i + 1] = (byte)(color.G * a + pixels[i + 1] * (1 - a) + 0.5f);
            pixels[i + 2] = (byte)(color.B * a + pixels[i + 2] * (1 - a) + 0.5f);
            pixels[i + 3] = 255;
        }
    }
}
