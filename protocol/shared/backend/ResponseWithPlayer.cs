using Plix.Shared.Data.Entity;
using Plix.Shared.Extensions;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Http;

namespace Plix.Shared.Data.DTO.Responses;

/// <summary>
/// A backend response that returns the profile: the rules byte, the player block (which repeats the
/// rules), then the subclass's own body.
/// </summary>
public abstract class ResponseWithPlayer : HttpResponseBase
{
    /// <summary>Where rule mismatches are reported; set once at start-up.</summary>
    public static ITalvexLogger? Logger { get; set; }

    public Player? Player { get; set; }

    /// <summary>The rules to merge <see cref="Player"/> with: after reading, those its block was read with.</summary>
    public SerializationRules SerializationRules { get; set; }

    public sealed override void SerializeResponseBody(ITypeWriter writer)
    {
        writer.Write((byte)SerializationRules);
        writer.WritePlayer(Player, SerializationRules);
        SerializeResponseWithPlayerBody(writer);
    }

    public sealed override void DeserializeResponseBody(ITypeReader reader)
    {
        SerializationRules = (SerializationRules)reader.ReadByte();
        Player = reader.ReadPlayer(out var blockRules);
        if (Player is not null && blockRules != SerializationRules)
        {
            // Merging with the outer byte would overwrite held sections with the defaults of
            // sections that never travelled; the block's own byte says what was really read.
            Logger?.Error($"[{GetType().Name}] Serialization rules differ: response {SerializationRules}, player block {blockRules}; merging with the player block's rules");
            SerializationRules = blockRules;
        }

        DeserializeResponseWithPlayerBody(reader);
    }

    public virtual void SerializeResponseWithPlayerBody(ITypeWriter writer)
    {
    }

    public virtual void DeserializeResponseWithPlayerBody(ITypeReader reader)
    {
    }
}
