namespace Code.Match.Modes;

/// <summary>Marker of the lobby's mode logic.</summary>
public interface ILobbyGameLogic
{
}
