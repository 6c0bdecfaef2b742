using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.ProfileCustomization;
using Plix.Shared.Data.Entity.Skins;

namespace TestSupport;

/// <summary>Profiles that fit the storage of <see cref="StorageBuilder.Standard"/>.</summary>
public static class PlayerFixture
{
    /// <summary>A fresh player: coins, the unpaid debt, the first character with its default skin and the first collection.</summary>
    public static Player NewPlayer(int id = 1, string stringId = "player-1", string nickName = "Player1", long coins = 100, long debtPaid = 0)
    {
        var player = new Player
        {
            Id = id,
            StringId = stringId,
            GuestId = "guest-" + id,
            NickName = nickName,
            RegistrationDate = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            LastOnline = new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc),
            Experience = 0,
            AvatarId = 1,
        };
        // Wallet items are keyed by currency id.
        player.WalletItems.Add(new PlayerWalletItem { Id = StorageBuilder.SoftCurrencyId, CurrencyId = StorageBuilder.SoftCurrencyId, Quantity = coins });
        player.WalletItems.Add(new PlayerWalletItem { Id = StorageBuilder.DebtCurrencyId, CurrencyId = StorageBuilder.DebtCurrencyId, Quantity = debtPaid });
        player.Characters.Add(new PlayerCharacter { Id = 1, CharacterId = 1 });
        player.Skins.Add(new PlayerSkin { Id = 1, SkinId = 1, PlayerId = id });
        player.ProfileCustomizationCollections.Add(new PlayerProfileCustomizations { Id = 1, CollectionId = 1, OwnedAvatars = 1 });
        return player;
    }
}
