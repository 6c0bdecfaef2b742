/*
 * Registers the menu's services with the project's bindings: two content objects loaded on the
 * spot and six interfaces bound to their classes.
 */
using Code.App.Services;
using Code.Menu.Lootbox;
using Code.Menu.Progress;
using Engine.Injection;

namespace Code.Menu;

/// <summary>The menu's project-scope services: its settings (content/menu.json), the character providers and the loot-box services.</summary>
public static class MenuProjectBindings
{
    public static void Install(Bindings bindings)
    {
        // Both Load calls run during Install, so the loop's resources must be usable by then; the
        // bindings below merely name types.
        bindings.Instance(MenuSettings.Load(bindings.Loop.Resources));
        bindings.Instance(MenuTexts.Load(bindings.Loop.Resources));
        bindings.Single<ISelectedCharacterProvider, SelectedCharacterProvider>();
        bindings.Single<ICharacterImageProvider, CharacterImageProvider>();
        bindings.Single<ILootboxOpener, LootboxOpener>();
        bindings.Single<IEveryDayRewardService, EveryDayRewardService>();
        bindings.Single<IAdsLootboxTimer, AdsLootboxTimer>();
        bindings.Single<IShopItemProvider, ShopItemProvider>();
    }
}
