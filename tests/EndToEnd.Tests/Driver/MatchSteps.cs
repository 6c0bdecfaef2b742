using System.Globalization;
using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.MatchView.Arena;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Games;
using Code.MatchView.Hud;
using Code.MatchView.Input;
using Code.MatchView.MatchEnd;
using Code.MatchView.Pendulum;
using DevServer;
using DevServer.Match;
using Engine.Input;
using Engine.Ui;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;

namespace EndToEnd.Tests.Driver;

/// <summary>One played match as the script saw it.</summary>
internal sealed record MatchRun(IReadOnlyList<GameType> Games, bool Won, int Prize)
{
    public RoundChecks Checks { get; init; } = new();
}

/// <summary>What the pendulum paid and the hub's wallet before and after.</summary>
internal sealed record PendulumRun(int Multiplier, int Amount, long WalletBefore, long WalletAfter);

/// <summary>
/// Stretches of a match a script plays through the engine's input: the rounds, steered toward each arena's goal from
/// the arena data and the own character's position, the win or defeat screen, the pendulum, the way home, and the
/// offline "Game_Single" scene.
/// </summary>
internal static class MatchSteps
{
    /// <summary>Three game types whose goals a script can reach: walk on green, keep to a standing island, cross the bridge.</summary>
    public static readonly GameType[] Order = [GameType.RedGreen, GameType.Islands, GameType.ReachFinish];

    public const int Seed = 29;

    /// <summary>The hub's wallet text: the number at the top centre.</summary>
    public static UiText Wallet(ScriptedPlayer p) =>
        p.Loop.Scenes.FindComponent<Code.Menu.MainMenu.MainPanel>()?.View.PlayerMoney.Text ?? throw new InvalidOperationException("no hub");

    public static long WalletValue(ScriptedPlayer p) => long.Parse(p.HubMoney(), CultureInfo.InvariantCulture);

    /// <summary>
    /// A short, fixed match on the local game server: the games in <paramref name="order"/>, one round each, a fixed seed,
    /// a shorter lobby, shorter rounds and pauses, and bots that now and then break a rule (a few fall out, not all).
    /// </summary>
    public static MatchContent ShortMatch(DevServerHost servers, IReadOnlyList<GameType> order)
    {
        var rooms = MatchModule.Of(servers.GameServer);
        var shipped = MatchContent.Default;
        var content = shipped.With(shipped.Settings with
        {
            RoundsPerCycle = order.Count,
            GameOrder = [.. order],
            Seed = Seed,
            // The round-end panel outstays the pause by its card reveal (1.5 s): the next-game panel needs the
            // shipped switch time to be seen on its own.
            NextGameInMs = 2000,
            // Quicker than the red light's grace, so only a bot that breaks the rule walks on red.
            BotReactionMaxMs = 350,
            BotRuleBreakMin = 0.2,
            BotRuleBreakMax = 0.3,
            // As fast as a sprinting player, so most bots cross the red-light field in the short round.
            BotSpeed = 6,
            GreenMinMs = 2500,
            GreenMaxMs = 3500,
            RedMinMs = 1000,
            RedMaxMs = 1500,
        }).WithGames(game => game.GameType switch
        {
            GameType.Lobby => game with { TotalMatchTimeSec = 4, TimeBeforeBotsAdded = 1 },
            // Time enough to sprint over the bridge, and for an island to sink under a player.
            GameType.ReachFinish => game with { TotalMatchTimeSec = 12, CountdownTimerMaxValue = 1 },
            GameType.Islands => game with { TotalMatchTimeSec = 10, CountdownTimerMaxValue = 1 },
            // Red light eliminates whoever has not crossed: time enough to cross the field in the greens.
            GameType.RedGreen => game with { TotalMatchTimeSec = 18, CountdownTimerMaxValue = 1 },
            _ => game with { TotalMatchTimeSec = 8, CountdownTimerMaxValue = 1 },
        });
        rooms.Content = content;
        rooms.Seed = Seed;
        return content;
    }

    /// <summary>Lets the backend serve "UberServer" on, so the hub's Play opens the offline "Game_Single".</summary>
    public static void OfferSingle(DevServerHost servers) =>
        (servers.Meta ?? throw new InvalidOperationException("no local backend")).Backend.EditStorage(storage =>
        {
            var parameter = storage.Parameters!.Single(g => g.Name == Code.Menu.MainMenu.MainPanel.UBER_SERVER);
            parameter.BoolValue = true;
        });

