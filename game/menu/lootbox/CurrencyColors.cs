using Engine.Ui;

namespace Code.Menu.Lootbox;

/// <summary>Each currency's colour: its drawing's main colour, and the tile shown where the icon table has no picture.</summary>
public static class CurrencyColors
{
    public static Rgba Of(int currencyId) => currencyId switch
    {
        LootboxKeys.SoftCurrencyId => UiTheme.Warning,
        LootboxKeys.AdCurrencyId => UiTheme.Accent,
        _ => UiTheme.Success,
    };
}
