using Code.App.Services;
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

/// <summary>Switches the mini-games in as the server announces them; its start waits for the first switch.</summary>
public interface IGameSwitcher : IInitializable
{
    /// <summary>Raised once per switch to a game other than the lobby, after the HUD opened.</summary>
    event Action<SwitchGameInfo>? GameSwitchedEvent;
}

/// <summary>Turns a game end or the own death into the next round, a win or a defeat.</summary>
public interface IEndGameManager : IInitializable
{
}
