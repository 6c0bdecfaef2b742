using Plix.Shared.Data.Entity.Shopping;

namespace Code.Menu.Shop;

/// <summary>The offer a card buys with (null when none is affordable) and the one its button shows.</summary>
public readonly record struct OfferChoice(ShopItem? Active, ShopItem? Shown);
