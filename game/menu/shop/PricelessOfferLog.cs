using Engine;
using Plix.Shared.Data.Entity.Shopping;

namespace Code.Menu.Shop;

/// <summary>Offers without a price are skipped, each logged once, so one broken catalogue row cannot break the shop.</summary>
public sealed class PricelessOfferLog(ILog log)
{
    private readonly HashSet<int> _logged = [];

    public bool HasPrice(ShopItem offer)
    {
        if (offer.Price != null) return true;
        if (_logged.Add(offer.Id)) log.Warning($"[Shop] Offer {offer.Id} of character {offer.ItemId} has no price; skipped");
        return false;
    }
}
