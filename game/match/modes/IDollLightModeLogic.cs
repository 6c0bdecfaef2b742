namespace Code.Match.Modes;

/// <summary>Marker of the red-green light mode logic.</summary>
public interface IDollLightModeLogic
{
}
