using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Shopping;
using Zun.Core;

namespace Code.Menu.Lootbox;

/// <summary>The shop items of the static data by item type.</summary>
public interface IShopItemProvider : IInitializable
{
    IReadOnlyCollection<ShopItem> Get(GameItemType type);
}
