using Code.Match.Modes;
using Code.MatchView.Arena;
using Engine;
using Plix.Shared.Data.Arenas;

namespace Code.MatchView.Scene;

/// <summary>The arenas of content/arenas/ as scene objects: each piece a renderer and a collider with its layer and tag.</summary>
public static class MatchArenas
{
    public const int LobbyMapId = 101;

    public static string ObjectName(ArenaData arena) => $"Arena_{arena.Id}_{arena.Name}";

    public static string Folder(EngineLoop loop) => Path.Combine(loop.Resources.ContentRoot, "arenas");

    public static List<ArenaData> ReadAll(EngineLoop loop) => ArenaReader.ReadArenas(Folder(loop));

    /// <summary>
    /// Builds the arena under the scene's "Game" root, active or not. A shown arena is the offline lobby, which runs
    /// no mode logic; the networked scene builds every arena hidden, with its mode logic.
    /// </summary>
    public static GameObject Build(Engine.Scenes.Scene scene, ArenaData arena, bool active)
    {
        var game = scene.Find(ArenaBuilder.GameRootName, includeInactive: true) ?? scene.CreateObject(ArenaBuilder.GameRootName);
        var built = ArenaBuilder.Build(scene.Loop, arena, game, withModeLogic: !active, name: ObjectName(arena));
        var root = built.Root;
        if (built.Cards.Count > 0)
            root.AddComponent<Lobby.PlayerCardsDisplay>().Cards = [.. built.Cards];
        root.SetActive(active);
        return root;
    }

    /// <summary>The player-card slots: as many as "MaxPlayers" of content/match/games.json.</summary>
    public static Code.Match.Roster.PlayerCardConfig[] CardSlots(EngineLoop loop)
    {
        var games = ArenaReader.ReadGames(Path.Combine(loop.Resources.ContentRoot, "match", "games.json"));
        return [.. Enumerable.Range(0, Math.Max(0, games.IntParameter("MaxPlayers"))).Select(_ => new Code.Match.Roster.PlayerCardConfig(null, null))];
    }

    /// <summary>The game switcher's entries: one per game set-up of content/match/games.json, hosted by its arenas here.</summary>
    public static List<GameMode> GameModes(EngineLoop loop, Engine.Scenes.Scene? scene)
    {
        var games = ArenaReader.ReadGames(Path.Combine(loop.Resources.ContentRoot, "match", "games.json"));
        var arenas = ReadAll(loop);
        return GameMode.FromContent(games.Games, arenas, a => scene?.Find(ObjectName(a), includeInactive: true), loop.Log);
    }
}
