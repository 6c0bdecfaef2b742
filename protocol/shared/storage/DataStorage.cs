/*
 * Holds the game's static catalogue and converts it to and from its wire form. ReadCompressed
 * inflates a blob and passes it to ReadWhole, which deserializes a new storage and rejects
 * leftover bytes. DeserializeBody reads the dictionaries in the order SerializeBody writes them,
 * charges their records to one shared budget through Bounded, and ends with FillRelatedEntities,
 * which attaches child records to their parents. InitStorage instead adopts the dictionaries of
 * another storage. GetParameterValue looks up a GlobalParameter by name and returns the slot
 * matching the requested type.
 */
using System.Runtime.CompilerServices;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Bots;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Entity.ProfileCustomization;
using Plix.Shared.Data.Entity.Progress;
using Plix.Shared.Data.Entity.Rating;
using Plix.Shared.Data.Entity.SceneObjects;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Entity.Skins;
using Talvex.Common.Utils.Helpers;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Storage;

/// <summary>
/// The static game data as the backend sends it: versions, global parameters and the catalogue
/// dictionaries, with child lists linked to their parents after reading.
/// </summary>
public class DataStorage : EntityBase
{
    public string? DatabaseVersion { get; set; }

    public string? ServerVersion { get; set; }

    /// <summary>Nothing sets it; kept so a locking backend can refuse requests.</summary>
    public bool IsStorageLocked { get; private set; }

    /// <summary>
    /// True only after InitStorage; ResetStorage clears it, and reading from the wire does not set
    /// it.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Record bounds applied while reading; not on the wire.</summary>
    public WireLimits Limits { get; init; } = WireLimits.Default;

    /// <summary>
    /// This and the dictionaries below are null on a new storage until ResetStorage, InitStorage or
    /// DeserializeBody fills them, so code using them has to allow for null.
    /// </summary>
    public EntityDictionary<GlobalParameter>? Parameters { get; set; }

    public EntityDictionary<Currency>? Currencies { get; set; }

    public EntityDictionary<GameParameters>? GameParameters { get; set; }

    public EntityDictionary<Map>? Maps { get; set; }

    public EntityDictionary<PlayerLevel>? PlayerLevels { get; set; }

    public EntityDictionary<PlayerLevelReward>? PlayerLevelRewards { get; set; }

    public EntityDictionary<ShopItem>? ShopItems { get; set; }

    public EntityDictionary<Character>? Characters { get; set; }

    public EntityDictionary<CharacterStats>? CharacterStats { get; set; }

    public EntityDictionary<Skin>? Skins { get; set; }

    public EntityDictionary<SceneObject>? SceneObjects { get; set; }

    public EntityDictionary<BotConfig>? BotConfigs { get; set; }

    public EntityDictionary<SkinToItem>? SkinsToItems { get; set; }

    public EntityDictionary<ProfileCustomizationCollection>? ProfileCustomizationCollections { get; set; }

    public EntityDictionary<ProfileCustomizationCollectionItem>? ProfileCustomizationCollectionItems { get; set; }

    public EntityDictionary<ProfileCustomizationCollectionReward>? ProfileCustomizationCollectionRewards { get; set; }

    public EntityDictionary<LeaderBoardReward>? LeaderBoardRewards { get; set; }

    public EntityDictionary<LeaderBoardLeague>? LeaderBoardLeagues { get; set; }

    public EntityDictionary<LeaderBoardRewardConfig>? LeaderBoardRewardConfigs { get; set; }

    public EntityDictionary<Package>? Packages { get; set; }

    public EntityDictionary<PackageItem>? PackageItems { get; set; }

    public EntityDictionary<LootBox>? LootBoxes { get; set; }

    public EntityDictionary<LootBoxItem>? LootBoxItems { get; set; }

    public bool IsLocked() => IsStorageLocked;

    /// <summary>
    /// Puts new empty dictionaries in place instead of clearing the old ones. After InitStorage the
    /// old ones may also belong to another storage, and clearing them would empty that one too.
    /// Limits is left as it was.
    /// </summary>
    public void ResetStorage()
    {
        IsInitialized = false;
        DatabaseVersion = "";
        ServerVersion = "";
        Parameters = new();
        Currencies = new();
        GameParameters = new();
        Maps = new();
        PlayerLevels = new();
        PlayerLevelRewards = new();
        ShopItems = new();
        Characters = new();
        CharacterStats = new();
        Skins = new();
        SceneObjects = new();
        BotConfigs = new();
        SkinsToItems = new();
        ProfileCustomizationCollections = new();
        ProfileCustomizationCollectionItems = new();
        ProfileCustomizationCollectionRewards = new();
        LeaderBoardRewards = new();
        LeaderBoardLeagues = new();
        LeaderBoardRewardConfigs = new();
        Packages = new();
        PackageItems = new();
        LootBoxes = new();
        LootBoxItems = new();
    }

