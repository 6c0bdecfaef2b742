/*
 * Defines the requests a peer can make about a room's state and the responses that answer them, as
 * pairs with neighbouring operation codes. A request without parameters adds no body of its own,
 * while the others write one index; each response writes its payload in SerializeResponseBody and
 * reads it back in the same order in DeserializeResponseBody. The GetAll pairs take their bodies
 * from shared bases and supply just a code and, for responses, a record type. MessageFactory lists
 * both halves of each pair, so either side can decode what it receives.
 */
using Plix.Shared.Data.Replication;
using Talvex.Messages.General.DTO.Requests.RepositorySync;
using Talvex.Messages.General.DTO.Responses.RepositorySync;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;
using Codes = Plix.Shared.Data.RoomMessages.GameOperationCodes;

namespace Plix.Shared.Data.RoomMessages;

[GeneratedWriter]
public partial class GetAllPlayersRequest() : GetAllRequestBase(Codes.GetAllPlayersRequest);

public class GetAllPlayersResponse() : GetAllResponse<PlayerDataLight>(Codes.GetAllPlayersResponse);

[GeneratedWriter]
public partial class GetAllLiveCharactersRequest() : GetAllRequestBase(Codes.GetAllLiveCharactersRequest);

/// <summary>
/// Carries the same record type as SpawnedEvent and GetCharacterResponse, so a change to that
/// record's layout alters all three messages.
/// </summary>
public class GetAllLiveCharactersResponse() : GetAllResponse<LiveCharacterDataLight>(Codes.GetAllLiveCharactersResponse);

[GeneratedWriter]
public partial class GetAllDeadCharactersRequest() : GetAllRequestBase(Codes.GetAllDeadCharactersRequest);

public class GetAllDeadCharactersResponse() : GetAllResponse<DeadCharacterDataLight>(Codes.GetAllDeadCharactersResponse);

[GeneratedWriter]
public partial class GetGameServerTimeRequest() : RequestBase(Codes.GetGameServerTimeRequest);

public class GetGameServerTimeResponse() : ResponseBase(Codes.GetGameServerTimeResponse)
{
    /// <summary>The server's clock in milliseconds.</summary>
    public float ServerTimeMs { get; set; }

    /// <summary>
    /// A float, like TransformSyncEvent.ServerTime, so this reading and the stamps on transform
    /// samples can be compared without conversion.
    /// </summary>
    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(ServerTimeMs);

    public override void DeserializeResponseBody(ITypeReader reader) => ServerTimeMs = reader.ReadFloat();
}

[GeneratedWriter]
public partial class GetSafePlatformsRequest() : RequestBase(Codes.GetSafePlatformsRequest);

public class GetSafePlatformsResponse() : ResponseBase(Codes.GetSafePlatformsResponse)
{
    /// <summary>
    /// Being in this list does not by itself mean a platform is safe: each entry has its own IsSafe
    /// flag, which the receiver has to check.
    /// </summary>
    public List<PlatformInfo> SafePlatforms { get; set; } = new();

    public override void SerializeResponseBody(ITypeWriter writer) => writer.WriteList(SafePlatforms);

    public override void DeserializeResponseBody(ITypeReader reader) => SafePlatforms = reader.ReadList<PlatformInfo>();
}

[GeneratedWriter]
public partial class GetGameModeDataRequest() : RequestBase(Codes.GetGameModeDataRequest);

public class GetGameModeDataResponse() : ResponseBase(Codes.GetGameModeDataResponse)
{
    /// <summary>
    /// Both ids are nullable here, so the response can say that no value is set, which
    /// SwitchGameEvent cannot do with its plain ints.
    /// </summary>
    public int? GameParametersId { get; set; }

    public int? MapId { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer)
    {
        writer.Write(GameParametersId);
        writer.Write(MapId);
    }

    public override void DeserializeResponseBody(ITypeReader reader)
    {
        // Must stay paired with the int? overload of Write. The two fields have the same type, so
        // reading them in the wrong order would swap the ids without an error.
        GameParametersId = reader.ReadNullableInt();
        MapId = reader.ReadNullableInt();
    }
}

[GeneratedWriter]
public partial class GetTransformsRequest() : RequestBase(Codes.GetTransformsRequest);

public class GetTransformsResponse() : ResponseBase(Codes.GetTransformsResponse)
{
    public List<TransformData> Transforms { get; set; } = new();

    public override void SerializeResponseBody(ITypeWriter writer) => writer.WriteList(Transforms);

    /// <summary>
    /// Uses ReadList without passing in the held list, whereas TransformSyncEvent, which arrives
    /// far more often, refills its own.
    /// </summary>
    public override void DeserializeResponseBody(ITypeReader reader) => Transforms = reader.ReadList<TransformData>();
}

[GeneratedWriter]
public partial class GetCharacterRequest() : RequestBase(Codes.GetCharacterRequest)
{
    public GetCharacterRequest(int characterIndex)
        : this()
    {
        CharacterIndex = characterIndex;
    }

    public int CharacterIndex { get; set; }

    /// <summary>
    /// Requests override the request body methods and responses the response ones; the index is the
    /// whole parameter, and its reader must stay a ReadInt.
    /// </summary>
    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(CharacterIndex);

    public override void DeserializeRequestBody(ITypeReader reader) => CharacterIndex = reader.ReadInt();
}

public class GetCharacterResponse() : ResponseBase(Codes.GetCharacterResponse)
{
    /// <summary>
    /// Nullable, so the receiver has to check for null before using the character.
    /// </summary>
    public LiveCharacterDataLight? Character { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer) => writer.WriteEntity(Character);

    public override void DeserializeResponseBody(ITypeReader reader) => Character = reader.ReadEntity<LiveCharacterDataLight>();
}

[GeneratedWriter]
public partial class GetPlayerDataRequest() : RequestBase(Codes.GetPlayerDataRequest)
{
    public GetPlayerDataRequest(int playerIndex)
        : this()
    {
        PlayerIndex = playerIndex;
    }

    public int PlayerIndex { get; set; }

    /// <summary>
    /// Has the same body as GetCharacterRequest, one int, but the index is a player's and not a
    /// character's; the operation code alone tells them apart.
    /// </summary>
    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(PlayerIndex);

    public override void DeserializeRequestBody(ITypeReader reader) => PlayerIndex = reader.ReadInt();
}

public class GetPlayerDataResponse() : ResponseBase(Codes.GetPlayerDataResponse)
{
    public PlayerDataLight? PlayerData { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer) => writer.WriteEntity(PlayerData);

    public override void DeserializeResponseBody(ITypeReader reader) => PlayerData = reader.ReadEntity<PlayerDataLight>();
}

/// <summary>A platform of the platforms game and whether it is safe.</summary>
public class PlatformInfo : EntityBase
{
    public byte Index { get; set; }

    public byte Row { get; set; }

    public byte IndexInRow { get; set; }

    public bool IsSafe { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // Three bytes in a row, then the flag. A reader that took the bytes in another order would
        // not fail: index 5, row 2, place 1 could come back as index 2, row 5, place 1.
        writer.Write(Index);
        writer.Write(Row);
        writer.Write(IndexInRow);
        writer.Write(IsSafe);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Index = reader.ReadByte();
        Row = reader.ReadByte();
        IndexInRow = reader.ReadByte();
        IsSafe = reader.ReadBool();
    }
}
