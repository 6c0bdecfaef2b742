/*
 * Holds the records that a profile keeps in its dictionaries of characters, skins, wallet balances
 * and customization collections. Each type writes its own fields in SerializeBody and reads them
 * back in the same order in DeserializeBody. The bodies are bare values without names or tags, so
 * the two methods of a type must change together: a field added or dropped on one side shifts what
 * is read after it.
 */
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Characters
{
    public class PlayerCharacter : EntityBase
    {
        public int CharacterId { get; set; }

        public override void SerializeBody(ITypeWriter writer) => writer.Write(CharacterId);

        public override void DeserializeBody(ITypeReader reader) => CharacterId = reader.ReadInt();
    }
}

namespace Plix.Shared.Data.Entity.Skins
{
    public class PlayerSkin : EntityBase
    {
        public int SkinId { get; set; }

        public int PlayerId { get; set; }

        public override void SerializeBody(ITypeWriter writer)
        {
            writer.Write(SkinId);
            writer.Write(PlayerId);
        }

        public override void DeserializeBody(ITypeReader reader)
        {
            // Both fields are ints, so swapping these two reads would raise no error and just
            // exchange the skin and the player.
            SkinId = reader.ReadInt();
            PlayerId = reader.ReadInt();
        }
    }
}

namespace Plix.Shared.Data.Entity.Currency
{
    /// <summary>A balance; keyed by currency, so its id equals <see cref="CurrencyId"/>.</summary>
    public class PlayerWalletItem : EntityBase
    {
        public int CurrencyId { get; set; }

        /// <summary>
        /// A long, so a balance may pass the int limit of 2,147,483,647; it pairs with ReadLong.
        /// </summary>
        public long Quantity { get; set; }

        public override void SerializeBody(ITypeWriter writer)
        {
            writer.Write(CurrencyId);
            writer.Write(Quantity);
        }

        public override void DeserializeBody(ITypeReader reader)
        {
            CurrencyId = reader.ReadInt();
            Quantity = reader.ReadLong();
        }
    }
}

namespace Plix.Shared.Data.Entity.ProfileCustomization
{
    /// <summary>Ownership within one collection; the bit masks are the backend's.</summary>
    public class PlayerProfileCustomizations : EntityBase
    {
        public int CollectionId { get; set; }

        /// <summary>
        /// One bit per item, so a collection can mark at most 64 avatars; a value of 5 has bits 0
        /// and 2 set. Badges and backgrounds have masks of their own.
        /// </summary>
        public ulong OwnedAvatars { get; set; }

        public ulong OwnedBadges { get; set; }

        public ulong OwnedBackGrounds { get; set; }

        public bool WasRewardReceived { get; set; }

        public override void SerializeBody(ITypeWriter writer)
        {
            writer.Write(CollectionId);
            writer.Write(OwnedAvatars);
            writer.Write(OwnedBadges);
            writer.Write(OwnedBackGrounds);
            writer.Write(WasRewardReceived);
        }

        public override void DeserializeBody(ITypeReader reader)
        {
            CollectionId = reader.ReadInt();
            OwnedAvatars = reader.ReadULong();
            OwnedBadges = reader.ReadULong();
            OwnedBackGrounds = reader.ReadULong();
            WasRewardReceived = reader.ReadBool();
        }
    }
}