    /// <summary>Takes over the other storage's dictionaries by reference: records and links are shared.</summary>
    public void InitStorage(DataStorage otherStorage)
    {
        // Checked before the reset, so a null argument leaves the current contents untouched.
        ArgumentNullException.ThrowIfNull(otherStorage);
        // Also turns IsInitialized off while the fields are being replaced.
        ResetStorage();
        ServerVersion = otherStorage.ServerVersion;
        DatabaseVersion = otherStorage.DatabaseVersion;
        // Only references are copied, so a record changed through one storage is changed in the
        // other. FillRelatedEntities is not run here because the shared records already carry
        // whatever links they were given.
        Parameters = otherStorage.Parameters;
        Currencies = otherStorage.Currencies;
        GameParameters = otherStorage.GameParameters;
        Maps = otherStorage.Maps;
        PlayerLevels = otherStorage.PlayerLevels;
        PlayerLevelRewards = otherStorage.PlayerLevelRewards;
        ShopItems = otherStorage.ShopItems;
        Characters = otherStorage.Characters;
        CharacterStats = otherStorage.CharacterStats;
        Skins = otherStorage.Skins;
        SceneObjects = otherStorage.SceneObjects;
        BotConfigs = otherStorage.BotConfigs;
        SkinsToItems = otherStorage.SkinsToItems;
        ProfileCustomizationCollections = otherStorage.ProfileCustomizationCollections;
        ProfileCustomizationCollectionItems = otherStorage.ProfileCustomizationCollectionItems;
        ProfileCustomizationCollectionRewards = otherStorage.ProfileCustomizationCollectionRewards;
        LeaderBoardRewards = otherStorage.LeaderBoardRewards;
        LeaderBoardLeagues = otherStorage.LeaderBoardLeagues;
        LeaderBoardRewardConfigs = otherStorage.LeaderBoardRewardConfigs;
        Packages = otherStorage.Packages;
        PackageItems = otherStorage.PackageItems;
        LootBoxes = otherStorage.LootBoxes;
        LootBoxItems = otherStorage.LootBoxItems;
        // Set last, once all the dictionaries have been taken over.
        IsInitialized = true;
    }

    // The wire order is not the declaration order: level rewards and character stats travel late.
    public override void SerializeBody(ITypeWriter writer)
    {
        // Nothing written here says which dictionary comes next, so position alone identifies it.
        // A dictionary added, removed or moved here needs the same change in DeserializeBody, or
        // the reader takes one type's bytes for another's.
        writer.Write(DatabaseVersion);
        writer.Write(ServerVersion);
        writer.Write(Parameters);
        writer.Write(Currencies);
        writer.Write(GameParameters);
        writer.Write(Maps);
        writer.Write(PlayerLevels);
        writer.Write(ShopItems);
        writer.Write(Characters);
        writer.Write(Skins);
        writer.Write(SceneObjects);
        writer.Write(BotConfigs);
        writer.Write(SkinsToItems);
        // Written six dictionaries after PlayerLevels, its parent, so level rewards can be linked
        // only once reading is further along.
        writer.Write(PlayerLevelRewards);
        writer.Write(ProfileCustomizationCollections);
        writer.Write(ProfileCustomizationCollectionItems);
        writer.Write(ProfileCustomizationCollectionRewards);
        writer.Write(CharacterStats);
        writer.Write(LeaderBoardRewards);
        writer.Write(LeaderBoardLeagues);
        writer.Write(LeaderBoardRewardConfigs);
        writer.Write(Packages);
        writer.Write(PackageItems);
        writer.Write(LootBoxes);
        writer.Write(LootBoxItems);
    }

    /// <summary>
    /// Reads an inflated storage blob, which must hold the storage and nothing else: the blob is a
    /// whole body, so bytes left after it mean it is not what the backend built.
    /// </summary>
    public static DataStorage ReadWhole(byte[] data, WireLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Limits has to be in place before deserializing, because DeserializeBody takes its record
        // budget from it.
        var storage = new DataStorage { Limits = limits ?? WireLimits.Default };
        var reader = new BinaryTypeReader(data);
        storage.Deserialize(reader);
        // Leftover bytes suggest that the layouts of writer and reader differ, in which case the
        // values already read can't be relied on either; the storage is dropped with an exception.
        if (reader.Remaining != 0)
        {
            throw new MalformedDataException($"{reader.Remaining} bytes left unread after the storage.");
        }

        return storage;
    }

