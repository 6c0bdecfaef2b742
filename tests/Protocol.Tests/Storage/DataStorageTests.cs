/*
 * Covers DataStorage, the set of 23 entity dictionaries plus two version strings: its byte layout,
 * the links between records, and how one storage is installed into another. Layout tests compare
 * exact hex, while the fixture tests build a filled storage with StorageBuilder, serialise it and
 * read it back. Links are references from parent records to child records held in other
 * dictionaries; FillRelatedEntities sets them from the ids and levels. The Dictionaries helper at
 * the end lets a test check all 23 at once.
 */
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Entity.Progress;
using Plix.Shared.Data.Entity.Skins;
using Plix.Shared.Data.Storage;
using Protocol.Tests.Serialization;
using Talvex.Common.Utils.Helpers;
using Talvex.Serialization;

namespace Protocol.Tests.Storage;

public class DataStorageTests
{
    /// <summary>
    /// An empty dictionary is just its entry count, the tagged int 0, written as 01 00.
    /// </summary>
    private static readonly string EmptyDictionaries = string.Join(' ', Enumerable.Repeat("01 00", 23));

    [Fact]
    public void Empty_storage_is_id_versions_and_23_empty_dictionaries()
    {
        // 01 00 is the tagged id 0, and the next two zero bytes are the empty database and server
        // versions.
        var hex = "01 00 00 00 " + EmptyDictionaries;
        Assert.Equal(hex, Wire.Serialized(new DataStorage()));

        // A fresh storage and a reset one must give the same bytes, so a reader cannot tell them
        // apart.
        var reset = new DataStorage();
        reset.ResetStorage();
        Assert.Equal(hex, Wire.Serialized(reset));

        var read = Wire.Read<DataStorage>(hex);
        Assert.Equal(("", ""), (read.DatabaseVersion, read.ServerVersion));
        Assert.All(Dictionaries(read), d => Assert.Empty(d!));
    }

    [Fact]
    public void Dictionaries_travel_in_wire_order_not_declaration_order()
    {
        var storage = new DataStorage();
        storage.ResetStorage();
        storage.DatabaseVersion = "d";
        // On the wire this entry is 01 01 for the id, 01 02 for the level, then the item fields,
        // ending in 01 03 for the quantity. The dictionary puts only its count, 01 01, in front.
        storage.PlayerLevelRewards!.Add(new PlayerLevelReward { Id = 1, Level = 2, ItemType = GameItemType.Currency, Quantity = 3 });
        storage.CharacterStats!.Add(new CharacterStats { Id = 4, DefaultHealth = 100 });

        // Level rewards are the 12th dictionary on the wire, character stats the 16th.
        var before = string.Join(' ', Enumerable.Repeat("01 00", 11));
        // The empty runs place the two filled dictionaries: 11 before, 3 between and 7 after, and
        // with the two filled ones that makes 23. Moving a dictionary in the wire order changes
        // these counts.
        var between = string.Join(' ', Enumerable.Repeat("01 00", 3));
        var after = string.Join(' ', Enumerable.Repeat("01 00", 7));
        var hex = $"01 00 01 64 00 {before} 01 01 01 01 01 02 1A 00 01 03 {between} 01 01 01 04 01 64 01 00 01 00 01 00 {after}";
        Assert.Equal(hex, Wire.Serialized(storage));

        var read = Wire.Read<DataStorage>(hex);
        // Entries are found by their record id, not by position: the stats are under 4 although
        // they are the only entry.
        Assert.Equal(2, read.PlayerLevelRewards![1]!.Level);
        Assert.Equal(100, read.CharacterStats![4]!.DefaultHealth);
    }

