/*
 * Fills one DataStorage through chained calls: each adder appends records to the shared storage
 * and returns the same builder. Adders link records only by id, so Build has to run last to stamp
 * the versions and connect the related entities. Sized is the recipe that strings the adders
 * together, and Standard is Sized with small numbers. BuildBlob runs Build and passes the result
 * to Compress, which serialises and gzips it. Ids come either from the caller, from the game type,
 * or from the current record count plus one.
 */
using System.IO.Compression;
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
using Plix.Shared.Data.Storage;
using Talvex.Serialization;

namespace TestSupport;

/// <summary>
/// Builds a consistent static-data storage in code, and its gzipped blob as the backend serves it.
/// Ids start at 1 per dictionary and every reference points at a record that exists.
/// Free of test-framework types so servers and benchmarks can link this file.
/// </summary>
public sealed class StorageBuilder
{
    /// <summary>
    /// These ids are passed to the adders by Sized and used as references inside other adders, so a
    /// storage put together by hand needs records under the same ids wherever such an adder is
    /// used.
    /// </summary>
    public const int SoftCurrencyId = 1;
    public const int DebtCurrencyId = 2;
    public const int AdCurrencyId = 3;
    public const int WinStreakLootBoxId = 1;
    public const int DailyLootBoxId = 2;
    public const int AdLootBoxId = 3;
    /// <summary>
    /// AddGame numbers spawn points from 1 to this value and derives their block index, position
    /// and rotation from that number.
    /// </summary>
    public const int SpawnPointsPerMap = 8;

    /// <summary>
    /// Build returns this same instance instead of a copy, so one builder stands for one storage.
    /// </summary>
    private readonly DataStorage _storage = new();

    /// <summary>
    /// The adders treat the storage's collections as non-null and nothing else in this class
    /// creates them, so the reset comes before any adder.
    /// </summary>
    public StorageBuilder() => _storage.ResetStorage();

    /// <summary>
    /// Copied into the storage by Build, so a new value shows only after the next Build or
    /// BuildBlob.
    /// </summary>
    public string DatabaseVersion { get; set; } = "db-1";

    public string ServerVersion { get; set; } = "srv-1";

    /// <summary>
    /// Three currencies, four characters with skins, stats and shop prices, three loot boxes, a set-up
    /// and a map per game type, levels with rewards, a package, a customisation collection,
    /// leaderboard tables, bots and the global parameters the client reads.
    /// </summary>
    public static StorageBuilder Standard() => Sized(characters: 4, extraShopItems: 2, extraParameters: 0);

