using Plix.Shared.Data.Entity.Shopping;

namespace Code.Menu.Shop;

public enum CharacterStatus
{
    NotBought = 0,
    BoughtAndNotAvailable = 1,
    Available = 2,
}

/// <summary>Character purchases and the characters made available after one.</summary>
public interface ICharacterShopService
{
    event Action? BoughtEvent;

    event Func<Task>? PaymentSuccessEvent;

    Task<bool> BuyCharacter(ShopItem shopItem, bool needWatchAdForGet);

    CharacterStatus GetStatusCharacter(int characterId);

    Task<bool> GetCharacter(int characterId);

    HashSet<int> GetAvailablePurchaseCharacterIds();
}

/// <summary>Stand-in until the character shop exists: nothing to buy.</summary>
public sealed class NoCharacterShop : ICharacterShopService
{
    public event Action? BoughtEvent { add { } remove { } }

    public event Func<Task>? PaymentSuccessEvent { add { } remove { } }

    public Task<bool> BuyCharacter(ShopItem shopItem, bool needWatchAdForGet) => Task.FromResult(false);

    public CharacterStatus GetStatusCharacter(int characterId) => CharacterStatus.NotBought;

    public Task<bool> GetCharacter(int characterId) => Task.FromResult(false);

    public HashSet<int> GetAvailablePurchaseCharacterIds() => [];
}
