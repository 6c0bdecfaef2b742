/*
 * Checks how a Player is written, read and merged under SerializationRules. A player block is a
 * presence byte, the rules byte, the tagged id, and then the general, avatar and owned-items
 * sections that the rules select, in that order. The hex constants hold one section each and match
 * FullPlayer, so the theory rows build expected blocks by joining them. CopyFrom is tested with
 * the same rules, because a partly read player holds defaults that must not overwrite held data.
 * The last test covers the plain int list format.
 */
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.ProfileCustomization;
using Plix.Shared.Data.Entity.Skins;
using Plix.Shared.Extensions;
using Protocol.Tests.Serialization;

namespace Protocol.Tests.Profile;

public class PlayerTests
{
    // StringId "p1", GuestId "g", NickName "Nick", RegistrationDate UTC tick 1, LastOnline zero, not blocked,
    // experience 300, payer, debt not paid, one wallet item (currency 2, quantity 7).
    private const string General =
        "02 70 31 01 67 04 4E 69 63 6B 01 00 00 00 00 00 00 40 00 00 00 00 00 00 00 00 00 02 2C 01 01 00 "
        + "01 01 01 02 01 02 07 00 00 00 00 00 00 00";

    /// <summary>
    /// A presence byte, then the tagged id 9.
    /// </summary>
    private const string Avatar = "01 01 09";

    // One character (id 1 -> 3), one skin (id 2: skin 4 of player 5), one collection (id 1: collection 6, reward received).
    private const string Owned =
        "01 01 01 01 01 03 01 01 01 02 01 04 01 05 01 01 01 01 01 06 "
        + "01 00 00 00 00 00 00 00 02 00 00 00 00 00 00 00 03 00 00 00 00 00 00 00 01";

    /// <summary>
    /// The second byte is the rules value: None 0, General 2, ProfileCustomization 4 and All 1. All
    /// is a bit of its own and not the union of the others, so All with General is 3 and still
    /// carries the same three sections once.
    /// </summary>
    [Theory]
    [InlineData(SerializationRules.None, "01 00 01 05")]
    [InlineData(SerializationRules.General, "01 02 01 05 " + General)]
    [InlineData(SerializationRules.ProfileCustomization, "01 04 01 05 " + Avatar)]
    [InlineData(SerializationRules.General | SerializationRules.ProfileCustomization, "01 06 01 05 " + General + " " + Avatar)]
    [InlineData(SerializationRules.All, "01 01 01 05 " + General + " " + Avatar + " " + Owned)]
    [InlineData(SerializationRules.All | SerializationRules.General, "01 03 01 05 " + General + " " + Avatar + " " + Owned)]
    public void Player_block_carries_the_sections_the_rules_choose(SerializationRules rules, string hex)
    {
        Assert.Equal(hex, Wire.Written(w => w.WritePlayer(FullPlayer(), rules)));

        // The block states its own rules, so the reader needs no argument for them. Writing the
        // result again and comparing the hex shows that the fields in those sections survived the
        // read.
        var read = Wire.Reader(hex).ReadPlayer(out var readRules)!;
        Assert.Equal(rules, readRules);
        Assert.Equal(hex, Wire.Written(w => w.WritePlayer(read, rules)));
    }

    [Fact]
    public void Absent_sections_read_as_constructor_defaults()
    {
        var read = Wire.Reader("01 02 01 05 " + General).ReadPlayer()!;
        Assert.Equal((5, "p1", "Nick", 300), (read.Id, read.StringId, read.NickName, read.Experience));
        // UTC tick 1 is stored as 01 00 00 00 00 00 00 40: the tick count with the date kind in
        // the top bits.
        Assert.Equal(new DateTime(1, DateTimeKind.Utc), read.RegistrationDate);
        Assert.Equal(7, read.WalletItems[2]!.Quantity);
        Assert.Null(read.AvatarId);
        Assert.Empty(read.Characters);
        Assert.Empty(read.Skins);
        Assert.Empty(read.ProfileCustomizationCollections);

        var partial = Wire.Reader("01 04 01 05 " + Avatar).ReadPlayer()!;
        // StringId defaults to null and GuestId to an empty string, so callers can meet either
        // form of "no value".
        Assert.Equal((null, "", 9), (partial.StringId, partial.GuestId, partial.AvatarId));
    }

    [Fact]
    public void General_flags_and_dates_keep_their_places()
    {
        // The opposite flags and dates of the full player: only the last online date, blocked, experience 2, debt paid.
        var player = new Player { Id = 1, LastOnline = new DateTime(2, DateTimeKind.Utc), Blocked = true, Experience = 2, IsDebtPayed = true };
        // After the id come three 00 bytes for the strings, eight for the registration date, the
        // last online date (tick 2, UTC), blocked 01, experience 01 02, payer 00, debt paid 01 and
        // an empty wallet 01 00. Flipping each flag against the full player exposes two flags
        // swapped with each other.
        const string hex = "01 02 01 01 00 00 00 00 00 00 00 00 00 00 00 02 00 00 00 00 00 00 40 01 01 02 00 01 01 00";

        Assert.Equal(hex, Wire.Written(w => w.WritePlayer(player, SerializationRules.General)));
        var read = Wire.Reader(hex).ReadPlayer()!;
        Assert.Equal((true, 2, false, true), (read.Blocked, read.Experience, read.IsPayer, read.IsDebtPayed));
        Assert.Equal((DateTime.MinValue.Ticks, 2L), (read.RegistrationDate.Ticks, read.LastOnline.Ticks));
    }

