using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Shopping;
using Talvex.Serialization.Messages;

namespace Code.Menu.Shop;

/// <summary>A card's offers by currency slot: shard, ad currency and soft currency.</summary>
public sealed class CharacterOffers
{
    public const int SoftCurrencyId = 1;
    public const int AdCurrencyId = 7;

    public ShopItem? Shard { get; set; }

    public ShopItem? AdCurrency { get; set; }

    public ShopItem? Soft { get; set; }

    public void Clear() => Shard = AdCurrency = Soft = null;

    /// <summary>Puts the offer into its slot; true when the slot shows in the price block.</summary>
    public bool Add(ShopItem offer)
    {
        switch (offer.Price!.CurrencyId)
        {
            case AdCurrencyId:
                AdCurrency = offer;
                return true;
            case SoftCurrencyId:
                Soft = offer;
                return false;
            default:
                Shard = offer;
                return true;
        }
    }

    /// <summary>
    /// Shard, ad currency, then soft: the first affordable offer is the active one. With none affordable the button shows
    /// the last one examined.
    /// </summary>
    public static OfferChoice Choose(ShopItem? shard, ShopItem? adCurrency, ShopItem? soft, EntityDictionary<PlayerWalletItem>? wallet)
    {
        ShopItem? shown = null;
        foreach (var offer in (ReadOnlySpan<ShopItem?>)[shard, adCurrency])
        {
            if (offer == null) continue;
            shown = offer;
            if (offer.Price!.Price <= (float)AmountOf(wallet, offer.Price.CurrencyId)) return new OfferChoice(offer, offer);
        }
        if (soft != null)
        {
            shown = soft;
            // The soft offer reads the wallet entry keyed by its currency; without one it cannot be paid, even at 0.
            if (wallet != null && wallet.TryGetValue(soft.Price!.CurrencyId, out var entry) && soft.Price.Price <= (float)entry.Quantity)
                return new OfferChoice(soft, soft);
        }
        return new OfferChoice(null, shown);
    }

    public OfferChoice Choose(EntityDictionary<PlayerWalletItem>? wallet) => Choose(Shard, AdCurrency, Soft, wallet);

    /// <summary>The first wallet entry of the currency, or 0.</summary>
    public static long AmountOf(EntityDictionary<PlayerWalletItem>? wallet, int currencyId)
    {
        if (wallet == null) return 0;
        foreach (var item in wallet)
            if (item.CurrencyId == currencyId) return item.Quantity;
        return 0;
    }
}