    /// <summary>The storage's gzipped blob as the backend sends it, inflated within the limits' cap and read whole.</summary>
    public static DataStorage ReadCompressed(byte[] blob, WireLimits? limits = null)
    {
        // Resolved once here, so the inflate cap and the record bounds come from the same limits
        // object.
        limits ??= WireLimits.Default;
        return ReadWhole(CompressHelper.Decompress(blob, limits.MaxDecompressedBytes), limits);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        // A local copy that shrinks with each dictionary read; Limits itself doesn't change, so
        // another read starts with the full total.
        var budget = Limits.MaxStorageRecords;
        DatabaseVersion = reader.ReadString();
        ServerVersion = reader.ReadString();
        // The calls from here on have to keep the order of SerializeBody. Their order also decides
        // who gets the budget first: a large early dictionary leaves less for the later ones.
        Parameters = Bounded<GlobalParameter>(reader, ref budget);
        Currencies = Bounded<Currency>(reader, ref budget);
        GameParameters = Bounded<GameParameters>(reader, ref budget);
        Maps = Bounded<Map>(reader, ref budget);
        PlayerLevels = Bounded<PlayerLevel>(reader, ref budget);
        ShopItems = Bounded<ShopItem>(reader, ref budget);
        Characters = Bounded<Character>(reader, ref budget);
        Skins = Bounded<Skin>(reader, ref budget);
        SceneObjects = Bounded<SceneObject>(reader, ref budget);
        BotConfigs = Bounded<BotConfig>(reader, ref budget);
        SkinsToItems = Bounded<SkinToItem>(reader, ref budget);
        PlayerLevelRewards = Bounded<PlayerLevelReward>(reader, ref budget);
        ProfileCustomizationCollections = Bounded<ProfileCustomizationCollection>(reader, ref budget);
        ProfileCustomizationCollectionItems = Bounded<ProfileCustomizationCollectionItem>(reader, ref budget);
        ProfileCustomizationCollectionRewards = Bounded<ProfileCustomizationCollectionReward>(reader, ref budget);
        CharacterStats = Bounded<CharacterStats>(reader, ref budget);
        LeaderBoardRewards = Bounded<LeaderBoardReward>(reader, ref budget);
        LeaderBoardLeagues = Bounded<LeaderBoardLeague>(reader, ref budget);
        LeaderBoardRewardConfigs = Bounded<LeaderBoardRewardConfig>(reader, ref budget);
        Packages = Bounded<Package>(reader, ref budget);
        PackageItems = Bounded<PackageItem>(reader, ref budget);
        LootBoxes = Bounded<LootBox>(reader, ref budget);
        LootBoxItems = Bounded<LootBoxItem>(reader, ref budget);
        // Has to come last, since children can arrive well after their parents and LootBoxItems is
        // the final dictionary read.
        FillRelatedEntities();
    }

    // Each dictionary is bounded on its own and by what the ones before it left of the total.
    private EntityDictionary<T> Bounded<T>(ITypeReader reader, ref int budget)
        where T : EntityBase, new()
    {
        // The smaller bound wins. With 100 records allowed per dictionary and 30 left of the
        // total, this one is read with a maximum of 30.
        var dictionary = reader.ReadEntityDictionary<T>(Math.Min(Limits.MaxRecordsPerDictionary, budget));
        // Charges the records actually read, not the maximum allowed: 30 left and 12 read leaves
        // 18 for the next dictionary.
        budget -= dictionary.Count;
        return dictionary;
    }

