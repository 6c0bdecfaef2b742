using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match;

/// <summary>The sync event with the own character's spawn point, on the reliable channel; its bytes are the sync event's.</summary>
internal sealed class SpawnCorrection : TransformSyncEvent
{
    public override bool IsReliable => true;
}
