/*
 * Carries leaderboard leagues, the reward settings for ranges of places, and the rewards
 * themselves. The records refer to boards and rewards by plain int ids, so nothing is nested and
 * lookups happen elsewhere. Wire order departs from property order in two of the types, so follow
 * the SerializeBody methods, not the declarations, when changing a reader.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Rating;

public class LeaderBoardLeague : EntityBase
{
    public string? Name { get; set; }

    public int EnterLeagueRewardId { get; set; }

    public int MinValue { get; set; }

    public int MaxValue { get; set; }

    public int WorldLeaderBoardId { get; set; }

    public int RegionLeaderBoardId { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // The backend repeats the id at the start of the body.
        writer.Write(Id);
        writer.Write(Name);
        writer.Write(EnterLeagueRewardId);
        // The upper bound goes before the lower one, the reverse of the declarations. Both are
        // ints, so a swapped read would parse and quietly invert the range.
        writer.Write(MaxValue);
        writer.Write(MinValue);
        writer.Write(WorldLeaderBoardId);
        writer.Write(RegionLeaderBoardId);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        // Sets the inherited Id from the copy in the body. Without this read, the following
        // ReadString would land on the id.
        Id = reader.ReadInt();
        Name = reader.ReadString();
        EnterLeagueRewardId = reader.ReadInt();
        MaxValue = reader.ReadInt();
        MinValue = reader.ReadInt();
        WorldLeaderBoardId = reader.ReadInt();
        RegionLeaderBoardId = reader.ReadInt();
    }
}

public class LeaderBoardRewardConfig : EntityBase
{
    public int LeaderBoardId { get; set; }

    public int FromPlace { get; set; }

    public int ToPlace { get; set; }

    public int RewardId { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(LeaderBoardId);
        writer.Write(FromPlace);
        writer.Write(ToPlace);
        writer.Write(RewardId);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        LeaderBoardId = reader.ReadInt();
        FromPlace = reader.ReadInt();
        ToPlace = reader.ReadInt();
        RewardId = reader.ReadInt();
    }
}

public class LeaderBoardReward : EntityBase
{
    public GameItemType ItemType { get; set; }

    public int? ItemId { get; set; }

    public int Quantity { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // The id precedes its type here, whereas the other reward records send the type first;
        // code copied from them would misread this one.
        writer.Write(ItemId);
        writer.Write((byte)ItemType);
        writer.Write(Quantity);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        ItemId = reader.ReadNullableInt();
        ItemType = (GameItemType)reader.ReadByte();
        Quantity = reader.ReadInt();
    }
}
