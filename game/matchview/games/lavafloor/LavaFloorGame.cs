using Code.MatchView.Arena;
using Engine;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Floor is lava: the lava follows the server's height.</summary>
public sealed class LavaFloorGame : MiniGame
{
    public override GameType Type => GameType.LavaFloor;

    public override string Title => "FLOOR IS A LAVA";

    public override Component AddModeLogic(BuiltArena arena)
    {
        var lava = arena.Root.AddComponent<LavaModeLogic>();
        lava.LavaTransform = arena.Lava;
        return lava;
    }
}
