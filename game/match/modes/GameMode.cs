/*
 * Pairs a game set-up with its candidate arenas, answers whether a map id can host it, and
 * switches the arena objects on or off. FromContent matches arenas by game type, so set-ups of the
 * same type can refer to the same arenas. Deactivate the outgoing mode before activating the next,
 * or a shared arena just switched on goes dark again.
 */
using Engine;
using Plix.Shared.Data.Arenas;

namespace Code.Match.Modes;

/// <summary>One entry of the game switcher's list: a game set-up and the arenas that can host it.</summary>
public sealed class GameMode
{
    private readonly string _name;
    private readonly int _gameParametersId;
    private readonly MapInfo[] _maps;
    private readonly ILog? _log;

    public GameMode(string name, int gameParametersId, MapInfo[] maps, ILog? log = null)
    {
        _name = name;
        _gameParametersId = gameParametersId;
        _maps = maps;
        _log = log;
    }

    public int GameParametersId => _gameParametersId;

    /// <summary>One entry per game set-up, hosted by every arena of the set-up's game type.</summary>
    public static List<GameMode> FromContent(IEnumerable<GameSetup> games, IReadOnlyCollection<ArenaData> arenas,
        Func<ArenaData, GameObject?> locationOf, ILog? log = null)
    {
        var modes = new List<GameMode>();
        foreach (var game in games)
        {
            // An arena without a location stays in the list with null; it is logged when a lookup
            // passes it and skipped on activation.
            var maps = arenas.Where(a => a.GameType == game.GameType).Select(a => new MapInfo(a.Id, locationOf(a))).ToArray();
            modes.Add(new GameMode(game.Name, game.Id, maps, log));
        }

        return modes;
    }

    public bool IsMapSupported(int mapId) => FindLocation(mapId) != null;

    public string GetMapName(int mapId) => FindLocation(mapId)?.Name ?? "unknown";

    private GameObject? FindLocation(int mapId)
    {
        foreach (var map in _maps)
        {
            if (map.mapLocation == null)
                _log?.Error("[" + nameof(GameMode) + "] Map location missing! Mode: " + _name);
            else if (map.mapId == mapId)
                return map.mapLocation;
        }

        return null;
    }

    /// <summary>
    /// One pass shows the requested arena and hides the rest, so an id not in the list hides them
    /// all.
    /// </summary>
    public void Activate(int mapId)
    {
        foreach (var map in _maps)
            map.mapLocation?.SetActive(map.mapId == mapId);
    }

    public void Deactivate()
    {
        foreach (var map in _maps)
            map.mapLocation?.SetActive(false);
    }
}
