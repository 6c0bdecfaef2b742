/*
 * Request messages for the backend's HTTP endpoints: a class hands its path to HttpRequestBase
 * and, if it carries data, overrides the pair of body methods. The writing method puts values out
 * in a fixed order without field names, and the reading method must take them back in that order
 * with matching types. Where a convenience constructor exists, it chains to the parameterless one,
 * which supplies the path. A reader can therefore start from an empty request and fill it from the
 * body.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages.Http;

namespace Plix.Shared.Data.DTO.Requests;

/// <summary>
/// The numeric value is what travels, as one byte, so renumbering a member changes its meaning for
/// the other side. No member is 0, which is what Type holds in a ClaimLootBoxRequest made without
/// setting it.
/// </summary>
public enum ClaimLootBoxType : byte
{
    NVictories = 1,
    Daily = 2,
    Ad = 3,
}

/// <summary>
/// Requests like this one add no fields, so the path is all that sets them apart.
/// </summary>
public class GetAuthTokenRequest() : HttpRequestBase("Region/GetAuthToken");

public class GetCurrentStorageVersionRequest() : HttpRequestBase("Region/GetStorageVersion");

public class GetAdRewardRequest() : HttpRequestBase("Main/GetAdReward");

public class PayDebtRequest() : HttpRequestBase("Main/PayDebt");

public class GetLeaderBoardRequest() : HttpRequestBase("LeaderBoard/Get");

public class GetMyRatingRequest() : HttpRequestBase("LeaderBoard/GetMyRating");

/// <summary>Has no endpoint of its own; nothing sends it.</summary>
public class GetPlayerRequest() : HttpRequestBase("");

public class GetStorageHttpRequest() : HttpRequestBase("Storage/GetStorage")
{
    /// <summary>Left unset by the client, so it travels empty.</summary>
    public string? StorageVersion { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(StorageVersion);

    public override void DeserializeRequestBody(ITypeReader reader) => StorageVersion = reader.ReadString();
}

public class InitializationRequest() : HttpRequestBase("LoadingScreen/Initialization")
{
    public const int MaxProviderIds = byte.MaxValue;

    /// <summary>
    /// The dictionary is kept by reference, not copied: entries the caller adds before
    /// serialisation are sent too, and count towards the limit.
    /// </summary>
    public InitializationRequest(Guid authToken, string guestId, Dictionary<int, string> providerIds, string clientVersion)
        : this()
    {
        AuthToken = authToken;
        GuestId = guestId;
        ProviderIds = providerIds;
        ClientVersion = clientVersion;
    }

    public Guid AuthToken { get; set; }

    public string? GuestId { get; set; }

    /// <summary>At most 255 entries: the count travels as one byte.</summary>
    public Dictionary<int, string> ProviderIds { get; set; } = [];

    public string? ClientVersion { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer)
    {
        // A caller can still assign null despite the non-nullable type; it is sent as a map with
        // count 0.
        var providers = ProviderIds ?? [];
        // Refused before anything is written, so a body is never left half-done.
        if (providers.Count > MaxProviderIds)
        {
            throw new InvalidOperationException($"At most {MaxProviderIds} provider ids fit into an initialization request, got {providers.Count}");
        }

        // Goes out with a length of 16 in front, unlike MultiplyToken and RoomId below, which are
        // written as bare GUIDs. The reading side must therefore use GuidBytes as well.
        GuidBytes.Write(writer, AuthToken);
        writer.Write(GuestId);
        // The limit check above keeps this cast lossless; unchecked, 256 entries would be
        // announced as 0 while 256 pairs followed.
        writer.Write((byte)providers.Count);
        foreach (var (key, value) in providers)
        {
            writer.Write(key);
            writer.Write(value);
        }

        writer.Write(ClientVersion);
    }

    public override void DeserializeRequestBody(ITypeReader reader)
    {
        AuthToken = GuidBytes.Read(reader, nameof(AuthToken));
        GuestId = reader.ReadString();
        int count = reader.ReadByte();
        // A tagged key and an empty text at the least: the count cannot size the map past what the input holds.
        WireErrors.EnsureFits(reader, count, 3);
        var providers = new Dictionary<int, string>(count);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadInt();
            // The indexer lets a repeated key overwrite the earlier text where Add would throw. A
            // count of 2 with key 1 twice thus consumes both pairs and leaves one entry, the later
            // one.
            providers[key] = reader.ReadString();
        }

        // Assigned after the loop, so a failure among the pairs leaves the previous map in place,
        // although AuthToken and GuestId have already been replaced.
        ProviderIds = providers;
        ClientVersion = reader.ReadString();
    }
}

public class BuyRequest() : HttpRequestBase("Main/Buy")
{
    public BuyRequest(int shopItemId, int quantity)
        : this()
    {
        ShopItemId = shopItemId;
        Quantity = quantity;
    }

    public int ShopItemId { get; set; }

    public int Quantity { get; set; }

    /// <summary>
    /// Both values are ints, so an order that differs from the reader's would not fail: item 3,
    /// quantity 20 would arrive as item 20, quantity 3.
    /// </summary>
    public override void SerializeRequestBody(ITypeWriter writer)
    {
        writer.Write(ShopItemId);
        writer.Write(Quantity);
    }

    public override void DeserializeRequestBody(ITypeReader reader)
    {
        ShopItemId = reader.ReadInt();
        Quantity = reader.ReadInt();
    }
}

public class ChangeNameRequest() : HttpRequestBase("Main/ChangeName")
{
    public ChangeNameRequest(string newName)
        : this() => NewName = newName;

    public string? NewName { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(NewName);

    public override void DeserializeRequestBody(ITypeReader reader) => NewName = reader.ReadString();
}

public class ClaimCharacterRequest() : HttpRequestBase("Main/ClaimCharacter")
{
    public ClaimCharacterRequest(int characterId)
        : this() => CharacterId = characterId;

    public int CharacterId { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(CharacterId);

    public override void DeserializeRequestBody(ITypeReader reader) => CharacterId = reader.ReadInt();
}

public class ClaimLootBoxRequest() : HttpRequestBase("Main/ClaimLootBox")
{
    public ClaimLootBoxRequest(ClaimLootBoxType type)
        : this() => Type = type;

    public ClaimLootBoxType Type { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write((byte)Type);

    public override void DeserializeRequestBody(ITypeReader reader) => Type = (ClaimLootBoxType)reader.ReadByte();
}

public class MultiplyLootBoxResultRequest() : HttpRequestBase("Main/MultiplyLootBoxResult")
{
    public MultiplyLootBoxResultRequest(Guid multiplyToken)
        : this() => MultiplyToken = multiplyToken;

    public Guid MultiplyToken { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(MultiplyToken);

    public override void DeserializeRequestBody(ITypeReader reader) => MultiplyToken = reader.ReadGuid();
}

/// <summary>Either a multiplier without a loot box, or a multiplier of 1 with the loot box won instead.</summary>
public class MultiplyRewardRequest() : HttpRequestBase("Main/MultiplyReward")
{
    public int? LootBoxId { get; set; }

    public byte? Multiplier { get; set; }

    public Guid RoomId { get; set; }

    /// <summary>
    /// The wire order is multiplier, room, loot box, which is not the order of the properties. The
    /// two nullable fields need the nullable reads on the other side, which keep null distinct from
    /// 0.
    /// </summary>
    public override void SerializeRequestBody(ITypeWriter writer)
    {
        writer.Write(Multiplier);
        writer.Write(RoomId);
        writer.Write(LootBoxId);
    }

    public override void DeserializeRequestBody(ITypeReader reader)
    {
        Multiplier = reader.ReadNullableByte();
        RoomId = reader.ReadGuid();
        LootBoxId = reader.ReadNullableInt();
    }
}
