/*
 * Contract for claiming, buying and multiplying boxes, where a null result means that no box was
 * opened or multiplied and no event was raised.
 */
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;

namespace Code.Menu.Lootbox;

/// <summary>Opens and multiplies loot boxes through the backend and announces each result.</summary>
public interface ILootboxOpener
{
    event Action<LootBoxOpenResult>? LootboxOpenEvent;

    event Action<LootBoxOpenResult>? LootboxMultiplyEvent;

    Task<LootBoxOpenResult?> OpenEverydayLootbox();

    Task<LootBoxOpenResult?> OpenAdsLootbox();

    Task<LootBoxOpenResult?> MultiplyLootbox(Guid multiplyToken);

    Task<LootBoxOpenResult?> OpenWinStreakLootBox();

    Task<LootBoxOpenResult?> BuyLootBox(ShopItem shopItem);

    /// <summary>
    /// Counts the boxes that could be opened at this moment, for the hub's badge.
    /// </summary>
    int GetAvailableLootboxCount();
}