    private static MatchResultPanel? Result(ScriptedPlayer p) => (MatchResultPanel?)p.Opened<WinPanel>() ?? p.Opened<DefeatPanel>();

    /// <summary>
    /// From the match lobby to the win or defeat screen: every round's next-game panel, its HUD mid-round and its
    /// round-end panel saved and checked, the own character steered toward the round's goal in between.
    /// </summary>
    public static async Task<MatchRun> PlayMatchToResult(ScriptedPlayer p, double seconds = 80)
    {
        var scope = p.Loop.Scenes.ActiveScene!.Scope!;
        var content = p.Servers is { } servers ? MatchModule.Of(servers.GameServer).Content ?? MatchContent.Default : MatchContent.Default;
        var stats = Autofac.ResolutionExtensions.Resolve<IGameStatsProvider>(scope);
        var games = new List<GameType>();
        var checks = new RoundChecks();
        try
        {
            var until = Environment.TickCount64 + (long)(seconds * 1000);
            while (true)
            {
                await p.Until(() => p.Opened<NextGameInfoPanel>() != null || Result(p) != null, "the next round or the match's end",
                    Math.Max(1, (until - Environment.TickCount64) / 1000.0));
                if (Result(p) != null) break;
                // The panel names the game the switch brought; the stats hold its set-up.
                var type = content.Parameters[stats.CurrentGameParametersId].GameType;
                games.Add(type);
                await PlayRound(p, type, content.MapOf(type), games.Count, checks);
            }
        }
        finally
        {
            p.Pilot = null;
            ReleaseAll(p);
        }

        var result = Result(p)!;
        await p.Frames(20);
        var won = result is WinPanel;
        using (var image = new Pixels(await p.Screenshot("result")))
        {
            var title = won ? "YOU WIN!" : "YOU ARE OUT";
            Assert.NotNull(p.FindText(title));
            Assert.NotNull(p.FindText(won ? "REWARD" : "CONSOLATION"));
            Shows(image, p.FindText(title)!.GameObject, won ? UiTheme.Success : UiTheme.Danger, 40, $"the {title} title's colour is missing");
            Shows(image, result.RewardText.GameObject, UiTheme.Warning, 15, "the reward's colour is missing");
            Shows(image, result.HomeButton.GameObject, UiTheme.Accent, 1000, "the blue HOME button is missing");
            Assert.True(result.PendulumMiniGame.GameObject.ActiveInHierarchy, "no pendulum: the rewarded advertisement was not ready");
            Shows(image, result.PendulumMiniGame.AdsButton.GameObject, UiTheme.Warning, 1000, "the pendulum's stop button is missing");
        }
        var prize = int.Parse(result.RewardText.Text, CultureInfo.InvariantCulture);
        var settings = content.Settings;
        Assert.Equal(won ? settings.WinReward : content.Games.IntParameter("FixReward"), prize);
        return new MatchRun(games, won, prize) { Checks = checks };
    }

    private static async Task PlayRound(ScriptedPlayer p, GameType type, ArenaData map, int round, RoundChecks checks)
    {
        var name = type.ToString().ToLowerInvariant();
        // The round-end panel closes as the next game is named: the panel then shows on its own.
        var next = await p.Until(() => p.Opened<EndGamePanel>() == null ? p.Opened<NextGameInfoPanel>() : null, $"the next-game panel of {type}");
        Assert.Equal(NextGameInfoPanel.TitleOf(type), next.NextGameText.Text);
        Assert.NotNull(p.FindText("NEXT GAME"));
        using (var image = new Pixels(await p.Screenshot($"next-{round}-{name}")))
        {
            Shows(image, next.NextGameText.GameObject, UiTheme.Warning, 40, "the next game's title colour is missing");
        }

        var hud = await p.Until(() => p.Opened<GameModesHudPanel>() is { TimeToFinishContainer.ActiveSelf: true } h && Result(p) == null ? h : null,
            $"the start of {type}");
        checks.Started(hud);
        var pilot = new Pilot(p, type, map, hud);
        p.Pilot = pilot.Steer;
        var started = Environment.TickCount64;
        var shot = false;
        while (p.Opened<EndGamePanel>() == null && Result(p) == null)
        {
            var playing = Environment.TickCount64 - started;
            if (!shot && ((playing > 2000 && pilot.ClearView()) || playing > 6000))
            {
                shot = true;
                await AssertHud(p, hud, type, pilot);
            }
            await p.NextFrame();
        }
        p.Pilot = null;
        ReleaseAll(p);
        Assert.True(shot || Result(p) is DefeatPanel, $"{type} ended within 2 s");
        if (p.Opened<EndGamePanel>() is not { } end) return;

        // A few frames to draw it, few enough that a slow machine still finds the panel up (the pause is 2 s).
        await p.Frames(3);
        checks.Ended(p, end, type, map);
        using (var image = new Pixels(await p.Screenshot($"round-end-{round}-{name}")))
        {
            Assert.Equal("ROUND OVER", end.EndGameText.Text);
            Assert.Equal("20", end.CurrentRewardText.Text);
            Shows(image, end.AliveText.GameObject, UiTheme.Success, 10, "the alive count's colour is missing");
            Shows(image, end.EndGameText.GameObject, UiTheme.Warning, 40, "the round-over title's colour is missing");
        }
    }