    [Fact]
    public void Fixture_blob_reads_back_with_the_same_records_and_links()
    {
        var builder = StorageBuilder.Standard();
        var original = builder.Build();
        var raw = new BinarySerializer().Serialize(original);

        // The blob is compressed, so it is unpacked first. Nothing here calls FillRelatedEntities
        // on the result, so the links checked below must be in place when deserialisation returns.
        var read = new BinarySerializer().DeserializeAs<DataStorage>(CompressHelper.Decompress(builder.BuildBlob()));

        // Serialising the copy again compares every written field at once; the assertions after it
        // spot-check values by name and look at the links.
        Assert.Equal(Wire.Hex(raw), Wire.Hex(new BinarySerializer().Serialize(read)));
        Assert.Equal(("db-1", "srv-1"), (read.DatabaseVersion, read.ServerVersion));
        Assert.Equal(Enum.GetValues<GameType>().Length, read.GameParameters!.Count);
        var map = read.Maps![StorageBuilder.GameId(GameType.LavaFloor)]!;
        Assert.Equal((GameType.LavaFloor, StorageBuilder.SpawnPointsPerMap), (map.GameType, map.SpawnPoints.Count));
        Assert.Equal(4, read.Characters!.Count);
        Assert.Equal(400f, read.ShopItems![4]!.Price!.Price);

        Assert.Equal([1, 2], read.LootBoxes![StorageBuilder.WinStreakLootBoxId]!.Items!.Select(i => i.Id));
        // The loot box must hold the very object stored in LootBoxItems, not an equal copy, so
        // both paths lead to one record.
        Assert.Same(read.LootBoxItems![1], read.LootBoxes[StorageBuilder.WinStreakLootBoxId]!.Items![0]);
        Assert.Equal([3], read.Skins![3]!.CompatibleItems);
        Assert.Equal(2, read.Packages![1]!.Items!.Count);
        Assert.Equal(30, Assert.Single(read.PlayerLevels![3]!.Rewards!).Quantity);
        var collection = read.ProfileCustomizationCollections![1]!;
        Assert.Equal((3, 1), (collection.Items!.Count, collection.Rewards!.Count));
    }

    [Fact]
    public void Fixture_player_refers_only_to_records_of_the_fixture_storage()
    {
        var storage = StorageBuilder.Standard().Build();
        // The player fixture and the storage fixture are built separately and meet only through
        // ids. An id added to the player without a matching record in the storage fails here.
        var player = PlayerFixture.NewPlayer();
        Assert.All(player.WalletItems, w => Assert.NotNull(storage.Currencies![w.CurrencyId]));
        Assert.All(player.Characters, c => Assert.NotNull(storage.Characters![c.CharacterId]));
        Assert.All(player.Skins, s => Assert.NotNull(storage.Skins![s.SkinId]));
        Assert.All(player.ProfileCustomizationCollections, c => Assert.NotNull(storage.ProfileCustomizationCollections![c.CollectionId]));
    }

    [Fact]
    public void Linking_matches_levels_by_number_and_skips_dangling_children()
    {
        var storage = new DataStorage();
        storage.ResetStorage();
        // Ids and levels are crossed on purpose. Levels 10 and 11 both have number 3 and should
        // get the reward, while the record with id 3 has number 4 and would get it only if
        // matching went by id.
        storage.PlayerLevels!.Add(new PlayerLevel { Id = 10, Level = 3 });
        storage.PlayerLevels.Add(new PlayerLevel { Id = 11, Level = 3 });
        storage.PlayerLevels.Add(new PlayerLevel { Id = 3, Level = 4 });
        storage.PlayerLevelRewards!.Add(new PlayerLevelReward { Id = 1, Level = 3 });
        storage.Skins!.Add(new Skin { Id = 1 });
        // The same skin and item pair appears twice and must give one compatible item. The third
        // row names skin 99, which does not exist, and must be passed over without an error.
        storage.SkinsToItems!.Add(new SkinToItem { Id = 1, SkinId = 1, ItemId = 8 });
        storage.SkinsToItems.Add(new SkinToItem { Id = 2, SkinId = 1, ItemId = 8 });
        storage.SkinsToItems.Add(new SkinToItem { Id = 3, SkinId = 99, ItemId = 9 });
        storage.LootBoxes!.Add(new LootBox { Id = 1 });
        // No loot box 42 exists, so this item is linked to nothing but stays in its own
        // dictionary, as the last assertion checks.
        storage.LootBoxItems!.Add(new LootBoxItem { Id = 1, LootBoxId = 42 });

        storage.FillRelatedEntities();

        Assert.Same(storage.PlayerLevelRewards[1], Assert.Single(storage.PlayerLevels[10]!.Rewards!));
        Assert.Single(storage.PlayerLevels[11]!.Rewards!);
        // Both levels refer to the same reward but need lists of their own, or a change to one
        // level's rewards would show up in the other.
        Assert.NotSame(storage.PlayerLevels[10]!.Rewards, storage.PlayerLevels[11]!.Rewards);
        Assert.Empty(storage.PlayerLevels[3]!.Rewards!);
        Assert.Equal([8], storage.Skins[1]!.CompatibleItems);
        Assert.Empty(storage.LootBoxes[1]!.Items!);
        Assert.Single(storage.LootBoxItems);
    }

