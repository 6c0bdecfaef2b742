/*
 * Binds each menu interface to one implementation for the scene's scope. MainSceneController
 * receives its rating service, debt manager and progress provider from these bindings, while the
 * panel lookup comes from PanelBindings, which PlaceholderMainSceneInstaller installs as well.
 */
using Code.App.Services.Social;
using Code.App.Ui;
using Code.Menu.Progress;
using Engine.Injection;

namespace Code.Menu.MainMenu;

/// <summary>"Main"'s scope: panel lookup, rating prompt and store review, and the menu's scene services.</summary>
public sealed class MainSceneInstaller : IInstaller
{
    public void InstallBindings(Bindings bindings)
    {
        PanelBindings.Install(bindings);
        bindings.Single<IRateUsPanelOpener, RateUsPanelOpener<Settings.RateUsPanel>>();
        bindings.Single<IRateUsService, RateUsService>();
        bindings.Single<IGooglePlayRateUs, GooglePlayRateUs>();
        bindings.Single<ICharactersProgressProvider, CharactersProgressProvider>();
        bindings.Single<Shop.ICharacterShopService, Shop.CharacterShopService>();
        bindings.Single<IStorageCharacterProvider, StorageCharacterProvider>();
        bindings.Single<IDebtManager, DebtManager>();
    }
}
