/*
 * Holds what ArenaBuilder made of one arena, filled in while building and then passed to the mode
 * logic.
 */
using Code.MatchView.Games;
using Code.MatchView.Lobby;
using Engine;
using Engine.Render3D;
using Plix.Shared.Data.Arenas;

namespace Code.MatchView.Arena;

/// <summary>One arena as built: its root and the objects its mode logic drives.</summary>
public sealed class BuiltArena
{
    public BuiltArena(ArenaData data, GameObject root)
    {
        Data = data;
        Root = root;
    }

    public ArenaData Data { get; }
    public GameObject Root { get; }
    public List<FragilePlatform> Platforms { get; } = [];
    public List<TrafficLightPlatform> Tiles { get; } = [];
    public List<IslandsPlatform> Islands { get; } = [];
    public List<PlayerCard> Cards { get; } = [];
    /// <summary>
    /// This and the following properties stay null where the arena data has no such part, so check
    /// before use.
    /// </summary>
    public Transform? Lava { get; set; }
    public DollRotator? Doll { get; set; }
    public TrafficLight? Light { get; set; }
    public WorldText? TimerText { get; set; }
    public Component? ModeLogic { get; set; }
}
