using Plix.Shared.Data.Entity.Games;

namespace Code.Match.GameFlow;

/// <summary>Payload of a switch to a game other than the lobby.</summary>
public sealed class SwitchGameInfo
{
    public readonly GameType gameType;

    public SwitchGameInfo(GameType gameType)
    {
        this.gameType = gameType;
    }
}