    /// <summary>The standard content scaled up, for benchmarks and load tests.</summary>
    public static StorageBuilder Sized(int characters, int extraShopItems, int extraParameters)
    {
        // The loot boxes, prices and rewards below refer to these currencies by id.
        var builder = new StorageBuilder()
            .AddCurrency(SoftCurrencyId, CurrencyType.Currency1, "Coins")
            .AddCurrency(DebtCurrencyId, CurrencyType.Currency2, "Debt")
            .AddCurrency(AdCurrencyId, CurrencyType.Ad, "Ad");
        // Characters take ids 1 to the given count. At least one is needed, since the win-streak
        // loot box and the first bot refer to character 1. Character 3, for example, costs 300 and
        // has 3000 to claim.
        for (var i = 1; i <= characters; i++)
        {
            builder.AddCharacter(i, "Character" + i, price: 100 * i, balanceToClaim: 1000L * i);
        }

        builder
            .AddLootBox(WinStreakLootBoxId, "lootbox_win_streak", (GameItemType.Currency, SoftCurrencyId, 50, 10), (GameItemType.Character, 1, 1, 1))
            .AddLootBox(DailyLootBoxId, "lootbox_daily", (GameItemType.Currency, SoftCurrencyId, 20, 1))
            .AddLootBox(AdLootBoxId, "lootbox_ad", (GameItemType.Currency, SoftCurrencyId, 10, 1));
        // Each game type gets its own set-up, map and scene object, so a value added to the enum
        // is covered without a change here.
        foreach (var type in Enum.GetValues<GameType>())
        {
            builder.AddGame(type);
        }

        // Experience grows with the square of the level: level 1 has 100, level 2 has 400 and
        // level 10 has 10,000, while the coin rewards rise evenly from 10 to 100.
        for (var level = 1; level <= 10; level++)
        {
            builder.AddLevel(level, experience: 100 * level * level, rewardCoins: 10 * level);
        }

        // Quantity and price both vary with i, so the offers differ from one another. With the
        // standard two extras they are one box for 25 and two boxes for 26, under shop ids 5 and 6
        // after the four characters.
        for (var i = 0; i < extraShopItems; i++)
        {
            builder.AddShopItem(GameItemType.LootBox, DailyLootBoxId, quantity: 1 + i, price: 25 + i);
        }

        // The second bot takes character 2, or character 1 when there is only one, so its
        // reference still resolves. Its skin stays null, unlike the first bot's.
        builder
            .AddPackage("package_starter", (GameItemType.Currency, SoftCurrencyId, 500), (GameItemType.LootBox, DailyLootBoxId, 2))
            .AddCustomizationCollection()
            .AddLeaderBoard()
            .AddBot(characterId: 1, skinId: 1)
            .AddBot(characterId: Math.Min(2, characters), skinId: null)
            .WithClientParameters();
        // The index makes each name distinct, so every pass adds a new parameter instead of
        // overwriting an earlier one.
        for (var i = 0; i < extraParameters; i++)
        {
            builder.SetParameter("Extra" + i, i);
        }

        return builder;
    }

    /// <summary>
    /// The related object is optional and stays null for the standard currencies. The real-currency
    /// flag follows from the type, so the two can't disagree.
    /// </summary>
    public StorageBuilder AddCurrency(int id, CurrencyType type, string name, GameItemType? relatedType = null, int? relatedId = null)
    {
        _storage.Currencies!.Add(new Currency
        {
            Id = id,
            Type = type,
            Name = name,
            IsRealCurrency = type == CurrencyType.Real,
            RelatedObjectType = relatedType,
            RelatedObjectId = relatedId,
        });
        return this;
    }

    /// <summary>A character with its stats, its default skin (same id), a compatible item and a shop offer.</summary>
    public StorageBuilder AddCharacter(int id, string name, float price, long balanceToClaim)
    {
        // The stats, the default skin and the character share the caller's id, which therefore has
        // to be new for each call. The skin link and the shop offer are numbered by their own
        // collections instead.
        _storage.CharacterStats!.Add(new CharacterStats { Id = id, DefaultHealth = 100, TimerToStartHealingMs = 3000, HealValue = 5, HealLimit = 100 });
        _storage.Skins!.Add(new Skin
        {
            Id = id,
            ItemType = GameItemType.Character,
            ItemId = id,
            Name = name + "_default",
            IsShownInShop = true,
            Rarity = (Rarity)(1 + (id % 5)),
        });
        _storage.SkinsToItems!.Add(new SkinToItem { Id = _storage.SkinsToItems.Count + 1, SkinId = id, ItemId = id });
        _storage.Characters!.Add(new Character { Id = id, DefaultSkinId = id, CharacterStatsId = id, Name = name, BalanceToClaim = balanceToClaim });
        return AddShopItem(GameItemType.Character, id, quantity: 1, price: price);
    }

    /// <summary>
    /// The price is in coins unless another currency id is given, and that currency must exist in
    /// the storage.
    /// </summary>
    public StorageBuilder AddShopItem(GameItemType type, int itemId, int quantity, float price, int currencyId = SoftCurrencyId)
    {
        // Nothing here removes records, so count plus one is the next free id. It is taken once,
        // before the Add, because the offer, its sort order and its price record share it.
        var id = _storage.ShopItems!.Count + 1;
        _storage.ShopItems.Add(new ShopItem
        {
            Id = id,
            ExternalId = "",
            ItemType = type,
            ItemId = itemId,
            ItemQuantity = quantity,
            ConditionType = ConditionType.None,
            SortOrder = id,
            Enabled = true,
            OldExternalId = "",
            Price = new PriceInfo { Id = id, CurrencyId = currencyId, Price = price },
        });
        return this;
    }

