/*
 * Runs the real game twice over one sandbox and compares what the second run finds with what the
 * first left behind. The first script opens and multiplies two loot boxes, buys a character, and
 * records the results in locals that its lambda captures. Those locals are asserted once Play has
 * returned, and the second script then compares the account, the hub and the shop with them. Both
 * runs must share the sandbox, since the kept state is what is tested.
 */
using System.Globalization;
using Code.Menu.Lootbox;
using Code.Menu.MainMenu;
using Code.Menu.Shop;
using EndToEnd.Tests.Driver;
using Engine.Ui;

namespace EndToEnd.Tests;

/// <summary>The scripted player through the menu: a loot box multiplied, a character bought and selected, all kept over a restart.</summary>
public sealed class MenuSessionTests
{
    [DisplayFact]
    public void A_multiplied_loot_box_and_a_bought_selected_character_are_booked_and_still_there_after_a_restart()
    {
        using var sandbox = new GameSandbox("menu");
        LootBoxOutcome? outcome = null, bought = null;
        var character = 0;
        long soft = -1, tickets = -1;

        // Prepare is set in the initializer, so it is in place before Play receives the player.
        var first = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            // A fresh player is offered the day's chest over the hub.
            await p.UntilOpened<EverydayChestPanel>();
            await p.Frames(10);
            using (var image = new Pixels(await p.Screenshot("hub")))
            {
                Assert.NotNull(p.FindText("Guest"));
                // HubMoney is compared as text, so the balance is formatted with the invariant
                // culture to keep the result independent of the machine's locale.
                Assert.Equal(p.Account().Balance(MainPanel.MONEY_CURRENCY_ID).ToString(CultureInfo.InvariantCulture), p.HubMoney());
                var wallet = p.Loop.Scenes.FindComponent<MainPanel>()!.View.AnimatedFilling.GameObject;
                Assert.True(image.CountIn(wallet, MainScene.WalletFill, 16) > 30, "the hub's wallet bar is missing");
                Assert.True(image.CountIn(p.FindButton("Open")!.GameObject, UiTheme.Success, 16) > 300, "the daily chest's green Open button is missing");
            }

            outcome = await MenuSteps.OpenAndMultiplyLootBox(p);
            // The day's chest is gone: the next box is bought in the chests screen.
            bought = await MenuSteps.OpenAndMultiplyLootBox(p, "chest-bought");
            character = await MenuSteps.BuyAndSelectCharacter(p);
            await MenuSteps.AssertBoughtWithWinningsOwnedAlike(p, character);
            // Both balances are read after the last purchase and just before quitting, because the
            // second run expects exactly these numbers; any booking after this point would break
            // that comparison.
            soft = p.Account().Balance(ShopPanel.SOFT_CURRENCY_ID);
            tickets = p.Account().Balance(ShopPanel.AD_CURRENCY_ID);
            await Steps.Quit(p);
        }, SessionTests.Limit) { Prepare = MenuSteps.DrawShardsToBuyWith };
        Assert.Equal(0, sandbox.Play(first));
        Assert.Null(first.Failure);

        // Every multiplied quantity is the opened one times the backend's factor, and the hub booked the coins.
        foreach (var box in new[] { outcome, bought })
        {
            Assert.NotNull(box);
            // The keys are sorted because dictionary order means nothing here. Equal key sets also
            // guarantee that the lookup by name below finds an entry.
            Assert.Equal(box.Opened.Keys.Order(), box.Multiplied.Keys.Order());
            foreach (var (name, quantity) in box.Opened)
                Assert.Equal(quantity * DevServer.Backend.LootboxSeed.Default.MultiplyFactor, box.Multiplied[name]);
        }
        // A box without coins counts as 0 here: 100 before and 100 after would pass this line but
        // fail the next, so the first box has to contain coins.
        Assert.Equal(outcome!.SoftBefore + outcome.Multiplied.GetValueOrDefault("Coins"), outcome.SoftAfter);
        Assert.NotEqual(outcome.SoftBefore, outcome.SoftAfter);
        Assert.True(character > 1, "no character was bought");

        var second = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            Assert.Null(p.Opened<EverydayChestPanel>());
            var account = p.Account();
            Assert.Contains(character, account.Characters);
            Assert.Equal(soft, account.Balance(ShopPanel.SOFT_CURRENCY_ID));
            Assert.Equal(tickets, account.Balance(ShopPanel.AD_CURRENCY_ID));
            using (var image = new Pixels(await p.Screenshot("hub-after-restart")))
                MenuSteps.AssertHubShows(p, image, character);
            await p.Click("Shop");
            var shop = await p.UntilOpened<ShopPanel>();
            await p.Frames(20);
            MenuSteps.AssertBalancesShown(p, shop);
            // A failed lookup throws here, so card is set for the lines below.
            Assert.True(shop.ShopSkinCollection.TryGetCard(character, out var card));
            var selected = MenuSteps.SelectedMark(card);
            Assert.NotNull(selected);
            using (var image = new Pixels(await p.Screenshot("shop-after-restart")))
                Assert.True(image.CountIn(selected.GameObject, ShopColors.Selected, 40) > 50, "the card's red Selected mark is missing");
            await Steps.Quit(p);
        }, SessionTests.Limit);
        Assert.Equal(0, sandbox.Play(second));
        Assert.Null(second.Failure);

        var errors = sandbox.Errors();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }
}
