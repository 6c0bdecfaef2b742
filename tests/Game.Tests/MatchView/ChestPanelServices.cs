/*
 * Binds the icon, currency, loot-box, timer, frame-update and menu services into a test container,
 * with a scripted ad manager in place of real adverts.
 */
using Code.App.FrameLoop;
using Code.App.Services.Advertisements;
using Code.App.Startup;
using Code.App.Ui;
using Code.Menu;
using Engine.Injection;

namespace Game.Tests.MatchView;

/// <summary>The project services the match scene's loot-box result panel asks for, as the game binds them.</summary>
internal static class ChestPanelServices
{
    public static ScriptedAds Bind(Bindings bindings)
    {
        // Returned to the caller as well as bound, so a test can steer the same instance that the
        // panel receives.
        var ads = new ScriptedAds();
        var icons = IconSettings.Load(bindings.Loop.Resources);
        // Built once and shared: both icon tables below are resolved against this set, which is
        // also bound itself.
        var set = icons.BuildSet();
        bindings.Instance(set);
        bindings.Instance<IApplovinAdManager>(ads);
        bindings.Instance<ICurrencyIconConfiguration>(new CurrencyIconConfiguration(IconSettings.Table(icons.Currencies, set), bindings.Loop.Log));
        bindings.Instance<ILootboxIconConfiguration>(new LootboxIconConfiguration(IconSettings.Table(icons.Lootboxes, set), bindings.Loop.Log));
        bindings.Single<IFrameUpdatingService, UpdateManager>();
        bindings.Single<ITimerService, TimerManager>();
        MenuProjectBindings.Install(bindings);
        return ads;
    }
}
