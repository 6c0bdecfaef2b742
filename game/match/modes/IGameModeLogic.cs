namespace Code.Match.Modes;

/// <summary>Marker of the mode logics placed under an arena.</summary>
public interface IGameModeLogic
{
}
