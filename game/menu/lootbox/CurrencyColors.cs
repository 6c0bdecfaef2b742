using Engine.Ui;

namespace Code.Menu.Lootbox;

/// <summary>Colours of the currency tiles shown when the icon table has no sprite.</summary>
public static class CurrencyColors
{
    public static Rgba Of(int currencyId) => currencyId switch
    {
        LootboxKeys.SoftCurrencyId => UiTheme.Warning,
        LootboxKeys.AdCurrencyId => UiTheme.Accent,
        _ => UiTheme.Success,
    };
}
