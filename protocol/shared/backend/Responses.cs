/*
 * Response messages of the backend, in two families. Those that derive from HttpResponseBase write
 * and read their whole body themselves, while those that derive from ResponseWithPlayer add their
 * fields through the WithPlayer hooks, after the base has handled the rules byte and the player
 * block. In both, the reading method must repeat the writing method's order and encodings. Nested
 * records travel either as optional entities, where null survives, or whole, where null is
 * replaced by a default record before writing.
 */
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace Plix.Shared.Data.DTO.Responses;

public class GetAuthTokenResponse : HttpResponseBase
{
    public Guid AuthToken { get; set; }

    /// <summary>
    /// A bare GUID without the length that GuidBytes puts in front, so the two encodings cannot be
    /// mixed between writer and reader.
    /// </summary>
    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(AuthToken);

    public override void DeserializeResponseBody(ITypeReader reader) => AuthToken = reader.ReadGuid();
}

public class GetCurrentStorageVersionResponse : HttpResponseBase
{
    public string? CurrentDatabaseVersion { get; set; }

    public string? CurrentBackendVersion { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer)
    {
        writer.Write(CurrentDatabaseVersion);
        writer.Write(CurrentBackendVersion);
    }

    public override void DeserializeResponseBody(ITypeReader reader)
    {
        CurrentDatabaseVersion = reader.ReadString();
        CurrentBackendVersion = reader.ReadString();
    }
}

public class GetStorageHttpResponse : HttpResponseBase
{
    /// <summary>A serialised <c>DataStorage</c>, gzip-compressed.</summary>
    public byte[]? SerializedAndCompressedStorage { get; set; }

    /// <summary>
    /// Null is sent as an empty array, so the receiver cannot tell missing storage from empty
    /// storage.
    /// </summary>
    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(SerializedAndCompressedStorage ?? []);

    public override void DeserializeResponseBody(ITypeReader reader) => SerializedAndCompressedStorage = reader.ReadBytes();
}

/// <summary>Carries the whole profile, which replaces the held one.</summary>
public class InitializationResponse : ResponseWithPlayer
{
    /// <summary>
    /// Makes the sender write the complete player block by default. On the reading side it is a
    /// starting value only, since the base overwrites it with the rules that arrive.
    /// </summary>
    public InitializationResponse() => SerializationRules = SerializationRules.All;

    public Guid SessionId { get; set; }

    public int WinsStreak { get; set; }

    public override void SerializeResponseWithPlayerBody(ITypeWriter writer)
    {
        GuidBytes.Write(writer, SessionId);
        writer.Write(WinsStreak);
    }

    public override void DeserializeResponseWithPlayerBody(ITypeReader reader)
    {
        // Throws MalformedDataException naming SessionId when the array is not 16 bytes long; by
        // then the base has already set the player and the rules.
        SessionId = GuidBytes.Read(reader, nameof(SessionId));
        WinsStreak = reader.ReadInt();
    }
}

public class BuyResponse : ResponseWithPlayer
{
    public LootBoxOpenResult? LootBoxOpenResult { get; set; }

    public Receipt? Receipt { get; set; }

    public override void SerializeResponseWithPlayerBody(ITypeWriter writer)
    {
        // The receipt goes first although it is declared second. Either record may be null, which
        // costs just its presence byte and reads back as null.
        writer.WriteEntity(Receipt);
        writer.WriteEntity(LootBoxOpenResult);
    }

    public override void DeserializeResponseWithPlayerBody(ITypeReader reader)
    {
        Receipt = reader.ReadEntity<Receipt>();
        LootBoxOpenResult = reader.ReadEntity<LootBoxOpenResult>();
    }
}

public class ChangeNameResponse : ResponseWithPlayer
{
    /// <summary>0 when no body was read.</summary>
    public ChangeNameResult Result { get; set; }

    public override void SerializeResponseWithPlayerBody(ITypeWriter writer) => writer.Write((byte)Result);

    public override void DeserializeResponseWithPlayerBody(ITypeReader reader) => Result = (ChangeNameResult)reader.ReadByte();
}

/// <summary>
/// Has no body of its own: the inherited hooks write and read nothing after the player block.
/// </summary>
public class ClaimCharacterResponse : ResponseWithPlayer;

public class GetAdRewardResponse : ResponseWithPlayer;

public class PayDebtResponse : ResponseWithPlayer;

public class ClaimLootBoxResponse : ResponseWithPlayer
{
    public LootBoxOpenResult? Result { get; set; }

    /// <summary>
    /// Null is replaced by a fresh record, so the receiver sees default values and cannot tell that
    /// there was no result.
    /// </summary>
    public override void SerializeResponseWithPlayerBody(ITypeWriter writer) => writer.Write(Result ?? new LootBoxOpenResult());

    public override void DeserializeResponseWithPlayerBody(ITypeReader reader) => Result = reader.Read<LootBoxOpenResult>();
}

public class MultiplyLootBoxResultResponse : ResponseWithPlayer
{
    public LootBoxOpenResult? Result { get; set; }

    public override void SerializeResponseWithPlayerBody(ITypeWriter writer) => writer.Write(Result ?? new LootBoxOpenResult());

    public override void DeserializeResponseWithPlayerBody(ITypeReader reader) => Result = reader.Read<LootBoxOpenResult>();
}

public class MultiplyRewardResponse : ResponseWithPlayer
{
    public LootBoxOpenResult? Result { get; set; }

    /// <summary>
    /// Unlike the two loot box responses above, this one sends a presence byte, so a null result
    /// stays null. Changing one side to the plain Write or Read would shift what follows.
    /// </summary>
    public override void SerializeResponseWithPlayerBody(ITypeWriter writer) => writer.WriteEntity(Result);

    public override void DeserializeResponseWithPlayerBody(ITypeReader reader) => Result = reader.ReadEntity<LootBoxOpenResult>();
}

public class GetLeaderBoardResponse : HttpResponseBase
{
    /// <summary>Travels whole, so a read response always has one.</summary>
    public LeaderBoardInfo? WorldLeaderBoard { get; set; }

    /// <summary>
    /// A missing board goes out as a default one with id 0 and player position 0, so those values
    /// do not prove that a board existed.
    /// </summary>
    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(WorldLeaderBoard ?? new LeaderBoardInfo());

    public override void DeserializeResponseBody(ITypeReader reader) => WorldLeaderBoard = reader.Read<LeaderBoardInfo>();
}

public class GetMyRatingResponse : HttpResponseBase
{
    public int ZeroBasedPlace { get; set; }

    public long Score { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer)
    {
        // The place is an int and the score a long, so the reads must keep these types as well as
        // the order.
        writer.Write(ZeroBasedPlace);
        writer.Write(Score);
    }

    public override void DeserializeResponseBody(ITypeReader reader)
    {
        ZeroBasedPlace = reader.ReadInt();
        Score = reader.ReadLong();
    }
}
