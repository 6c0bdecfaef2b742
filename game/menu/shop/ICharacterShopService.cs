using Plix.Shared.Data.Entity.Shopping;

namespace Code.Menu.Shop;

/// <summary>Character purchases and the characters made available after one.</summary>
public interface ICharacterShopService
{
    event Action? BoughtEvent;

    event Func<Task>? PaymentSuccessEvent;

    /// <summary>Raised when the advertisement step made a bought character available.</summary>
    event Action? UnlockedEvent;

    Task<bool> BuyCharacter(ShopItem shopItem, bool needWatchAdForGet);

    CharacterStatus GetStatusCharacter(int characterId);

    Task<bool> GetCharacter(int characterId);

    HashSet<int> GetAvailablePurchaseCharacterIds();

    /// <summary>
    /// True for an owned character bought here whose advertisement step is still due: selection must not be offered.
    /// Characters owned otherwise (the starting one, won, claimed) have no stored step and are not held back.
    /// </summary>
    bool WaitsForAdvertisement(int characterId);
}
