/*
 * Pins the exact byte layout of the catalogue records, such as shop items, loot boxes, maps and
 * skins. Each entry of the case table pairs a factory with a reader and literal hex, and one
 * theory checks writing and reading back against it. A second test reads some of the same hex and
 * compares property values, which a byte comparison alone doesn't do. The last test feeds in enum
 * numbers that no factory here produces, to show that reading keeps them or narrows them.
 */
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Bots;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Entity.ProfileCustomization;
using Plix.Shared.Data.Entity.Progress;
using Plix.Shared.Data.Entity.Rating;
using Plix.Shared.Data.Entity.SceneObjects;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Entity.Skins;
using Plix.Shared.Exceptions;
using Protocol.Tests.Serialization;
using Talvex.Serialization.Messages;

namespace Protocol.Tests.Catalogue;

/// <summary>
/// Tagged integers are a size byte followed by that many little-endian bytes: 5 is 01 05 and 300 is
/// 02 2C 01. Negative values take the two-byte form, so -1 is 02 FF FF and -90 is 02 A6 FF, while
/// 90 fits in 01 5A. Other fields have a fixed width without a size: floats take four bytes (1f is
/// 00 00 80 3F), BalanceToClaim eight, and TimeBeforeBotsAdded two (5000 is 88 13). Optional values
/// start with a flag, 00 for absent or 01 before the value. A field that moves between these forms
/// changes the format for both sides.
/// </summary>
public class CatalogueCodecTests
{
    /// <summary>
    /// Used by the loot box result, where it stands as 16 bare bytes without a size in front. The
    /// first three groups are stored little-endian, so the hex starts with 33 22 11 00.
    /// </summary>
    private static readonly Guid Token = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");

