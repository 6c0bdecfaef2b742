namespace Code.Match.Modes;

/// <summary>Marker of the traffic-light mode logic.</summary>
public interface ITrafficLightModeLogic : IGameModeLogic
{
}