    /// <summary>
    /// The box id comes from the caller, while item ids run on across boxes: the standard
    /// win-streak box takes items 1 and 2, and the daily box takes item 3.
    /// </summary>
    public StorageBuilder AddLootBox(int id, string nameKey, params (GameItemType Type, int? ItemId, int Quantity, int Weight)[] items)
    {
        _storage.LootBoxes!.Add(new LootBox { Id = id, NameKey = nameKey, NumberOfItemsGot = 1 });
        foreach (var (type, itemId, quantity, weight) in items)
        {
            // A character the player owns already is compensated with coins.
            var compensated = type == GameItemType.Character;
            _storage.LootBoxItems!.Add(new LootBoxItem
            {
                Id = _storage.LootBoxItems.Count + 1,
                LootBoxId = id,
                ItemType = type,
                ItemId = itemId,
                ItemQuantity = quantity,
                Weight = weight,
                CompensationItemType = compensated ? GameItemType.Currency : null,
                CompensationItemId = compensated ? SoftCurrencyId : null,
                CompensationItemQuantity = compensated ? 100 : null,
            });
        }

        return this;
    }

    /// <summary>A game set-up, a map with spawn points and a scene object, all with id (int)type + 1.</summary>
    public StorageBuilder AddGame(GameType type)
    {
        // One id serves the set-up, the map and the scene object, which lets them refer to each
        // other without a lookup. A second call for the same type would repeat all three ids.
        var id = GameId(type);
        _storage.GameParameters!.Add(new GameParameters
        {
            Id = id,
            MaxPlayers = 20,
            AddBots = true,
            AddOtherPlayers = true,
            TimeBeforeBotsAdded = 5000,
            TotalMatchTimeSec = type == GameType.Lobby ? (ushort)0 : (ushort)120,
            CountdownTimerMaxValue = 3,
            IsActive = true,
            Name = type.ToString(),
            Description = type + " round",
            GameType = type,
            WeaponDamage = type == GameType.MeatRoom ? 25 : null,
            ProjectilePush = type != GameType.Lobby,
            HandPush = true,
        });
        // Fields that matter to a single type stay null on the other maps: the row count is set
        // for Platforms and the lava rise for LavaFloor.
        var map = new Map
        {
            Id = id,
            Name = type + "_map",
            IsActive = true,
            GameType = type,
            KillOnThisY = -20f,
            PlatformsRowsCount = type == GameType.Platforms ? 6 : null,
            LavaRaisePer100Ms = type == GameType.LavaFloor ? 0.05f : null,
        };
        // Ids restart at 1 on each map, so a spawn point is unique only together with its map id.
        // Point 1 has block index 0, position (2, 1, -2) and rotation 0; point 8 has block index
        // 7, position (16, 1, -16) and rotation 315.
        for (var i = 1; i <= SpawnPointsPerMap; i++)
        {
            map.SpawnPoints.Add(new SpawnPoint
            {
                Id = i,
                MapId = id,
                BlockIndex = (ushort)(i - 1),
                PositionX = 2f * i,
                PositionY = 1f,
                PositionZ = -2f * i,
                RotationYEuler = 45 * (i - 1),
            });
        }

        _storage.Maps!.Add(map);
        // Refers to the daily loot box, so a storage built without Sized needs that box as well.
        _storage.SceneObjects!.Add(new SceneObject
        {
            Id = id,
            ItemType = GameItemType.LootBox,
            ItemId = DailyLootBoxId,
            GameParametersId = id,
            MapId = id,
            ForTeam = Team.Neutral,
            X = 0f,
            Y = 1f,
            Z = 0f,
        });
        return this;
    }