    // Each case: a record, how to read it back, and its exact bytes (tagged id first).
    private static readonly Dictionary<string, (Func<EntityBase> Make, Func<string, EntityBase> Read, string Hex)> Cases = new()
    {
        ["ShopItem sends its enums as tagged ints"] = (
            () => new ShopItem
            {
                Id = 1, ExternalId = "x", ItemType = GameItemType.LootBox, ItemId = 5, ItemQuantity = 1,
                ConditionType = ConditionType.Level, ConditionValue = 3, SortOrder = 300, IsSpecialOffer = true,
                Enabled = true, OldPrice = 1.5f, OldExternalId = "", Discount = -1,
                Price = new PriceInfo { Id = 2, CurrencyId = 1, Price = 2f }, OfferTags = 0x81,
            },
            Wire.Read<ShopItem>,
            "01 01 01 78 01 1B 01 05 01 01 01 01 01 03 02 2C 01 01 01 00 00 C0 3F 00 02 FF FF 01 01 02 01 01 00 00 00 40 81 00"),
        ["ShopItem without a price"] = (
            () => new ShopItem { Id = 1 },
            Wire.Read<ShopItem>,
            "01 01 00 01 00 01 00 01 00 01 00 01 00 01 00 00 00 00 00 00 00 00 01 00 00 00 00"),
        ["PackageItem sends its type as one byte"] = (
            () => new PackageItem { Id = 3, PackageId = 9, ItemType = GameItemType.LootBox, ItemQuantity = 2 },
            Wire.Read<PackageItem>,
            "01 03 01 09 1B 00 01 02"),
        ["LootBoxItem without compensation"] = (
            () => new LootBoxItem { Id = 4, LootBoxId = 2, ItemType = GameItemType.Currency, ItemId = 1, ItemQuantity = 100, Weight = 10 },
            Wire.Read<LootBoxItem>,
            "01 04 01 02 1A 01 01 01 01 64 01 0A 00 00 00"),
        ["LootBoxItem with compensation"] = (
            () => new LootBoxItem
            {
                Id = 5, LootBoxId = 1, ItemType = GameItemType.Character, ItemId = 2, ItemQuantity = 1, Weight = 1,
                CompensationItemType = GameItemType.Currency, CompensationItemId = 1, CompensationItemQuantity = 300,
            },
            Wire.Read<LootBoxItem>,
            "01 05 01 01 04 01 01 02 01 01 01 01 01 1A 01 01 01 01 02 2C 01"),
        ["Collection is its id alone"] = (
            () => new ProfileCustomizationCollection { Id = 7 },
            Wire.Read<ProfileCustomizationCollection>,
            "01 07"),
        ["League repeats its id and sends max before min"] = (
            () => new LeaderBoardLeague { Id = 7, Name = "G", EnterLeagueRewardId = 1, MinValue = 0, MaxValue = 100, WorldLeaderBoardId = 2, RegionLeaderBoardId = 3 },
            Wire.Read<LeaderBoardLeague>,
            "01 07 01 07 01 47 01 01 01 64 01 00 01 02 01 03"),
        ["LeaderBoardReward sends the id before the type"] = (
            () => new LeaderBoardReward { Id = 1, ItemType = GameItemType.Currency, Quantity = 50 },
            Wire.Read<LeaderBoardReward>,
            "01 01 00 1A 01 32"),
        ["Receipt error code is one byte"] = (
            () => new Receipt { PayedForId = 12, ErrorCode = StoreOperationResultCode.NotEnoughCurrency },
            Wire.Read<Receipt>,
            "01 00 00 01 0C 0E"),
        ["LootBoxOpenResult sends the loot box last"] = (
            () => new LootBoxOpenResult { LootBoxId = 5, MultiplyToken = Token },
            Wire.Read<LootBoxOpenResult>,
            "01 00 01 00 33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF 01 05"),
        ["Currency of a character's shards"] = (
            () => new Currency { Id = 3, Type = CurrencyType.Shard, RelatedObjectType = GameItemType.Character, RelatedObjectId = 12, Name = "S" },
            Wire.Read<Currency>,
            "01 03 09 00 01 04 01 01 0C 01 53"),
        ["PlayerLevel"] = (
            () => new PlayerLevel { Id = 2, Level = 3, Experience = 1000 },
            Wire.Read<PlayerLevel>,
            "01 02 01 03 02 E8 03"),
        ["Collection item"] = (
            () => new ProfileCustomizationCollectionItem { Id = 1, Type = GameItemType.ProfileBadge, IndexInCollection = 2, CollectionId = 7, Rarity = Rarity.Rarity5 },
            Wire.Read<ProfileCustomizationCollectionItem>,
            "01 01 16 02 01 07 05 00"),
        ["Skin sends its rarity last"] = (
            () => new Skin { Id = 2, Rarity = Rarity.Rarity3, ItemType = GameItemType.Character, ItemId = 1, Name = "A", IsShownInShop = true },
            Wire.Read<Skin>,
            "01 02 04 01 01 01 41 01 00 03"),
        ["GameParameters with 600 s and the type before the damage"] = (
            () => new GameParameters
            {
                Id = 1, MaxPlayers = 20, AddBots = true, TimeBeforeBotsAdded = 5000, TotalMatchTimeSec = 600,
                CountdownTimerMaxValue = 3, IsActive = true, Name = "R", Description = "", GameType = GameType.RedGreen,
                WeaponDamage = 25, ProjectilePush = true,
            },
            Wire.Read<GameParameters>,
            "01 01 14 01 00 88 13 58 02 03 01 01 52 00 01 01 01 19 01 00"),
        ["SceneObject for team B"] = (
            () => new SceneObject { Id = 1, ItemType = GameItemType.LootBox, ItemId = 2, GameParametersId = 3, MapId = 4, ForTeam = Team.TeamB, X = 1f },
            Wire.Read<SceneObject>,
            "01 01 1B 01 02 01 03 01 04 02 01 00 00 80 3F 00 00"),
        ["Map without a safe box, spawn points second"] = (
            () =>
            {
                // Expected bytes: Id 01 01, name 01 4D, then the spawn points before the active
                // flag 01 and the game type 02. Six zero flags stand for the unset safe box
                // corners, followed by 01 01 05 for the five rows, 01 00 00 20 C1 for -10, 00 for
                // no lava raise, 01 32 for 50 percent and two more absent values.
                var map = new Map
                {
                    Id = 1, Name = "M", IsActive = true, GameType = GameType.Platforms, PlatformsRowsCount = 5,
                    KillOnThisY = -10f, PlatformsRemainingPercent = 50,
                };
                // Written inside the map as 01 01 for one point, then Id 01 01, MapId 01 01, and
                // BlockIndex as the fixed two bytes 02 00. The positions follow as three floats,
                // with 1 as 00 00 80 3F and -2 as 00 00 00 C0, and the rotation as 01 5A.
                map.SpawnPoints.Add(new SpawnPoint { Id = 1, MapId = 1, BlockIndex = 2, PositionY = 1f, PositionZ = -2f, RotationYEuler = 90 });
                return map;
            },
            Wire.Read<Map>,
            "01 01 01 4D 01 01 01 01 01 01 02 00 00 00 00 00 00 00 80 3F 00 00 00 C0 01 5A 01 02 00 00 00 00 00 00 01 01 05 01 00 00 20 C1 00 01 32 00 00"),
        ["BotConfig without a skin"] = (
            () => new BotConfig { Id = 1, CharacterId = 3 },
            Wire.Read<BotConfig>,
            "01 01 01 03 00"),
        ["Character"] = (
            () => new Character { Id = 1, DefaultSkinId = 2, CharacterStatsId = 3, Name = "Bo", BalanceToClaim = 1000 },
            Wire.Read<Character>,
            "01 01 01 02 01 03 02 42 6F E8 03 00 00 00 00 00 00"),
        // Distinct values in neighbouring fields, so that a swapped pair shows in the bytes.
        ["Map with a full safe box"] = (
            () => new Map
            {
                Id = 2, GameType = GameType.LavaFloor, SafeX1 = 1f, SafeY1 = 2f, SafeZ1 = 3f, SafeX2 = 4f, SafeY2 = 5f, SafeZ2 = 6f,
                LavaRaisePer100Ms = 0.5f, SinkPlatformFrequencyMs = 1000, SinkPlatformsTime = 7,
            },
            Wire.Read<Map>,
            "01 02 00 01 00 00 03 01 00 00 80 3F 01 00 00 00 40 01 00 00 40 40 01 00 00 80 40 01 00 00 A0 40 01 00 00 C0 40 "
            + "00 00 01 00 00 00 3F 00 01 02 E8 03 01 01 07"),
        ["SpawnPoint"] = (
            () => new SpawnPoint { Id = 3, MapId = 2, BlockIndex = 0x0102, PositionX = 1f, PositionY = 2f, PositionZ = 3f, RotationYEuler = -90 },
            Wire.Read<SpawnPoint>,
            "01 03 01 02 02 01 00 00 80 3F 00 00 00 40 00 00 40 40 02 A6 FF"),
        ["GameParameters with the other flags set"] = (
            () => new GameParameters
            {
                Id = 2, MaxPlayers = 1, AddOtherPlayers = true, TimeBeforeBotsAdded = 1, TotalMatchTimeSec = 2,
                CountdownTimerMaxValue = 4, Name = "", Description = "d", GameType = GameType.ReachFinish, HandPush = true,
            },
            Wire.Read<GameParameters>,
            "01 02 01 00 01 01 00 02 00 04 00 00 01 64 07 00 00 01"),
        ["Skin with an item to give"] = (
            () => new Skin { Id = 3, ItemType = GameItemType.Character, ItemId = 300, ItemToGiveId = 6, Rarity = Rarity.Rarity1 },
            Wire.Read<Skin>,
            "01 03 04 02 2C 01 00 00 01 01 06 01"),
        ["CharacterStats"] = (
            () => new CharacterStats { Id = 1, DefaultHealth = 100, TimerToStartHealingMs = 3000, HealValue = 5, HealLimit = 6 },
            Wire.Read<CharacterStats>,
            "01 01 01 64 02 B8 0B 01 05 01 06"),
        ["SkinToItem"] = (() => new SkinToItem { Id = 1, SkinId = 2, ItemId = 3 }, Wire.Read<SkinToItem>, "01 01 01 02 01 03"),
        ["Package"] = (() => new Package { Id = 1, NameKey = "p" }, Wire.Read<Package>, "01 01 01 70"),
        ["LootBox"] = (() => new LootBox { Id = 2, NameKey = "b", NumberOfItemsGot = 3 }, Wire.Read<LootBox>, "01 02 01 62 01 03"),
        ["Collection reward"] = (
            () => new ProfileCustomizationCollectionReward { Id = 1, CollectionId = 7, ItemType = GameItemType.Currency, ItemId = 1, Quantity = 100 },
            Wire.Read<ProfileCustomizationCollectionReward>,
            "01 01 01 07 1A 01 01 01 01 64"),
        ["LeaderBoardRewardConfig"] = (
            () => new LeaderBoardRewardConfig { Id = 1, LeaderBoardId = 2, FromPlace = 3, ToPlace = 4, RewardId = 5 },
            Wire.Read<LeaderBoardRewardConfig>,
            "01 01 01 02 01 03 01 04 01 05"),
        ["Real currency"] = (
            () => new Currency { Id = 1, Type = CurrencyType.Real, IsRealCurrency = true, Name = "R" },
            Wire.Read<Currency>,
            "01 01 04 01 00 00 01 52"),
    };

