namespace Code.Match.RoomFlow;

/// <summary>The own player's and own character's room indexes, found once and then kept.</summary>
public interface IMyRoomInfoProvider
{
    int? MyPlayerIndex { get; }

    int? MyCharacterIndex { get; }
}
