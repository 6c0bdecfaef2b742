using Code.App.Services;
using Code.App.Ui;
using Code.Menu.Progress;
using Code.Menu.Shop;
using DevServer.Backend;
using Engine.Ui;
using Game.Tests.Ui;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Raylib_cs;
using Autofac;
using static Game.Tests.Menu.MenuWindowTests;

namespace Game.Tests.Menu;

/// <summary>The shop with a card in each status look, the purchase panels and the character popup in a real window.</summary>
[Collection("Window")]
public sealed class ShopWindowTests
{
    [DisplayFact]
    public async Task Shop_cards_in_each_look_the_purchase_panels_and_the_popup_with_and_without_its_banner_draw()
    {
        var stem = Environment.GetEnvironmentVariable("UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"shop-{Guid.NewGuid():N}");
        Director director = null!;
        await using var rig = await MenuRig.StartAsync(window: true, beforeBoot: r =>
        {
            director = r.Loop.Scenes.Persistent.CreateObject("Director").AddComponent<Director>();
            director.Host = r.Window!;
            director.Stem = stem;
        });
        Task? open = null;
        void Open<T>(bool stack, Dictionary<string, object>? properties = null) where T : ICustomPanel => open = rig.Panels.Open<T>(stack, properties, true);
        void Looks()
        {
            // Visible cards, in offer order: 2 selected, 3 bought and waiting, 4 affordable in shards, 5 available, 6 short of coins;
            // "Yours" lists 1 and 5 to select and 2 selected.
            var player = rig.Player;
            foreach (var id in new[] { 2, 3, 5 }) player.Characters.Add(new PlayerCharacter { Id = id, CharacterId = id });
            player.WalletItems.Add(new PlayerWalletItem { Id = MenuSeed.ShardCurrencyBase + 4, CurrencyId = MenuSeed.ShardCurrencyBase + 4, Quantity = 60 });
            player.WalletItems[MenuSeed.SoftCurrencyId]!.Quantity = 0;
            rig.Preferences.SetInt(CharacterShopService.Key(3), 0);
            rig.Preferences.SetInt(CharacterShopService.Key(5), 1);
            // The selection runs the progress pass over the owned characters.
            rig.Panel<Code.Menu.MainMenu.MainPanel>().GameObject.Scene.Scope!.Resolve<ISelectedCharacterProvider>().SelectCharacter(2);
            Open<ShopPanel>(false);
        }
        director.Steps.AddRange(
        [
            ("hub", () => { }, () => rig.Controller is { FinishedRuns: > 0 } && rig.Panel<Code.Menu.MainMenu.MainPanel>().IsOpened),
            ("shop", Looks, () => open!.IsCompleted && rig.Panel<ShopPanel>().IsOpened),
            ("success", () => Open<PaymentSuccessPanel>(true), () => open!.IsCompleted),
            ("failed", () =>
            {
                rig.Panel<PaymentSuccessPanel>().Close();
                Open<BuySkinFailedPanel>(true);
            }, () => open!.IsCompleted),
            ("popup", () => Open<CharacterSelectingPopup>(false, new()
            {
                [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 3, [CharacterSelectingPopup.OPEN_CONGRATULATIONS_PROPERTIES] = true,
            }), () => open!.IsCompleted),
            ("popup-plain", () =>
            {
                rig.Panel<CharacterSelectingPopup>().Close();
                Open<CharacterSelectingPopup>(false, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 4 });
            }, () => open!.IsCompleted),
        ]);

        var images = rig.Scope.Resolve<ICharacterImageProvider>();
        rig.Window!.Run(maxFrames: 3000);

        Assert.Null(director.Failure);
        Assert.Equal(6, director.Shots.Count);
        var looks = new[] { ShopColors.Selected, ShopColors.BoughtNotAvailable, ShopColors.CanBuy, ShopColors.Available, ShopColors.NotEnough };
        Inspect($"{stem}-shop.png", image =>
        {
            // Each status look draws its own colour (stripe and button) somewhere in the list.
            foreach (var look in looks)
                Assert.True(Count(image, 0, 200, 1280, 720, c => Near(c, look, 6)) > 150, $"no card in the look {look}");
            // Balances: the coin and ticket marks top right; the shard price block of card 4.
            Assert.True(Count(image, 700, 20, 1280, 120, c => Near(c, ShopColors.SoftCurrency)) > 100, "no coin mark");
            // The drawn ticket carries the ticket colour on its stub only.
            Assert.True(Count(image, 700, 20, 1280, 120, c => Near(c, ShopColors.AdCurrency)) > 15, "no ticket mark");
            Assert.True(Count(image, 200, 200, 700, 720, c => Near(c, ShopColors.Shards)) > 100, "no shard price block");
            // The character pictures: the selected character's body colour.
            var body = images.GetLarge(2)!.Body;
            Assert.True(Count(image, 0, 200, 400, 720, c => Near(c, body)) > 100, "no character picture");
        });
        Inspect($"{stem}-success.png", image =>
            Assert.True(Count(image, 320, 180, 960, 540, c => Near(c, UiTheme.Success)) > 800, "no success title or button"));
        Inspect($"{stem}-failed.png", image =>
        {
            Assert.True(Count(image, 320, 180, 960, 540, c => Near(c, UiTheme.Danger, 24)) > 60, "no failure title");
            Assert.True(Count(image, 320, 180, 960, 540, c => Near(c, UiTheme.Warning)) > 800, "no to-chests button");
        });
        Inspect($"{stem}-popup.png", image =>
        {
            Assert.True(Count(image, 0, 0, 1280, 720, c => Near(c, ShopScreens.CongratulationsColor)) > 1500, "no congratulations banner");
            // Character 3 waits for its advertisement: no select button.
            Assert.Equal(0, Count(image, 0, 0, 1280, 720, c => Near(c, ShopColors.Available, 4)));
        });
        Inspect($"{stem}-popup-plain.png", image =>
        {
            Assert.Equal(0, Count(image, 0, 0, 1280, 720, c => Near(c, ShopScreens.CongratulationsColor, 4)));
            var body = images.GetLarge(4)!.Body;
            Assert.True(Count(image, 320, 100, 960, 500, c => Near(c, body)) > 1000, "no preview picture");
        });
    }
}