    /// <summary>
    /// The names double as keys for the value test below, so renaming a case means changing it
    /// there too. The indexer syntax of the table lets a repeated name overwrite an earlier case
    /// without an error.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Covers both directions with one literal. Take LootBoxItem with compensation: 01 05 is the
    /// Id, 01 01 the box, 04 the type, 01 01 02 a flag and item 2, 01 01 the quantity, 01 01 the
    /// weight, and then three flagged values, ending in 01 02 2C 01 for 300. A field added, dropped
    /// or moved in the record shifts these bytes and fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Writes_literal_bytes_and_reads_them_back(string name)
    {
        var (make, read, hex) = Cases[name];
        // Compared with a literal rather than a round trip alone, since a writer and reader that
        // share the same mistake would still agree with each other.
        Assert.Equal(hex, Wire.Serialized(make()));
        // Reads the literal and writes the result again; a value lost or put in the wrong property
        // comes out as different bytes, provided that neighbouring values differ.
        Assert.Equal(hex, Wire.Serialized(read(hex)));
    }

    [Fact]
    public void Reading_keeps_optional_and_nested_values()
    {
        // Reuses the hex of the table, so the values checked here stay tied to the bytes pinned
        // above.
        var shop = Wire.Read<ShopItem>(Cases["ShopItem sends its enums as tagged ints"].Hex);
        // The discount arrives as 02 FF FF and must come back as -1, not 65535, so the two-byte
        // form is read as signed.
        Assert.Equal((GameItemType.LootBox, ConditionType.Level, -1), (shop.ItemType, shop.ConditionType, shop.Discount));
        // The price is a nested record behind a 01 flag: 01 02 is its Id, 01 01 the currency and
        // 00 00 00 40 the float 2.
        Assert.Equal((2, 1, 2f), (shop.Price!.Id, shop.Price.CurrencyId, shop.Price.Price));
        // Here the flag is 00, and the price must stay null instead of becoming an empty record.
        Assert.Null(Wire.Read<ShopItem>(Cases["ShopItem without a price"].Hex).Price);

        var box = Wire.Read<LootBoxItem>(Cases["LootBoxItem with compensation"].Hex);
        // All three compensation values are optional and each has its own flag, so reading one
        // must not disturb the next.
        Assert.Equal((GameItemType.Currency, 1, 300), (box.CompensationItemType, box.CompensationItemId, box.CompensationItemQuantity));

        var map = Wire.Read<Map>(Cases["Map without a safe box, spawn points second"].Hex);
        // The map holds a single point, whose Id is 1, so the 1 used here is not a zero-based
        // position.
        var point = map.SpawnPoints[1]!;
        Assert.Equal((2, 1f, -2f, 90), (point.BlockIndex, point.PositionY, point.PositionZ, point.RotationYEuler));
        // An absent corner reads as null and not as 0, which would be a valid coordinate.
        Assert.Equal((null, 5, (byte?)50), (map.SafeX1, map.PlatformsRowsCount, map.PlatformsRemainingPercent));
        // 01 00 after the empty name is a count of zero, which gives an empty collection. The
        // zeros after it are the active flag, the game type and the absent optional values.
        Assert.Empty(Wire.Read<Map>("01 01 00 01 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00").SpawnPoints);
    }

