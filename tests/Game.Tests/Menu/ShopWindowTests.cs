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
        // Read while the scene lives: each visible card's price block and buttons; the short-of-coins card's button and price.
        var cards = new List<(string, UiRect)[]>();
        (UiRect Button, string Price, string Words)? shortCard = null;
        UiRect selectedLabel = default;
        var popupRows = new Dictionary<string, (string, UiRect)[]>();
        bool ReadPopupRow(string step)
        {
            var popup = rig.Panel<CharacterSelectingPopup>();
            popupRows[step] = ([.. new[] { popup.InstallButton, popup.PayButton, popup.ReceiveButton }.Where(b => b.GameObject.ActiveInHierarchy).Select(b => LayoutAssert.Named(b.GameObject.Name, b))]);
            return true;
        }
        bool ReadCards()
        {
            cards.Clear();
            shortCard = null;
            foreach (var card in rig.Panel<ShopPanel>().ShopSkinCollection.CreatedItems.Where(c => c.GameObject.ActiveSelf))
            {
                var row = new List<(string, UiRect)> { LayoutAssert.Named($"card {card.CharacterId} picture", card.CharacterIcon) };
                if (card.ShardPriceContainer.ActiveSelf) row.Add(($"card {card.CharacterId} price", LayoutAssert.RectOf(card.ShardPriceContainer.GetComponent<RectTransform>()!)));
                foreach (var button in new[] { card.BuyButton, card.CantBuyButton, card.AdsButton, card.InstallButton }.Where(b => b.GameObject.ActiveSelf))
                    row.Add(LayoutAssert.Named($"card {card.CharacterId} {button.GameObject.Name}", button));
                if (card.GameObject.FindChild("SelectedLabel") is { } selected)
                {
                    selectedLabel = selected.GetComponent<RectTransform>()!.Rect;
                    row.Add(($"card {card.CharacterId} selected", selectedLabel));
                }
                cards.Add([.. row]);
                if (card.CantBuyButton.GameObject.ActiveSelf && shortCard == null)
                    shortCard = (LayoutAssert.RectOf(card.CantBuyButton), card.CantBuyButton.GameObject.FindChild("CantBuyPrice")!.GetComponent<Engine.Ui.UiText>()!.Text,
                        card.CantBuyButton.GameObject.GetComponentInChildren<Engine.Ui.UiText>()!.Text);
            }
            return true;
        }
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
            ("shop", Looks, () => open!.IsCompleted && rig.Panel<ShopPanel>().IsOpened && ReadCards()),
            ("success", () => Open<PaymentSuccessPanel>(true), () => open!.IsCompleted),
            ("failed", () =>
            {
                rig.Panel<PaymentSuccessPanel>().Close();
                Open<BuySkinFailedPanel>(true);
            }, () => open!.IsCompleted),
            ("popup", () => Open<CharacterSelectingPopup>(false, new()
            {
                [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 3, [CharacterSelectingPopup.OPEN_CONGRATULATIONS_PROPERTIES] = true,
            }), () => open!.IsCompleted && ReadPopupRow("popup")),
            ("popup-plain", () =>
            {
                rig.Panel<CharacterSelectingPopup>().Close();
                Open<CharacterSelectingPopup>(false, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 4 });
            }, () => open!.IsCompleted && ReadPopupRow("popup-plain")),
            // An owned character: select and pay side by side, the pair in the middle.
            ("popup-owned", () =>
            {
                rig.Panel<CharacterSelectingPopup>().Close();
                Open<CharacterSelectingPopup>(false, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 5 });
            }, () => open!.IsCompleted && ReadPopupRow("popup-owned")),
        ]);

        var images = rig.Scope.Resolve<ICharacterImageProvider>();
        rig.Window!.Run(maxFrames: 3000);

        Assert.Null(director.Failure);
        Assert.Equal(7, director.Shots.Count);
        // The popup's buttons, however many its status shows, make one row centred in the window.
        Assert.Equal([("popup", 1), ("popup-plain", 1), ("popup-owned", 2)], popupRows.Select(r => (r.Key, r.Value.Length)));
        foreach (var row in popupRows.Values) LayoutAssert.CentredAt(640, 1, row);
        Inspect($"{stem}-popup-owned.png", image =>
        {
            // Select and pay drawn as one pair about the middle.
            var select = LayoutAssert.Extent(image, 560, 600, 0, 1280, c => Near(c, ShopColors.Available));
            var pay = LayoutAssert.Extent(image, 560, 600, 0, 1280, c => Near(c, UiTheme.Warning));
            Assert.NotNull(select);
            Assert.NotNull(pay);
            Assert.InRange((select.Value.Left + pay.Value.Right) / 2f, 637, 643);
        });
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
            // Short of coins, the card still names its price, with the coin mark, on its button.
            var (button, _, _) = shortCard!.Value;
            Assert.True(Count(image, (int)button.X, (int)button.Y, (int)button.Right, (int)button.Bottom, c => Near(c, ShopColors.SoftCurrency)) > 100, $"no coin mark on the short card {button}");
            // "Selected" reads as good news: drawn in its own colour, none of it red.
            int Selected(Func<Color, bool> match) => Count(image, (int)selectedLabel.X, (int)selectedLabel.Y, (int)selectedLabel.Right, (int)selectedLabel.Bottom, match);
            Assert.True(Selected(c => Near(c, ShopColors.Selected, 30)) > 20, "no selected label");
            Assert.Equal(0, Selected(c => c.R > c.G + 60));
        });
        Assert.True(cards.Count >= 5, $"{cards.Count} cards");
        foreach (var card in cards) LayoutAssert.Apart(card);
        Assert.Equal(("900", "Not enough"), (shortCard!.Value.Price, shortCard.Value.Words));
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