    /// <summary>The HUD of a running round: its texts and colours, and the round's own sign (the doll's light, ...).</summary>
    private static async Task AssertHud(ScriptedPlayer p, GameModesHudPanel hud, GameType type, Pilot pilot)
    {
        var shot = await p.Screenshot("match-" + type.ToString().ToLowerInvariant());
        using var image = new Pixels(shot);
        foreach (var text in new[] { "ALIVE", "DEAD", "TIME", "HEALTH", "MENU" })
            Assert.True(p.FindText(text) != null, $"the HUD's {text} is missing in {type}");
        Assert.Equal("100%", hud.HpPercent.Text);
        Assert.True(int.Parse(hud.AliveCharacters.Text.Text, CultureInfo.InvariantCulture) >= 2);
        Shows(image, hud.HpFill.GameObject, UiTheme.Success, 300, "the HUD's green health bar is missing");
        Shows(image, hud.AliveCharacters.Text.GameObject, UiTheme.Success, 10, "the alive count's colour is missing");
        Shows(image, hud.ToMainMenuButton.GameObject, UiTheme.SurfaceRaised, 500, "the HUD's MENU button is missing");
        Assert.True(pilot.Moved > 1, $"the own character did not move in {type}");
        if (type == GameType.RedGreen)
        {
            var go = hud.DollAllowToMove.ActiveInHierarchy;
            Assert.NotEqual(go, hud.DollNotAllowToMove.ActiveInHierarchy);
            Assert.NotNull(p.FindText(go ? "GO!" : "FREEZE!"));
            var sign = go ? hud.DollAllowToMove : hud.DollNotAllowToMove;
            Shows(image, sign, go ? new Rgba(60, 200, 90) : new Rgba(230, 60, 60), 500, "the doll's light is missing", 40);
        }
    }

    /// <summary>At least <paramref name="atLeast"/> sampled pixels of the widget near the colour.</summary>
    private static void Shows(Pixels image, Engine.GameObject widget, Rgba colour, int atLeast, string what, int tolerance = 16) =>
        Assert.True(image.CountIn(widget, colour, tolerance) >= atLeast, what + ": " + image.Describe(widget));

    private static readonly Key[] Keys = [Key.W, Key.A, Key.S, Key.D, Key.LeftShift];

    private static void ReleaseAll(ScriptedPlayer p)
    {
        foreach (var key in Keys) p.SetKey(key, false);
    }

    /// <summary>
    /// Steers the own character each frame with WASD (and Shift) toward the round's goal, as a player watching the
    /// arena and the HUD would: along the arena's waypoints to the finish, standing still while the doll shows red,
    /// off an island the moment it starts to sink.
    /// </summary>
    private sealed class Pilot(ScriptedPlayer p, GameType type, ArenaData map, GameModesHudPanel hud)
    {
        private const float Arrived = 0.35f;
        private readonly List<Vector2> _route = Route(type, map);
        private Vector2? _from;
        private Vector2 _start;
        private int _leg;
        private byte? _island;
        private readonly HashSet<byte> _sinking = [];
        private bool _escaping;

        /// <summary>No other character stands between the follow camera and the own one, or just beside that line.</summary>
        public bool ClearView()
        {
            if (p.Loop.Scenes.FindComponent<PlayerInputMovement>() is not { } me) return false;
            var at = new Vector2(me.Transform.Position.X, me.Transform.Position.Z);
            var forward = Flat(me.Transform.Forward);
            var right = Flat(me.Transform.Right);
            foreach (var other in p.Loop.Scenes.ActiveScene!.FindComponents<Code.MatchView.Characters.Character>())
            {
                if (other.GameObject == me.GameObject) continue;
                var to = new Vector2(other.Transform.Position.X, other.Transform.Position.Z) - at;
                var ahead = Vector2.Dot(to, forward);
                if (ahead is > -6 and < 1.5f && Math.Abs(Vector2.Dot(to, right)) < 2) return false;
            }
            return true;
        }