    /// <summary>Id of the game set-up and of the map that <see cref="AddGame"/> makes for a type.</summary>
    public static int GameId(GameType type) => (int)type + 1;

    /// <summary>
    /// The level number doubles as the record id, so each level is added once. Its reward is
    /// numbered separately and points back by level.
    /// </summary>
    public StorageBuilder AddLevel(int level, int experience, int rewardCoins)
    {
        _storage.PlayerLevels!.Add(new PlayerLevel { Id = level, Level = level, Experience = experience });
        _storage.PlayerLevelRewards!.Add(new PlayerLevelReward
        {
            Id = _storage.PlayerLevelRewards.Count + 1,
            Level = level,
            ItemType = GameItemType.Currency,
            ItemId = SoftCurrencyId,
            Quantity = rewardCoins,
        });
        return this;
    }

    /// <summary>
    /// The package and its items are numbered by their collections, so item ids continue from one
    /// package to the next.
    /// </summary>
    public StorageBuilder AddPackage(string nameKey, params (GameItemType Type, int? ItemId, int Quantity)[] items)
    {
        var id = _storage.Packages!.Count + 1;
        _storage.Packages.Add(new Package { Id = id, NameKey = nameKey });
        foreach (var (type, itemId, quantity) in items)
        {
            _storage.PackageItems!.Add(new PackageItem
            {
                Id = _storage.PackageItems.Count + 1,
                PackageId = id,
                ItemType = type,
                ItemId = itemId,
                ItemQuantity = quantity,
            });
        }

        return this;
    }

    /// <summary>A collection with an avatar, a badge and a background, and a coin reward.</summary>
    public StorageBuilder AddCustomizationCollection()
    {
        var id = _storage.ProfileCustomizationCollections!.Count + 1;
        _storage.ProfileCustomizationCollections.Add(new ProfileCustomizationCollection { Id = id });
        GameItemType[] types = [GameItemType.ProfileAvatar, GameItemType.ProfileBadge, GameItemType.ProfileBackground];
        // The position in the types array becomes the index in the collection, so reordering the
        // array changes those indexes: avatar 0, badge 1, background 2. Item ids keep counting, so
        // a second collection would hold items 4 to 6.
        for (var i = 0; i < types.Length; i++)
        {
            _storage.ProfileCustomizationCollectionItems!.Add(new ProfileCustomizationCollectionItem
            {
                Id = _storage.ProfileCustomizationCollectionItems.Count + 1,
                Type = types[i],
                IndexInCollection = (byte)i,
                CollectionId = id,
                Rarity = Rarity.Rarity1,
                Name = types[i] + "_" + id,
            });
        }

        _storage.ProfileCustomizationCollectionRewards!.Add(new ProfileCustomizationCollectionReward
        {
            Id = _storage.ProfileCustomizationCollectionRewards.Count + 1,
            CollectionId = id,
            ItemType = GameItemType.Currency,
            ItemId = SoftCurrencyId,
            Quantity = 100,
        });
        return this;
    }

    /// <summary>
    /// The ids are fixed at 1, so this is meant to be called once per builder. The league's entry
    /// reward and the reward for places 1 to 10 share the same 500-coin record.
    /// </summary>
    public StorageBuilder AddLeaderBoard()
    {
        _storage.LeaderBoardRewards!.Add(new LeaderBoardReward { Id = 1, ItemType = GameItemType.Currency, ItemId = SoftCurrencyId, Quantity = 500 });
        _storage.LeaderBoardLeagues!.Add(new LeaderBoardLeague
        {
            Id = 1,
            Name = "Bronze",
            EnterLeagueRewardId = 1,
            MinValue = 0,
            MaxValue = 1000,
            WorldLeaderBoardId = 1,
            RegionLeaderBoardId = 2,
        });
        _storage.LeaderBoardRewardConfigs!.Add(new LeaderBoardRewardConfig { Id = 1, LeaderBoardId = 1, FromPlace = 1, ToPlace = 10, RewardId = 1 });
        return this;
    }

