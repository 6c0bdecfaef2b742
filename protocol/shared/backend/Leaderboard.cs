/*
 * Leaderboard records whose bodies are plain value sequences without field names, so a read method
 * must mirror its write method step by step. LeaderBoardInfo nests two lists of LeaderBoardEntry.
 * EntityBase handles the id ahead of the body, so the body methods leave it out.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.DTO.Responses;

public class LeaderBoardEntry : EntityBase
{
    public string? PlayerId { get; set; }

    public string? Nickname { get; set; }

    public long Score { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(PlayerId);
        writer.Write(Nickname);
        writer.Write(Score);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        PlayerId = reader.ReadString();
        Nickname = reader.ReadString();
        Score = reader.ReadLong();
    }
}

public class LeaderBoardInfo : EntityBase
{
    public List<LeaderBoardEntry>? TopEntries { get; set; }

    public List<LeaderBoardEntry>? NeighbourEntries { get; set; }

    /// <summary>The player's place in the leaderboard.</summary>
    public int PlayerPosition { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.WriteList(TopEntries);
        writer.WriteList(NeighbourEntries);
        writer.Write(PlayerPosition);
    }

    /// <summary>
    /// Both lists hold the same record type, so swapping these two reads would still decode and
    /// silently exchange top and neighbour entries.
    /// </summary>
    public override void DeserializeBody(ITypeReader reader)
    {
        TopEntries = reader.ReadList<LeaderBoardEntry>();
        NeighbourEntries = reader.ReadList<LeaderBoardEntry>();
        PlayerPosition = reader.ReadInt();
    }
}