    /// <summary>
    /// Links children to parents. A step runs when its parent dictionary exists; an absent child
    /// dictionary counts as empty, so every parent still gets a (possibly empty) list.
    /// </summary>
    public void FillRelatedEntities()
    {
        if (PlayerLevels is not null)
        {
            foreach (var level in PlayerLevels)
            {
                // Matched on the level number, not on the record's Id as in the collection,
                // package and loot box steps.
                level.Rewards = Children(PlayerLevelRewards, level.Level, static r => r.Level);
            }
        }

        // SkinsToItems is a link table between skins and items, so this step needs both
        // dictionaries and is skipped if either is missing.
        if (SkinsToItems is not null && Skins is not null)
        {
            foreach (var pair in SkinsToItems)
            {
                // A pair whose skin lookup gives null is skipped. Unlike the other steps, which
                // assign a fresh list, this one adds to the collection the skin already has, so
                // what was there before stays.
                Skins[pair.SkinId]?.CompatibleItems.Add(pair.ItemId);
            }
        }

        if (ProfileCustomizationCollections is not null)
        {
            foreach (var collection in ProfileCustomizationCollections)
            {
                // Items and rewards live in separate dictionaries but both point back through
                // CollectionId, so each collection is matched against both.
                collection.Items = Children(ProfileCustomizationCollectionItems, collection.Id, static i => i.CollectionId);
                collection.Rewards = Children(ProfileCustomizationCollectionRewards, collection.Id, static r => r.CollectionId);
            }
        }

        if (Packages is not null)
        {
            foreach (var package in Packages)
            {
                package.Items = Children(PackageItems, package.Id, static i => i.PackageId);
            }
        }

        if (LootBoxes is not null)
        {
            foreach (var lootBox in LootBoxes)
            {
                // The list is new but holds the same record objects as LootBoxItems, so a change
                // to an item shows in both places.
                lootBox.Items = Children(LootBoxItems, lootBox.Id, static i => i.LootBoxId);
            }
        }
    }

    /// <summary>Typed read of a global parameter; the client reads bool, int and long ones.</summary>
    public T GetParameterValue<T>(string parameterName)
    {
        // An unknown name throws here. A known name whose slot for the requested type is empty
        // throws later, from the GlobalParameter getter, for the int, bool, long, float and string
        // branches.
        var parameter = FindParameter(parameterName)
            ?? throw new InvalidOperationException("Parameter " + parameterName + " was not found");

        // Each branch is resolved at JIT time for value types, so no boxing happens.
        if (typeof(T) == typeof(int))
        {
            var value = parameter.GetIntValue();
            // T is known to be int here, but the compiler can't convert int to T; reinterpreting
            // the local gives the value without a cast through object. The bool, long and float
            // branches work the same way.
            return Unsafe.As<int, T>(ref value);
        }

        if (typeof(T) == typeof(bool))
        {
            var value = parameter.GetBoolValue();
            return Unsafe.As<bool, T>(ref value);
        }

        if (typeof(T) == typeof(long))
        {
            var value = parameter.GetLongValue();
            return Unsafe.As<long, T>(ref value);
        }

        if (typeof(T) == typeof(float))
        {
            var value = parameter.GetFloatValue();
            return Unsafe.As<float, T>(ref value);
        }

        if (typeof(T) == typeof(string))
        {
            // A string is already a reference, so the cast through object allocates nothing.
            return (T)(object)parameter.GetStringValue();
        }

        // Both forms share a branch because a boxed DateTime unboxes to DateTime as well as to
        // DateTime?.
        if (typeof(T) == typeof(DateTime) || typeof(T) == typeof(DateTime?))
        {
            var date = parameter.GetNullableDateTimeValue();
            if (date.HasValue)
            {
                // Unlike the numeric branches, this one boxes the value.
                return (T)(object)date.Value;
            }
        }

        // The type checks are exact, so a type such as short or int? ends up here even when the
        // parameter has an int value.
        throw new InvalidOperationException($"Unknown parameter type {typeof(T).Name}");
    }

    /// <summary>
    /// Scans the dictionary from the start because the lookup is by name; returns null when there
    /// are no parameters or none match, which GetParameterValue turns into an exception.
    /// </summary>
    private GlobalParameter? FindParameter(string parameterName)
    {
        if (Parameters is null)
        {
            return null;
        }

        foreach (var parameter in Parameters)
        {
            // Ordinal comparison is case-sensitive and independent of culture: "MaxPlayers" does
            // not find "maxplayers". The first match is returned.
            if (string.Equals(parameter.Name, parameterName, StringComparison.Ordinal))
            {
                return parameter;
            }
        }

        return null;
    }

    /// <summary>
    /// Collects the children whose key equals the parent's, in the dictionary's own order: with
    /// child keys 1, 2, 1, parent 1 gets the first and third. It scans all the children for each
    /// parent, so linking costs parents times children.
    /// </summary>
    private static List<TChild> Children<TChild>(EntityDictionary<TChild>? children, int parentKey, Func<TChild, int> keyOf)
        where TChild : EntityBase
    {
        var list = new List<TChild>();
        if (children is null)
        {
            // A new empty list instead of null, so parents without child data can still be
            // enumerated.
            return list;
        }

        foreach (var child in children)
        {
            if (keyOf(child) == parentKey)
            {
                list.Add(child);
            }
        }

        return list;
    }
}
