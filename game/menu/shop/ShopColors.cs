/*
 * Fixed colours for the shop's marks, with a lookup that turns a currency id into one of them.
 */
using Engine.Ui;

namespace Code.Menu.Shop;

/// <summary>The shop's colours: currency marks and card status looks.</summary>
public static class ShopColors
{
    public static readonly Rgba SoftCurrency = Rgba.Hex(0xF5B83D);
    public static readonly Rgba AdCurrency = Rgba.Hex(0x4FC3F7);
    public static readonly Rgba Shards = Rgba.Hex(0xB388FF);
    public static readonly Rgba CanBuy = Rgba.Hex(0x2E7D32);
    public static readonly Rgba NotEnough = Rgba.Hex(0x5D4037);
    public static readonly Rgba BoughtNotAvailable = Rgba.Hex(0x1565C0);
    public static readonly Rgba Available = Rgba.Hex(0x00897B);
    public static readonly Rgba Selected = Rgba.Hex(0x7CD992);

    /// <summary>
    /// Ids 1 and 7 match the two ShopPanel constants; any other id falls through to Shards, so 3
    /// gives Shards and no id throws.
    /// </summary>
    public static Rgba Currency(int currencyId) => currencyId switch
    {
        ShopPanel.SOFT_CURRENCY_ID => SoftCurrency,
        ShopPanel.AD_CURRENCY_ID => AdCurrency,
        _ => Shards,
    };
}
