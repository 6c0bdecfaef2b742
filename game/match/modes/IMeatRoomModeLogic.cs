namespace Code.Match.Modes;

/// <summary>Marker of the meat-room mode logic.</summary>
public interface IMeatRoomModeLogic
{
}
