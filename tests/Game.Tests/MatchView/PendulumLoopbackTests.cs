using System.Numerics;
using Code.App.Services.Platform;
using Code.MatchView.MatchEnd;
using Code.MatchView.Pendulum;
using Code.MatchView.Scene;
using Code.Menu.MainMenu;
using DevServer.Backend;
using DevServer.Match;
using Game.Tests.Menu;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Games;

namespace Game.Tests.MatchView;

/// <summary>The whole game over 127.0.0.1: menu, a short match won, and the win screen's pendulum stopped on x2.</summary>
public sealed class PendulumLoopbackTests
{
    [Fact]
    public async Task A_won_match_s_pendulum_stopped_on_x2_after_a_watched_advertisement_credits_the_wallet_twice_the_reward()
    {
        await using var rig = await MenuRig.StartAsync(beforeBoot: r => MatchScenes.Register(r.Loop.Scenes));
        var rooms = MatchModule.Of(rig.Servers.GameServer);
        rooms.Content = MatchContent.Default.With(MatchContent.Default.Settings with
        {
            MaxPlayers = 4,
            RoundsPerCycle = 2,
            SwitchInMs = 200,
            NextGameInMs = 300,
            // Rounds a player who stands still survives (red light and the glass bridge want the finish reached).
            GameOrder = [GameType.LavaFloor, GameType.TrafficLight],
        }).WithGames(g => g with
        {
            TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)2 : (ushort)1,
            TimeBeforeBotsAdded = 0,
            CountdownTimerMaxValue = 1,
        });
        rooms.Seed = 5;
        rooms.Time = new FastTime(3);
        rig.RunToHub();
        var player = rig.Backend.FindPlayer(rig.GuestId)!;
        var before = Soft(player);

        var hub = rig.Panel<MainPanel>();
        rig.RunUntil(() => hub.IsOpened && hub.View.StartButton.Interactable);
        rig.Click(hub.View.StartButton);
        WinPanel? win = null;
        rig.RunUntil(() => (win = rig.Loop.Scenes.FindComponent<WinPanel>(true)) is { IsOpened: true }
            && win.PendulumMiniGame.GameObject.ActiveInHierarchy);
        var reward = int.Parse(win!.RewardText.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(reward > 0);
        rig.RunUntil(() => Soft(player) == before + reward);

        // The arrow held over a x2 sector; the advertisement stand-in plays it to the end.
        rig.Ads.QueueShow(AdKind.Rewarded, new ScriptedShowOutcome(ScriptedShow.Watched));
        var pendulum = win.PendulumMiniGame;
        var x2 = pendulum.Sectors.First(s => s.type == PrizeType.Multiply && (int)s.multiply == 2);
        var stopped = new List<int>();
        pendulum.StoppedEvent += stopped.Add;
        pendulum.Arrow.LocalEulerAngles = new Vector3(0, 0, (x2.rangeZ.X + x2.rangeZ.Y) / 2);
        pendulum.OnStopButton();
        rig.RunUntil(() => stopped.Count > 0);

        Assert.Equal(2 * reward, stopped[0]);
        Assert.Equal(before + 2 * reward, Soft(player));
    }

    // The room's clock runs three times as fast, so the short match is over in a couple of seconds.
    private sealed class FastTime(int factor) : TimeProvider
    {
        public override long GetTimestamp() => System.GetTimestamp() * factor;
    }

    private static long Soft(Player player) =>
        player.WalletItems.FirstOrDefault(w => w.CurrencyId == MenuSeed.SoftCurrencyId)?.Quantity ?? 0;
}
