using System.Numerics;
using Plix.Shared.Data.Entity.Games;

namespace DevServer.Match.Modes;

/// <summary>The lobby: no rule but the kill height, and bots stand where they spawned.</summary>
public sealed class LobbyRules : GameRules
{
    internal LobbyRules(MatchRoom room)
        : base(room)
    {
    }

    public override GameType Type => GameType.Lobby;

    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
    }
}
