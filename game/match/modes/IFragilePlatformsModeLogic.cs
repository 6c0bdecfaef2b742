namespace Code.Match.Modes;

/// <summary>Marker of the platforms mode logic; bound in the match scene.</summary>
public interface IFragilePlatformsModeLogic : IGameModeLogic
{
}