    [Fact]
    public void Linking_treats_absent_child_dictionaries_as_empty()
    {
        // Parents are present while their child dictionaries are left unset. SkinsToItems is the
        // reverse case: it has a row, but there is no Skins dictionary to attach it to. Linking
        // must get through both and leave the parents with empty lists, not null.
        var storage = new DataStorage
        {
            PlayerLevels = new(),
            Packages = new(),
            LootBoxes = new(),
            ProfileCustomizationCollections = new(),
            SkinsToItems = new(),
        };
        storage.PlayerLevels.Add(new PlayerLevel { Id = 1, Level = 1 });
        storage.Packages.Add(new() { Id = 1 });
        storage.LootBoxes.Add(new LootBox { Id = 1 });
        storage.ProfileCustomizationCollections.Add(new() { Id = 1 });
        storage.SkinsToItems.Add(new SkinToItem { Id = 1, SkinId = 1, ItemId = 1 });

        storage.FillRelatedEntities();

        Assert.Empty(storage.PlayerLevels[1]!.Rewards!);
        Assert.Empty(storage.Packages[1]!.Items!);
        Assert.Empty(storage.LootBoxes[1]!.Items!);
        Assert.Empty(storage.ProfileCustomizationCollections[1]!.Items!);
        Assert.Empty(storage.ProfileCustomizationCollections[1]!.Rewards!);
    }

    [Fact]
    public void InitStorage_shares_the_other_storage_dictionaries()
    {
        var source = StorageBuilder.Standard().Build();
        var installed = new DataStorage();

        installed.InitStorage(source);

        Assert.True(installed.IsInitialized);
        Assert.Equal((source.DatabaseVersion, source.ServerVersion), (installed.DatabaseVersion, installed.ServerVersion));
        // The reference comparer makes this check identity, element by element, so equal copies of
        // the dictionaries would not pass.
        Assert.Equal(Dictionaries(source), Dictionaries(installed), ReferenceEqualityComparer.Instance);
        // As the dictionaries are shared, a reset has to put new ones in place; clearing them
        // would empty the source too, which the last assertion rules out.
        installed.ResetStorage();
        Assert.False(installed.IsInitialized);
        Assert.Empty(installed.Characters!);
        Assert.NotEmpty(source.Characters!);
    }

    [Fact]
    public void A_truncated_blob_fails_naming_the_dictionary_it_was_reading()
    {
        var raw = new BinarySerializer().Serialize(StorageBuilder.Standard().Build());
        // Half the length cuts the data off inside some dictionary. Only the start of the message
        // is compared, because the entity type after the bracket depends on where the cut falls.
        var e = Assert.ThrowsAny<Exception>(() => new BinarySerializer().DeserializeAs<DataStorage>(raw, 0, raw.Length / 2));
        Assert.StartsWith("Error deserializing EntityDictionary<", e.Message);
    }

    /// <summary>
    /// Lists the dictionaries in an order of its own: level rewards are sixth here but twelfth on
    /// the wire. A new dictionary has to be added here too, or the emptiness and sharing checks
    /// pass it by.
    /// </summary>
    private static IReadOnlyCollection<Talvex.Serialization.Messages.EntityBase>?[] Dictionaries(DataStorage s) =>
    [
        s.Parameters, s.Currencies, s.GameParameters, s.Maps, s.PlayerLevels, s.PlayerLevelRewards, s.ShopItems,
        s.Characters, s.CharacterStats, s.Skins, s.SceneObjects, s.BotConfigs, s.SkinsToItems,
        s.ProfileCustomizationCollections, s.ProfileCustomizationCollectionItems, s.ProfileCustomizationCollectionRewards,
        s.LeaderBoardRewards, s.LeaderBoardLeagues, s.LeaderBoardRewardConfigs, s.Packages, s.PackageItems,
        s.LootBoxes, s.LootBoxItems,
    ];
}
