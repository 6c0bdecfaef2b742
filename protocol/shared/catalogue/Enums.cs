namespace Plix.Shared.Data.Entity
{
    /// <summary>Kind of a granted or sold item; selects the dictionary its id points into.</summary>
    public enum GameItemType : byte
    {
        TurnOfAdd = 1,
        Character = 4,
        ProfileAvatar = 21,
        ProfileBadge = 22,
        ProfileBackground = 23,
        Package = 24,
        MissingCharacterCurrency = 25,
        Currency = 26,
        LootBox = 27,
    }
}

namespace Plix.Shared.Data.Entity.Currency
{
    public enum CurrencyType : byte
    {
        Currency1 = 1,
        Currency2 = 2,
        Real = 4,
        Other = 8,
        Shard = 9,
        Ad = 10,
    }
}

namespace Plix.Shared.Data.Entity.Shopping
{
    public enum ConditionType
    {
        None = 0,
        Level = 1,
    }
}

namespace Plix.Shared.Data.Entity.ProfileCustomization
{
    public enum Rarity : byte
    {
        Rarity1 = 1,
        Rarity2 = 2,
        Rarity3 = 3,
        Rarity4 = 4,
        Rarity5 = 5,
    }
}

namespace Plix.Shared.Exceptions
{
    public enum StoreOperationResultCode
    {
        OK = 0,
        NotEnoughSilver = 1,
        NotEnoughGold = 2,
        NotEnoughPoints = 3,
        DalException = 4,
        GeneralException = 5,
        RouletteFailed = 6,
        MaxRentReached = 8,
        MaxSimultaneousUpgradesReached = 9,
        MaxBoxesReached = 10,
        NotEnoughShards = 11,
        NotEnoughGoldForExchange = 12,
        NotEnoughCurrency = 14,
    }
}

namespace Plix.Shared.Data.Entity.Games
{
    /// <summary>Which mode logic a game set-up or map runs.</summary>
    public enum GameType : byte
    {
        Lobby = 0,
        RedGreen = 1,
        Platforms = 2,
        LavaFloor = 3,
        TrafficLight = 4,
        Islands = 5,
        MeatRoom = 6,
        ReachFinish = 7,
    }
}

namespace Plix.Shared.Data.Entity.Gameplay
{
    /// <summary>Declared as int but always one byte on the wire (scene objects and room records).</summary>
    public enum Team
    {
        Neutral = 0,
        TeamA = 1,
        TeamB = 2,
        Loner = 3,
    }
}
