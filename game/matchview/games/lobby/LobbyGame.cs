using Code.MatchView.Arena;
using Engine;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>The lobby: its logic follows the room's timer; it is never announced and has no HUD group.</summary>
public sealed class LobbyGame : MiniGame
{
    public override GameType Type => GameType.Lobby;

    public override bool HasHudGroup => false;

    public override Component AddModeLogic(BuiltArena arena) => arena.Root.AddComponent<LobbyModeLogic>();
}