    [Fact]
    public void No_player_is_a_single_zero_byte()
    {
        Assert.Equal("00", Wire.Written(w => w.WritePlayer(null, SerializationRules.All)));
        Assert.Null(Wire.Reader("00").ReadPlayer());
    }

    [Fact]
    public void A_broken_player_block_names_the_player()
    {
        // StringId announces two bytes but only 70 follows, so the read fails inside the general
        // section.
        var e = Assert.ThrowsAny<Exception>(() => Wire.Reader("01 02 01 05 02 70").ReadPlayer());
        Assert.StartsWith("Error serializing entity Player: ", e.Message);
    }

    /// <summary>
    /// The strings are labels that only the test below interprets; each one switches an assertion
    /// between the received value and the held one.
    /// </summary>
    public static TheoryData<SerializationRules, string[]> Merges => new()
    {
        // Id is always taken; StringId only with the general section, so a partial profile cannot erase it.
        { SerializationRules.None, ["Id"] },
        { SerializationRules.ProfileCustomization, ["Id", "AvatarId"] },
        { SerializationRules.General, ["Id", "StringId", "General", "Wallet"] },
        { SerializationRules.General | SerializationRules.ProfileCustomization, ["Id", "StringId", "General", "Wallet", "AvatarId"] },
        { SerializationRules.All, ["Id", "StringId", "General", "Wallet", "AvatarId", "Owned"] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void CopyFrom_takes_exactly_the_chosen_sections(SerializationRules rules, string[] taken)
    {
        var held = FullPlayer();
        // These references are taken before the merge, because CopyFrom may replace the
        // collections on the held player.
        var heldWallet = held.WalletItems;
        var heldCharacters = held.Characters;
        // The received profile as read from a response: its absent sections carry constructor defaults.
        var received = new Player { Id = 77, StringId = "other", NickName = "Newer", Experience = 1, AvatarId = 3 };

        held.CopyFrom(received, rules);

        Assert.Equal(77, held.Id);
        Assert.Equal(taken.Contains("StringId") ? "other" : "p1", held.StringId);
        Assert.Equal(taken.Contains("General") ? ("Newer", 1, "", false) : ("Nick", 300, "g", true), (held.NickName, held.Experience, held.GuestId, held.IsPayer));
        // Assert.Same compares references: a taken section hands over the received collection
        // itself, so afterwards both players share it.
        Assert.Same(taken.Contains("Wallet") ? received.WalletItems : heldWallet, held.WalletItems);
        Assert.Equal(taken.Contains("AvatarId") ? 3 : 9, held.AvatarId);
        Assert.Same(taken.Contains("Owned") ? received.Characters : heldCharacters, held.Characters);
        // The received player has no skins, so the one held skin disappears exactly when the owned
        // section is taken.
        Assert.Equal(!taken.Contains("Owned"), held.Skins.Count == 1);
    }

    [Fact]
    public void Int_list_uses_tagged_count_and_values()
    {
        // A count of 3, then 300 and -1 with two-byte values, and 70000 (0x11170) with four. A
        // null list is written like an empty one.
        Assert.Equal("01 03 02 2C 01 02 FF FF 03 70 11 01 00", Wire.Written(w => w.WriteList([300, -1, 70000])));
        Assert.Equal("01 00", Wire.Written(w => w.WriteList(null)));
        Assert.Equal([300, -1, 70000], Wire.Reader("01 03 02 2C 01 02 FF FF 03 70 11 01 00").ReadIntList());

        // Three values are promised, but after the first (01 01) the input stops matching the
        // format, and the error names the list type.
        var e = Assert.ThrowsAny<Exception>(() => Wire.Reader("01 03 01 01 04 00").ReadIntList());
        Assert.StartsWith("Error deserializing list<int>: ", e.Message);
    }

    /// <summary>
    /// Returns a new player on each call, since CopyFrom changes the instance it is given. Its
    /// values must stay in step with the General, Avatar and Owned literals.
    /// </summary>
    private static Player FullPlayer()
    {
        var player = new Player
        {
            Id = 5,
            StringId = "p1",
            GuestId = "g",
            NickName = "Nick",
            RegistrationDate = new DateTime(1, DateTimeKind.Utc),
            Experience = 300,
            IsPayer = true,
            AvatarId = 9,
        };
        player.WalletItems.Add(new PlayerWalletItem { Id = 2, CurrencyId = 2, Quantity = 7 });
        player.Characters.Add(new PlayerCharacter { Id = 1, CharacterId = 3 });
        player.Skins.Add(new PlayerSkin { Id = 2, SkinId = 4, PlayerId = 5 });
        player.ProfileCustomizationCollections.Add(new PlayerProfileCustomizations
        {
            Id = 1, CollectionId = 6, OwnedAvatars = 1, OwnedBadges = 2, OwnedBackGrounds = 3, WasRewardReceived = true,
        });
        return player;
    }
}
