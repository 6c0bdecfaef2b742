using Code.App.Services;

namespace Code.Match.GameFlow;

/// <summary>Turns a game end or the own death into the next round, a win or a defeat.</summary>
public interface IEndGameManager : IInitializable
{
}