        /// <summary>How far the own character has gone from where the round found it.</summary>
        public float Moved { get; private set; }

        private static List<Vector2> Route(GameType type, ArenaData map)
        {
            var route = map.Waypoints.Select(w => new Vector2(w[0], w[2])).ToList();
            if (map.Finish is { } finish) route.Add(new Vector2(finish.Position[0], finish.Position[2] + 0.5f));
            // The bots keep to the waypoints' line; on the wide red-light field a player takes a lane of its own
            // beside them rather than walking in their backs (the bridge of the race leaves no room for one).
            if (type == GameType.RedGreen) route = [.. route.Select(w => w + new Vector2(RedGreenLane, 0))];
            return type is GameType.RedGreen or GameType.ReachFinish ? route : [];
        }

        private const float RedGreenLane = 5;

        public void Steer()
        {
            if (p.Loop.Scenes.FindComponent<PlayerInputMovement>() is not { } me)
            {
                Drive(null, false);
                return;
            }
            var at = new Vector2(me.Transform.Position.X, me.Transform.Position.Z);
            if (_from == null)
            {
                _from = at;
                _start = at;
            }
            Moved = Math.Max(Moved, Vector2.Distance(_start, at));
            var forward = Flat(me.Transform.Forward);
            var right = Flat(me.Transform.Right);
            switch (type)
            {
                case GameType.RedGreen when !hud.DollAllowToMove.ActiveInHierarchy:
                    Drive(null, false);
                    return;
                case GameType.RedGreen or GameType.ReachFinish:
                    Drive(Around(me, at, Along(at)), true, forward, right);
                    return;
                case GameType.Islands:
                    Drive(Island(at), true, forward, right);
                    // A sinking island takes its riders down with it, and the next one's side soon stands in the
                    // way: jump across.
                    if (_escaping && p.FrameCount % 6 == 0) p.Input.Script.Tap(Key.Space);
                    return;
                default:
                    Drive(null, false);
                    return;
            }
        }

        /// <summary>Toward the route's next point, pulled back onto the line between the last two (a bridge has no rails).</summary>
        private Vector2? Along(Vector2 at)
        {
            while (_leg < _route.Count && Vector2.Distance(at, _route[_leg]) < Arrived)
            {
                _from = _route[_leg];
                _leg++;
            }
            if (_leg >= _route.Count) return null;
            var to = _route[_leg];
            var line = to - _from!.Value;
            if (line.LengthSquared() < 1e-4f) return to - at;
            var tangent = Vector2.Normalize(line);
            var normal = new Vector2(-tangent.Y, tangent.X);
            var off = Vector2.Dot(at - _from.Value, normal);
            var ahead = Vector2.Dot(to - at, tangent);
            return ahead < 1 ? to - at : tangent - normal * Math.Clamp(off * 3, -1, 1);
        }

        /// <summary>Past a character standing in the way, as a player would, rather than pressing into its back.</summary>
        private Vector2? Around(PlayerInputMovement me, Vector2 at, Vector2? way)
        {
            if (way is not { } wanted || wanted.LengthSquared() < 1e-6f) return way;
            var along = Vector2.Normalize(wanted);
            var side = new Vector2(-along.Y, along.X);
            foreach (var other in p.Loop.Scenes.ActiveScene!.FindComponents<Code.MatchView.Characters.Character>())
            {
                if (other.GameObject == me.GameObject) continue;
                var to = new Vector2(other.Transform.Position.X, other.Transform.Position.Z) - at;
                var lateral = Vector2.Dot(to, side);
                if (Vector2.Dot(to, along) is > 0 and < 1.6f && Math.Abs(lateral) < 1)
                    return along - (side * (lateral >= 0 ? 1 : -1));
            }
            return way;
        }

