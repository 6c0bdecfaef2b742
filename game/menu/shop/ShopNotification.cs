using Engine.Injection;

namespace Code.Menu.Shop;

/// <summary>The hub's shop badge: how many characters the player can buy now.</summary>
public sealed class ShopNotification : CountBadge
{
    [Inject] private ICharacterShopService _characterShopService = null!;

    protected override int Current() => _characterShopService.GetAvailablePurchaseCharacterIds().Count;
}
