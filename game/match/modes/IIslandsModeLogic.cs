namespace Code.Match.Modes;

/// <summary>Marker of the islands mode logic.</summary>
public interface IIslandsModeLogic
{
}