    [Fact]
    public void Out_of_range_enumerations_are_kept_and_wide_ones_narrowed()
    {
        // ShopItem.ItemType arrives as a tagged int; only its low byte is kept (0x11B -> 0x1B).
        var shop = Wire.Read<ShopItem>("01 01 00 02 1B 01 01 00 01 00 01 00 01 00 01 00 00 00 00 00 00 00 00 01 00 00 00 00");
        // The rest of this input is the plain item without a price, so the widened type is the
        // only thing that differs.
        Assert.Equal(GameItemType.LootBox, shop.ItemType);

        // After the Id 01 02 comes the type 63 as a single byte, then item 1, an empty name, two
        // zero flags and the rarity 09 at the end.
        var skin = Wire.Read<Skin>("01 02 63 01 01 00 00 00 09");
        // The numbers survive as casts: reading doesn't check them against the named members, so
        // code that switches on these enums has to expect other values.
        Assert.Equal(((GameItemType)0x63, (Rarity)9), (skin.ItemType, skin.Rarity));

        // The team is the byte 07 after the map id 01 04, and the three zeros behind it are absent
        // optional values.
        Assert.Equal((Team)7, Wire.Read<SceneObject>("01 01 1B 01 02 01 03 01 04 07 00 00 00").ForTeam);
    }
}