    /// <summary>
    /// A null skin is stored as it is; a given character or skin id must belong to an added record.
    /// </summary>
    public StorageBuilder AddBot(int characterId, int? skinId)
    {
        _storage.BotConfigs!.Add(new BotConfig { Id = _storage.BotConfigs.Count + 1, CharacterId = characterId, SkinId = skinId });
        return this;
    }

    /// <summary>Every global parameter the client reads, with plausible values.</summary>
    public StorageBuilder WithClientParameters() => this
        .SetParameter("MaxPlayers", 20)
        .SetParameter("WinStreakMax", 3)
        .SetParameter("UberServer", false)
        .SetParameter("IsLeaderBoardOn", true)
        .SetParameter("ProjectileID", 1)
        .SetParameter("RenderDelayMs", 100)
        .SetParameter("AdRewardAmount", 50)
        .SetParameter("WalletCapacity", 10_000L)
        .SetParameter("ShowAdOnGameStart", false)
        .SetParameter("FixReward", 10)
        .SetParameter("AdLootBoxIntervalMs", 600_000)
        .SetParameter("AdsAvailabilityInterval", 60)
        .SetParameter("IsAdBannerOn", false)
        .SetParameter("DefaultCurrency2Value", 5_000L);

    /// <summary>
    /// The literal's type picks the overload and so the field that is filled: 20 sets IntValue,
    /// while 10_000L sets LongValue. Dropping the L would move the value to the other field.
    /// </summary>
    public StorageBuilder SetParameter(string name, int value) => SetParameter(name, p => p.IntValue = value);

    public StorageBuilder SetParameter(string name, bool value) => SetParameter(name, p => p.BoolValue = value);

    public StorageBuilder SetParameter(string name, long value) => SetParameter(name, p => p.LongValue = value);

    public StorageBuilder SetParameter(string name, float value) => SetParameter(name, p => p.FloatValue = value);

    public StorageBuilder SetParameter(string name, string value) => SetParameter(name, p => p.StringValue = value);

    /// <summary>The storage itself, linked as after reading; later builder calls keep changing it.</summary>
    public DataStorage Build()
    {
        _storage.DatabaseVersion = DatabaseVersion;
        _storage.ServerVersion = ServerVersion;
        // Linking comes after all the adders because they store bare ids. Records added later stay
        // unlinked until Build runs again.
        _storage.FillRelatedEntities();
        return _storage;
    }

    /// <summary>The storage serialised and gzip-compressed, as the storage response carries it.</summary>
    public byte[] BuildBlob() => Compress(Build());

    /// <summary>
    /// Works on any storage, not only one from this builder, but doesn't link it or set its
    /// versions; BuildBlob gets that from Build.
    /// </summary>
    public static byte[] Compress(DataStorage storage)
    {
        var raw = new BinarySerializer().Serialize(storage);
        using var output = new MemoryStream();
        // Disposing the gzip stream writes its last data and trailer, so the inner block must end
        // before the bytes are taken. Leaving the output open keeps that disposal from closing it
        // too.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(raw);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Finds the parameter by exact name or creates it, then lets the callback fill one value
    /// field. Setting MaxPlayers to 8 after WithClientParameters therefore changes the existing
    /// record and keeps its id.
    /// </summary>
    private StorageBuilder SetParameter(string name, Action<GlobalParameter> set)
    {
        GlobalParameter? parameter = null;
        foreach (var existing in _storage.Parameters!)
        {
            if (existing.Name == name)
            {
                parameter = existing;
                break;
            }
        }

        if (parameter is null)
        {
            parameter = new GlobalParameter { Id = _storage.Parameters.Count + 1, Name = name };
            _storage.Parameters.Add(parameter);
        }

        set(parameter);
        return this;
    }
}
