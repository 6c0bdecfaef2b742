/*
 * Models the profile and moves it in sections: general data, the avatar choice, and the owned
 * characters, skins and customization collections. SerializeBody and DeserializeBody test the same
 * rules in the same order, so a reader must be given the rules the writer used; WritePlayer puts
 * that byte and the id ahead of the body, and ReadPlayer takes them off again. CopyFrom merges
 * what was read into a profile already held. A new field needs a place in all three methods, under
 * the same section.
 */
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.ProfileCustomization;
using Plix.Shared.Data.Entity.Skins;
using Plix.Shared.Extensions;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity;

/// <summary>The signed-in player's profile; responses carry parts of it chosen by <see cref="SerializationRules"/>.</summary>
public class Player : EntityBase
{
    public const string DefaultCountry = "country";
    public const int DefaultLeagueId = 1;

    public string? StringId { get; set; }

    public string GuestId { get; set; } = "";

    public string? NickName { get; set; }

    public DateTime RegistrationDate { get; set; }

    public DateTime LastOnline { get; set; }

    public bool Blocked { get; set; }

    public int Experience { get; set; }

    /// <summary>While set, no interstitial and no banner advertisements are shown.</summary>
    public bool IsPayer { get; set; }

    /// <summary>
    /// The only field of the customization section. Null is a value that travels, so a received
    /// null clears the held avatar when CopyFrom runs with that section.
    /// </summary>
    public int? AvatarId { get; set; }

    public bool IsDebtPayed { get; set; }

    public EntityDictionary<PlayerSkin> Skins { get; set; } = new();

    public EntityDictionary<PlayerProfileCustomizations> ProfileCustomizationCollections { get; set; } = new();

    public EntityDictionary<PlayerCharacter> Characters { get; set; } = new();

    public EntityDictionary<PlayerWalletItem> WalletItems { get; set; } = new();

    /// <summary>
    /// Writes all sections but not the rules themselves, so it pairs with the reader overload that
    /// also assumes All.
    /// </summary>
    public override void SerializeBody(ITypeWriter writer) => SerializeBody(writer, SerializationRules.All);

    public override void DeserializeBody(ITypeReader reader) => DeserializeBody(reader, SerializationRules.All);

    /// <summary>
    /// Rules of 1 (All) open all three sections, since CheckRules lets the All bit satisfy any
    /// flag; 2 opens the general one, 4 only the avatar, 6 both of those but not the dictionaries,
    /// and 0 writes nothing.
    /// </summary>
    public void SerializeBody(ITypeWriter writer, SerializationRules rules)
    {
        if (rules.CheckRules(SerializationRules.General))
        {
            writer.Write(StringId);
            writer.Write(GuestId);
            writer.Write(NickName);
            // ToBinary packs the ticks and the DateTimeKind into one long, so the kind travels
            // with the time.
            writer.Write(RegistrationDate.ToBinary());
            writer.Write(LastOnline.ToBinary());
            writer.Write(Blocked);
            writer.Write(Experience);
            writer.Write(IsPayer);
            writer.Write(IsDebtPayed);
            writer.Write(WalletItems);
        }

        if (rules.CheckRules(SerializationRules.ProfileCustomization))
        {
            writer.Write(AvatarId);
        }

        if (rules.CheckRules(SerializationRules.All))
        {
            // Characters travel before skins although they are declared after them.
            writer.Write(Characters);
            writer.Write(Skins);
            writer.Write(ProfileCustomizationCollections);
        }
    }

    /// <summary>
    /// Assigns straight into this object as values arrive, so a read that throws partway leaves the
    /// earlier fields already changed. Sections outside the rules are not touched.
    /// </summary>
    public void DeserializeBody(ITypeReader reader, SerializationRules rules)
    {
        if (rules.CheckRules(SerializationRules.General))
        {
            StringId = reader.ReadString();
            GuestId = reader.ReadString();
            NickName = reader.ReadString();
            RegistrationDate = reader.ReadDate();
            LastOnline = reader.ReadDate();
            Blocked = reader.ReadBool();
            Experience = reader.ReadInt();
            IsPayer = reader.ReadBool();
            IsDebtPayed = reader.ReadBool();
            WalletItems = reader.ReadEntityDictionary<PlayerWalletItem>();
        }

        if (rules.CheckRules(SerializationRules.ProfileCustomization))
        {
            AvatarId = reader.ReadNullableInt();
        }

        if (rules.CheckRules(SerializationRules.All))
        {
            Characters = reader.ReadEntityDictionary<PlayerCharacter>();
            Skins = reader.ReadEntityDictionary<PlayerSkin>();
            ProfileCustomizationCollections = reader.ReadEntityDictionary<PlayerProfileCustomizations>();
        }
    }

    /// <summary>
    /// Merges a partial profile read with <paramref name="rules"/>. Sections outside the rules keep
    /// their held values; a section's dictionaries replace the held ones by reference.
    /// </summary>
    public void CopyFrom(Player other, SerializationRules rules)
    {
        ArgumentNullException.ThrowIfNull(other);
        // The id is taken under any rules, None included, because it travels outside the sections.
        Id = other.Id;

        if (rules.CheckRules(SerializationRules.General))
        {
            // StringId travels only in the general section; a partial profile without it would
            // otherwise wipe the id the match uses to find its own player.
            StringId = other.StringId;
            GuestId = other.GuestId;
            NickName = other.NickName;
            RegistrationDate = other.RegistrationDate;
            LastOnline = other.LastOnline;
            Blocked = other.Blocked;
            Experience = other.Experience;
            IsPayer = other.IsPayer;
            IsDebtPayed = other.IsDebtPayed;
            // Both profiles now share this dictionary, so a later change to its entries shows
            // through either.
            WalletItems = other.WalletItems;
        }

        if (rules.CheckRules(SerializationRules.ProfileCustomization))
        {
            AvatarId = other.AvatarId;
        }

        // The rules must be those the other profile was read with: copying a general-only profile
        // with All would put its empty dictionaries over the held ones.
        if (rules.CheckRules(SerializationRules.All))
        {
            Characters = other.Characters;
            Skins = other.Skins;
            ProfileCustomizationCollections = other.ProfileCustomizationCollections;
        }
    }
}