        /// <summary>The centre of the island underfoot; once it sinks, the nearest standing island that touches it.</summary>
        private Vector2? Island(Vector2 at)
        {
            var islands = p.Loop.Scenes.ActiveScene!.FindComponents<IslandsPlatform>();
            bool Sinking(byte index) => islands.Any(i => i.Index == index && i.IsBroken);
            var under = map.Islands.FirstOrDefault(i => i.Box.Covers(at.X, at.Y));
            _escaping = under != null && Sinking(under.Index);
            foreach (var island in islands)
                if (island.IsBroken && _sinking.Add(island.Index))
                    p.Loop.Log.Info($"[MatchSteps] island {island.Index} sinks; the own character is over {under?.Index.ToString(CultureInfo.InvariantCulture) ?? "water"}");
            if (_island is { } chosen && !Sinking(chosen))
                return Aim(map.Islands.First(i => i.Index == chosen), at);
            if (under != null && !Sinking(under.Index))
            {
                _island = under.Index;
                return Aim(under, at);
            }
            var standing = map.Islands.Where(i => !Sinking(i.Index)).ToList();
            if (standing.Count == 0) return null;
            var from = under ?? standing[0];
            var next = standing.Where(i => Touches(i.Box, from.Box)).DefaultIfEmpty(standing[0])
                .MinBy(i => Vector2.Distance(Centre(i), at))!;
            p.Loop.Log.Info($"[MatchSteps] over to island {next.Index}");
            _island = next.Index;
            return Aim(next, at);
        }

        private static Vector2 Centre(ArenaTile island) => new(island.Box.Position[0], island.Box.Position[2]);

        private static Vector2? Aim(ArenaTile island, Vector2 at) => Vector2.Distance(Centre(island), at) < Arrived ? null : Centre(island) - at;

        private static bool Touches(ArenaBox a, ArenaBox b)
        {
            var dx = Math.Abs(a.Position[0] - b.Position[0]) - (a.Size[0] + b.Size[0]) / 2;
            var dz = Math.Abs(a.Position[2] - b.Position[2]) - (a.Size[2] + b.Size[2]) / 2;
            // Side by side along one axis, overlapping along the other: a step across, not a jump over water.
            return (Math.Abs(dx) < 0.1f && dz < -0.5f) || (Math.Abs(dz) < 0.1f && dx < -0.5f);
        }

        private static Vector2 Flat(Vector3 v) => new Vector2(v.X, v.Z) is { } flat && flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;

        private void Drive(Vector2? direction, bool sprint, Vector2 forward = default, Vector2 right = default)
        {
            if (direction is not { } d || d.LengthSquared() < 1e-6f)
            {
                ReleaseAll(p);
                return;
            }
            d = Vector2.Normalize(d);
            // Eight ways, as the keys give them: a key is held when the wanted way leans more than 22.5 degrees toward it.
            const float lean = 0.38f;
            var ahead = Vector2.Dot(d, forward);
            var side = Vector2.Dot(d, right);
            p.SetKey(Key.W, ahead > lean);
            p.SetKey(Key.S, ahead < -lean);
            p.SetKey(Key.D, side > lean);
            p.SetKey(Key.A, side < -lean);
            p.SetKey(Key.LeftShift, sprint);
        }
    }

