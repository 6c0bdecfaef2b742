using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match;

/// <summary>A player of the room, human or bot, with its record and, once spawned, its character.</summary>
internal sealed class Member(int playerIndex, bool isBot, string stringId, string nickname)
{
    public int PlayerIndex { get; } = playerIndex;

    public bool IsBot { get; } = isBot;

    public int? Client { get; set; }

    public bool Ready { get; set; }

    /// <summary>Its result has gone out: a human's match ends once.</summary>
    public bool Reported { get; set; }

    public Actor? Actor { get; set; }

    /// <summary>Rounds it was still in when they ended.</summary>
    public int RoundsSurvived { get; set; }

    public PlayerDataLight Record { get; } = new()
    {
        Index = playerIndex,
        IsBot = isBot,
        StringId = stringId,
        Nickname = nickname,
        Status = ClientStatus.New,
    };

    public TransformSyncEvent Sync { get; } = new();
}
