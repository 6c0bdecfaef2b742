/*
 * Sends a bot's character id and optional skin id as an entity body. The reader must follow the
 * write order: plain int first, nullable int second.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Bots;

public class BotConfig : EntityBase
{
    public int CharacterId { get; set; }

    public int? SkinId { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(CharacterId);
        writer.Write(SkinId);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        CharacterId = reader.ReadInt();
        SkinId = reader.ReadNullableInt();
    }
}
