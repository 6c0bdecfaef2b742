using Autofac;
using Code.App.Services;
using Code.MatchView.Scene;
using Code.Menu.Lootbox;
using Code.Menu.MainMenu;
using Code.Menu.Progress;
using Code.Menu.Shop;
using DevServer.Backend;
using Plix.Shared.Data.Entity;

namespace Game.Tests.Menu;

/// <summary>
/// The real start-up against the in-process local servers with a fresh state folder, from the connection to the start of
/// a match, checking the backend's state and request log after each step.
/// </summary>
[Collection("Menu rig")]
public sealed class MenuEndToEndTests
{
    private static long Balance(Player player, int currency) => player.WalletItems.FirstOrDefault(w => w.CurrencyId == currency)?.Quantity ?? 0;

    private static int[] Characters(Player player) => [.. player.Characters.Select(c => c.CharacterId).Order()];

    [Fact]
    public async Task Connect_buy_and_multiply_a_box_pay_the_debt_claim_install_and_start_a_match_then_a_restart_keeps_the_state()
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r => MatchScenes.Register(r.Loop.Scenes));
        // Connect and the hub.
        rig.Backend.SeedRandom(7);
        rig.RunToHub();
        var server = rig.Backend.FindPlayer(rig.GuestId)!;
        Assert.Equal(LocalBackend.StartingSoftCurrency, Balance(server, MenuSeed.SoftCurrencyId));
        Assert.Equal([1], Characters(server));
        Assert.Contains(LocalBackend.InitializationEndpoint, rig.Backend.RequestLog);
        var hub = rig.Panel<MainPanel>();
        var scope = hub.GameObject.Scene.Scope!;

        // 250 of the debt already paid: one more payment crosses the second character's threshold of 260.
        var fullDebt = MenuSeed.Default.Parameters.Single(p => p.Name == MenuSeed.DebtParameter).Long!.Value;
        rig.Backend.SetWallet(rig.GuestId, MenuSeed.DebtCurrencyId, fullDebt - 250);

        // Buy the wooden box for 50 coins, then multiply its result.
        rig.Backend.ClearRequestLog();
        var opener = scope.Resolve<ILootboxOpener>();
        var offer = scope.Resolve<IShopItemProvider>().Get(GameItemType.LootBox).First(o => o.Price!.CurrencyId == MenuSeed.SoftCurrencyId);
        var bought = opener.BuyLootBox(offer);
        rig.RunUntil(() => bought.IsCompleted);
        var box = (await bought)!;
        Assert.NotEqual(Guid.Empty, box.MultiplyToken);
        Assert.Equal([LocalBackend.BuyEndpoint], rig.Backend.RequestLog);
        var softAfterBox = Balance(server, MenuSeed.SoftCurrencyId);
        Assert.Equal(softAfterBox, Balance(rig.Player, MenuSeed.SoftCurrencyId));
        Assert.Equal(fullDebt - 250, Balance(rig.Player, MenuSeed.DebtCurrencyId));
        var multiplied = opener.MultiplyLootbox(box.MultiplyToken);
        rig.RunUntil(() => multiplied.IsCompleted);
        Assert.NotNull(await multiplied);
        Assert.Equal(LocalBackend.MultiplyLootBoxEndpoint, rig.Backend.RequestLog[^1]);
        Assert.Equal(Balance(server, MenuSeed.SoftCurrencyId), Balance(rig.Player, MenuSeed.SoftCurrencyId));

        // Back on the hub: pay the debt by advertisement; the congratulations popup follows.
        var open = rig.Panels.Open<MainPanel>(false, null, true);
        rig.RunUntil(() => open.IsCompleted && hub.IsOpened && hub.View.DebtAdsButton.GameObject.ActiveSelf && hub.View.DebtAdsButton.Interactable);
        rig.Backend.ClearRequestLog();
        rig.Click(hub.View.DebtAdsButton);
        var popup = rig.Panel<CharacterSelectingPopup>();
        rig.RunUntil(() => popup.IsOpened && popup.CongratulationsContainer.ActiveSelf);
        Assert.Equal(2, popup.CharacterId);
        Assert.Equal([LocalBackend.PayDebtEndpoint], rig.Backend.RequestLog);
        Assert.True(fullDebt - Balance(server, MenuSeed.DebtCurrencyId) >= 260);
        Assert.Equal(Balance(server, MenuSeed.SoftCurrencyId), Balance(rig.Player, MenuSeed.SoftCurrencyId));

        // Claim it and install it.
        popup.CloseCongratulations();
        rig.Click(popup.ReceiveButton);
        rig.RunUntil(() => popup.Flow!.IsCompleted);
        Assert.Equal([1, 2], Characters(server));
        Assert.Equal(LocalBackend.ClaimCharacterEndpoint, rig.Backend.RequestLog[^1]);
        // The hub's get-character path opens the popup on the claimed character; install it from there.
        var reopened = rig.Panels.Open<CharacterSelectingPopup>(true, new() { [CharacterSelectingPopup.CHARACTER_ID_PROPERTIES] = 2 }, true);
        rig.RunUntil(() => reopened.IsCompleted && popup.IsOpened && popup.InstallButton.GameObject.ActiveSelf);
        rig.Click(popup.InstallButton);
        Assert.False(popup.IsOpened);
        Assert.Equal(2, scope.Resolve<ISelectedCharacterProvider>().SelectedCharacterId);
        var wallet = server.WalletItems.Select(w => (w.CurrencyId, w.Quantity)).OrderBy(w => w.CurrencyId).ToArray();

        // Start: the "Game" scene joins a room of the local game server.
        rig.RunUntil(() => hub.IsOpened && hub.View.StartButton.Interactable);
        rig.Click(hub.View.StartButton);
        rig.RunUntil(() => rig.Analytics.Events.Any(e => e.Name == GameSceneController.MatchmakingEvent));
        Assert.Equal("Success", rig.Analytics.Events.First(e => e.Name == GameSceneController.MatchmakingEvent).Attributes!["result"]);
        Assert.Equal(MatchScenes.Game, rig.Loop.Scenes.ActiveScene!.Name);

        // A backend started from the state file holds the same wallet and characters.
        var copy = Path.Combine(Path.GetTempPath(), "e2e-state-" + Guid.NewGuid().ToString("N") + ".json");
        File.Copy(rig.Backend.StatePath!, copy);
        try
        {
            await using var again = await LocalBackend.StartAsync(stateFile: new PlayerStateFile(copy));
            var restored = again.FindPlayer(rig.GuestId)!;
            Assert.Equal(wallet, restored.WalletItems.Select(w => (w.CurrencyId, w.Quantity)).OrderBy(w => w.CurrencyId).ToArray());
            Assert.Equal([1, 2], Characters(restored));
        }
        finally
        {
            File.Delete(copy);
        }
    }
}
