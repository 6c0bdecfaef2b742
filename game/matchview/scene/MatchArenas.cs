using System.Numerics;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Engine;
using Engine.Physics;
using Engine.Render3D;
using Plix.Shared.Data.Arenas;

namespace Code.MatchView.Scene;

/// <summary>The arenas of content/arenas/ as scene objects: each piece a renderer and a collider with its layer and tag.</summary>
public static class MatchArenas
{
    public const int LobbyMapId = 101;

    public static string ObjectName(ArenaData arena) => $"Arena_{arena.Id}_{arena.Name}";

    public static string Folder(EngineLoop loop) => Path.Combine(loop.Resources.ContentRoot, "arenas");

    public static List<ArenaData> ReadAll(EngineLoop loop) => ArenaReader.ReadArenas(Folder(loop));

    /// <summary>Builds the arena under a new root of the scene, active or not.</summary>
    public static GameObject Build(Engine.Scenes.Scene scene, ArenaData arena, bool active)
    {
        var root = scene.CreateObject(ObjectName(arena));
        var index = 0;
        foreach (var piece in arena.Pieces)
            Piece(root, piece, index++);
        root.SetActive(active);
        return root;
    }

    private static void Piece(GameObject root, ArenaPiece piece, int index)
    {
        var go = new GameObject($"{piece.Shape}_{index}", root);
        go.Transform.Position = Vec(piece.Position);
        go.Transform.LocalScale = Vec(piece.Size);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = piece.Shape switch
        {
            "Cylinder" => Mesh.Cylinder,
            "Sphere" => Mesh.Sphere,
            "Ramp" => Mesh.Ramp,
            _ => Mesh.Box,
        };
        renderer.Material = new Material(CharacterLook.ParseColor(piece.Color));
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = Vector3.One;
        collider.Layer = MatchLayers.Resolve(piece.Layer);
        collider.Tag = piece.Tag;
    }

    private static Vector3 Vec(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);

    /// <summary>The game switcher's entries: one per game set-up of content/match/games.json, hosted by its arenas here.</summary>
    public static List<GameMode> GameModes(EngineLoop loop, Engine.Scenes.Scene? scene)
    {
        var games = ArenaReader.ReadGames(Path.Combine(loop.Resources.ContentRoot, "match", "games.json"));
        var arenas = ReadAll(loop);
        return GameMode.FromContent(games.Games, arenas, a => scene?.Find(ObjectName(a), includeInactive: true), loop.Log);
    }
}