    /// <summary>
    /// On the win or defeat screen: stops the pendulum's arrow on a multiplier, watches the advertisement, takes the
    /// multiplied reward and goes home; the hub's wallet grows by it.
    /// </summary>
    public static async Task<PendulumRun> CollectPendulumAndReturnToHub(ScriptedPlayer p, MatchRun match, long walletBefore)
    {
        var result = Result(p) ?? throw new InvalidOperationException("no win or defeat screen");
        var pendulum = result.PendulumMiniGame;
        var stop = pendulum.AdsButton.GameObject;
        Assert.NotNull(p.FindText("WATCH AD & STOP"));
        // A player watches the arrow and lets go of the button while it points at a multiplier's middle.
        var at = ScriptedPlayer.Centre(stop);
        p.Input.SetPointer(at, false);
        await p.NextFrame();
        p.Input.SetPointer(at, true);
        await p.NextFrame();
        await p.Until(() => pendulum.GetSectorPrize() is { type: PrizeType.Multiply, multiply: >= 3 } sector
            && Math.Abs(pendulum.Arrow.LocalEulerAngles.Z - (sector.rangeZ.X + sector.rangeZ.Y) / 2) < 4, "the arrow on x3 or x5");
        using (var image = new Pixels(await p.Screenshot("pendulum")))
        {
            // The arrow turns about its pivot; its rectangle is the unturned one.
            Shows(image, pendulum.GameObject, UiTheme.Danger, 50, "the pendulum's red arrow is missing", 24);
            Shows(image, pendulum.PrizeText.GameObject, UiTheme.Warning, 10, "the pendulum's prize colour is missing");
        }
        var multiplier = (int)pendulum.GetSectorPrize().multiply;
        p.Input.SetPointer(at, false);
        await p.Frames(2);
        Assert.False(pendulum.IsOn, "the pendulum did not stop");
        Assert.Equal($"x{multiplier}", pendulum.MultiplyText.Text);

        // The rewarded advertisement, watched to its end and closed.
        await p.Until(() => p.Loop.Scenes.FindComponent<Code.App.Services.Platform.AdOverlay>(), "the rewarded advertisement");
        await p.Screenshot("pendulum-ad");
        await Steps.CloseAdvertisements(p, () => p.Opened<MiniGameWonPanel>() != null, "the mini-game's prize");
        var won = p.Opened<MiniGameWonPanel>()!;
        await p.Frames(10);
        using (var image = new Pixels(await p.Screenshot("pendulum-won")))
        {
            Assert.NotNull(p.FindText("YOU GOT"));
            Assert.Equal(multiplier * match.Prize, won.Amount);
            Assert.Equal(won.Amount.ToString(CultureInfo.InvariantCulture), won.AmountText.Text);
            Shows(image, won.AmountText.GameObject, UiTheme.Warning, 50, "the amount's colour is missing");
            Shows(image, won.GetButton.GameObject, UiTheme.Success, 1000, "the green GET button is missing");
        }
        await p.Click(won.GetButton.GameObject);
        await Steps.ReachHub(p);
        var expected = walletBefore + won.Amount;
        await p.Until(() => WalletValue(p) == expected, $"the wallet at {expected} (shows {Wallet(p).Text})");
        using (var image = new Pixels(await p.Screenshot("hub-after")))
        {
            var play = p.FindButton("Play") ?? throw new InvalidOperationException("no Play button");
            Shows(image, play.GameObject, UiTheme.Success, 1000, "the hub's green Play button is missing");
            Shows(image, Wallet(p).GameObject, UiTheme.Text, 10, "the wallet's number is not drawn", 40);
        }
        return new PendulumRun(multiplier, won.Amount, walletBefore, WalletValue(p));
    }

    /// <summary>
    /// From the hub into the offline "Game_Single" (the backend must serve "UberServer" on, see <see cref="OfferSingle"/>):
    /// its loader, the own character spawned locally and walked with the keys, and Esc's leave dialog back to the hub.
    /// </summary>
    public static async Task PlaySingle(ScriptedPlayer p)
    {
        await p.Click("Play");
        await Steps.CloseAdvertisements(p, () => p.Loop.Scenes.GetScene(CustomSceneNames.GameSingle) != null, "the offline scene");
        await p.Until(() => p.FindText("Loading…"), "the offline scene's loader");
        await p.Screenshot("single-loading");
        var me = await p.Until(() => p.Loop.Scenes.FindComponent<PlayerInputMovement>(), "the own character in the offline scene");
        Assert.Null(p.Loop.Scenes.GetScene(CustomSceneNames.Game));
        var spawn = me.Transform.Position;
        Assert.True(Vector3.Distance(spawn, new Vector3(16, 1, -36)) < 1, $"spawned at {spawn}");
        await p.Hold(60, Key.W, Key.D);
        await p.Frames(10);
        var moved = Vector3.Distance(spawn with { Y = 0 }, me.Transform.Position with { Y = 0 });
        Assert.True(moved > 1, $"the own character moved {moved} units");
        var input = p.Opened<PlayerInputPanel>() ?? throw new InvalidOperationException("no input panel in the offline scene");
        using (var image = new Pixels(await p.Screenshot("single")))
        {
            Assert.NotNull(p.FindText(PlayerInputPanel.ControlsHint));
            Shows(image, input.JumpButton.GameObject, new Rgba(70, 150, 240), 300, "the blue Jump button is missing", 30);
            Assert.True(image.Count(0, 0, 1, 0.3f, c => Pixels.Near(c, Code.MatchView.Scene.MatchScenes.Sky, 30)) > 5000, "the sky is missing");
        }

        await p.Tap(Key.Escape);
        var leave = await p.Until(() => p.Opened<ReturnToMenuPanel>(), "the leave dialog");
        await p.Frames(5);
        using (var image = new Pixels(await p.Screenshot("single-leave")))
        {
            Assert.NotNull(p.FindText("LEAVE THE MATCH?"));
            Shows(image, leave.YesButton.GameObject, UiTheme.Danger, 1000, "the red YES button is missing");
        }
        await p.Click(leave.YesButton.GameObject);
        await Steps.ReachHub(p);
        Assert.Null(p.Loop.Scenes.GetScene(CustomSceneNames.GameSingle));
    }
}
