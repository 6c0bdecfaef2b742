/*
 * Tests the mode logics, the platform tracker and the lava sign without a server: each logic sits
 * on its own arena object, and enabling that object starts a game while disabling it ends one. The
 * constructor installs fakes for the services the logics need, then each test builds an arena
 * while inactive, enables it, and raises server events on the fake room. Results are read from the
 * logic, the HUD and panel journals, the sent events and the log lines. Scene work goes through
 * OnMain, and countdowns move only when the host is stepped.
 */
using Code.App.Services;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.MatchView.Arena;
using Code.MatchView.Games;
using Code.MatchView.Hud;
using Code.Network;
using Code.Network.Repositories;
using Code.App.Options;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common.Logging;

namespace Game.Tests.Match;

public sealed class ModeLogicTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly RoomState _room = new();
    private readonly FakeHud _hud = new();
    private readonly FakePanels _panels = new();
    private readonly FakeVibration _vibration = new();
    /// <summary>
    /// Character 1 is the own one throughout, so steps by other indices stand for other players.
    /// </summary>
    private readonly FixedRoomInfo _me = new() { MyCharacterIndex = 1 };
    private readonly FakeConnectionStatus _status = new();
    private readonly LobbyPanelDataProvider _lobby = new();
    private readonly FakeParameters _parameters = new();
    /// <summary>
    /// Set in the constructor because it needs the rig's log, and a field initialiser cannot read
    /// another instance field.
    /// </summary>
    private readonly CharacterOnPlatformProvider _tracker;

    /// <summary>
    /// Passes the test's own fakes to the container, so that what a logic writes is what the test
    /// reads.
    /// </summary>
    private sealed class Installer(ModeLogicTests t) : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Instance<IRoomApi>(t._room.Room);
            b.Instance<ITalvexLogger>(t._room.Logger);
            b.Instance<IGameModesPanelDataProvider>(t._hud);
            b.Instance<IPanelController>(t._panels);
            b.Instance<IVibrationService>(t._vibration);
            b.Instance<IMyRoomInfoProvider>(t._me);
            b.Instance<IConnectionStatusProvider>(t._status);
            b.Instance<ILobbyPanelDataProvider>(t._lobby);
            b.Instance<IGlobalParameterProvider>(t._parameters);
            b.Instance<IRepositoryContainer>(t._room.Container);
            b.Instance<ICharacterOnPlatformProvider>(t._tracker);
            b.Instance<IMatchRequestSender>(new MatchRequestSender(t._room.Room));
        }
    }

    public ModeLogicTests()
    {
        // The tracker must exist before the install, as the installer reads it from this instance.
        // The install in turn must come before any arena is built.
        _tracker = new CharacterOnPlatformProvider(_rig.Loop.Log);
        _rig.Loop.Injection.Install(new Installer(this));
    }

    public void Dispose() => _rig.Dispose();

    private (GameObject Arena, T Logic) Arena<T>(Action<GameObject, T>? setup = null) where T : ModeLogicBase, new()
    {
        return _rig.OnMain(() =>
        {
            var arena = new GameObject(typeof(T).Name);
            // Deactivated before the component is added, so that setup can fill in platforms and
            // listeners before the logic is first enabled.
            arena.SetActive(false);
            var logic = arena.AddComponent<T>();
            setup?.Invoke(arena, logic);
            return (arena, logic);
        });
    }

    private static T Part<T>(GameObject arena, string name) where T : Component, new() =>
        new GameObject(name, arena).AddComponent<T>();

    /// <summary>
    /// Ends enabled: times = 3 gives three on and off rounds and then a fourth enable. A handler
    /// left behind by a disable would therefore be counted several times.
    /// </summary>
    private void Toggle(GameObject arena, int times)
    {
        for (var i = 0; i < times; i++)
        {
            _rig.OnMain(() => arena.SetActive(true));
            _rig.OnMain(() => arena.SetActive(false));
        }

        _rig.OnMain(() => arena.SetActive(true));
    }

    [Fact]
    public void Every_logic_holds_one_registration_per_handler_after_repeated_enables_and_none_when_disabled()
    {
        // The fragile platforms logic asks for its safe list when enabled, so an answer has to be
        // ready.
        _room.Room.Answer(_ => new GetSafePlatformsResponse());
        var logics = new List<(GameObject Arena, ModeLogicBase Logic, int Handlers)>();
        void Add<T>(int handlers) where T : ModeLogicBase, new()
        {
            var (arena, logic) = Arena<T>();
            logics.Add((arena, logic, handlers));
        }

        // The numbers are the handlers each logic must hold while enabled. They add up to 3 + 1 +
        // 2 + 2 + 1 + 1 + 1 = 11, the figure used against the baseline, so a changed entry changes
        // that sum too.
        Add<TrafficLightModeLogic>(3);
        Add<FragilePlatformsModeLogic>(1);
        Add<LavaModeLogic>(2);
        Add<DollLightModeLogic>(2);
        Add<MeatRoomModeLogic>(1);
        Add<IslandsModeLogic>(1);
        Add<LobbyModeLogic>(1);
        // Taken while all arenas are still inactive, so it holds only registrations made by
        // others.
        var baseline = _room.Room.HandlerCount;

        foreach (var (arena, _, _) in logics) Toggle(arena, 3);
        _rig.Host.Step();

        // Checked twice on purpose: the logic's own count shows its bookkeeping, and the room's
        // count shows what is really registered.
        foreach (var (_, logic, handlers) in logics) Assert.Equal(handlers, logic.HandlerCount);
        Assert.Equal(baseline + 11, _room.Room.HandlerCount);
        foreach (var (arena, _, _) in logics) _rig.OnMain(() => arena.SetActive(false));
        Assert.Equal(baseline, _room.Room.HandlerCount);
    }

    [Fact]
    public void Traffic_light_colours_tiles_logs_a_missing_one_counts_down_below_zero_and_stops_at_the_light()
    {
        var (arena, logic) = Arena<TrafficLightModeLogic>((a, l) =>
        {
            for (byte i = 0; i < 3; i++) l.Platforms.Add(Part<TrafficLightPlatform>(a, "tile" + i));
            // The index is what server events refer to; it must be set before the arena is
            // enabled.
            for (byte i = 0; i < 3; i++) l.Platforms[i].Index = i;
            l.Light = Part<TrafficLight>(a, "light");
        });
        _rig.OnMain(() => arena.SetActive(true));
        // Puts the own character on tile 2, so that the colour of this tile is the one reported to
        // the HUD as "mine".
        _rig.OnMain(() => _tracker.CharacterStepOnPlatform(1, logic.Platforms[2].GameObject, PlatformType.TrafficLight));
        _hud.Journal.Clear();

        // The event names tiles 0 and 2 of three. Tile 1 is logged as missing, yet tile 2 after it
        // is still coloured, so a gap must not end the loop.
        _rig.OnMain(() => _room.Room.Raise(new PlatformColorEvent
        {
            Platforms = new() { [0] = TrafficLightColor.Red, [2] = TrafficLightColor.Green },
        }));
        Assert.Equal(["OnPlatformColorsEvent error: no platform 1 in server event"], _room.Logger.Lines);
        Assert.Equal(TrafficLightColor.Red, logic.Platforms[0].CurrentColor);
        Assert.Equal(["mine Green"], _hud.Journal);

        _hud.Journal.Clear();
        _rig.OnMain(() => _room.Room.Raise(new NextColorEvent { NextColor = TrafficLightColor.Yellow, ColorChangeInMs = 3000 }));
        Assert.True(logic.Light!.IsBlinking);
        Assert.InRange(logic.GetTimer(), 2.9f, 3.01f);
        // 200 frames of 1/50 s are 4 seconds, which takes the 3 second timer to about -1. It is
        // not held at zero here; only the activation below resets it.
        for (var i = 0; i < 200; i++) _rig.Host.Step(1f / 50f);
        Assert.InRange(logic.GetTimer(), -1.1f, -0.9f);
        Assert.Contains("light Yellow", _hud.Journal);

        _hud.Journal.Clear();
        // The activation ends both the countdown and the blinking. The exact journal after one
        // more frame shows that no further timer value is written.
        _rig.OnMain(() => _room.Room.Raise(new LightActivatedEvent { Color = TrafficLightColor.Yellow }));
        _rig.Host.Step();
        Assert.Equal(["activate", "timer 0"], _hud.Journal);
        Assert.False(logic.Light.IsBlinking);

        _hud.Journal.Clear();
        // Disabling clears what the HUD shows: the entries without a colour are the emptied ones,
        // and the timer goes back to 0.
        _rig.OnMain(() => arena.SetActive(false));
        Assert.Null(logic.Light.Color);
        Assert.Equal(["mine ", "light ", "timer 0"], _hud.Journal);
    }

    [Fact]
    public void Platforms_break_both_twins_on_an_unsafe_own_step_and_on_a_server_crack_but_hold_on_a_safe_one()
    {
        // The safe platform carries index 9, while the local tile on row 2, place 0 has index 2.
        // That tile still counts as safe, so the match goes by row and place and not by index.
        _room.Room.Answer(_ => new GetSafePlatformsResponse
        {
            SafePlatforms = [new PlatformInfo { Index = 9, Row = 2, IndexInRow = 0, IsSafe = true }],
        });
        var (arena, logic) = Arena<FragilePlatformsModeLogic>((a, l) =>
        {
            // Tiles 0 and 1 share row 1, place 1 and form the twins. Tile 2 is the safe one, and
            // tile 3 is left for the server's crack.
            foreach (var (index, row, place) in new (byte, byte, byte)[] { (0, 1, 1), (1, 1, 1), (2, 2, 0), (3, 3, 3) })
            {
                var p = Part<FragilePlatform>(a, "p" + index);
                (p.Index, p.Row, p.IndexInRow) = (index, row, place);
                l.Platforms.Add(p);
            }
        });
        _rig.OnMain(() => arena.SetActive(true));

        // Neither step may send anything: the first is the own character on a safe tile, the
        // second is character 7 on an unsafe one, which is for that player's client to report.
        _rig.OnMain(() => _tracker.CharacterStepOnPlatform(1, logic.Platforms[2].GameObject, PlatformType.Fragile));
        _rig.OnMain(() => _tracker.CharacterStepOnPlatform(7, logic.Platforms[0].GameObject, PlatformType.Fragile));
        Assert.Empty(_room.Room.Sent);
        _rig.OnMain(() => _tracker.CharacterStepOnPlatform(1, logic.Platforms[0].GameObject, PlatformType.Fragile));

        var sent = _room.Room.Sent.Cast<PlatformCrackedEvent>().Select(e => (e.Row, e.IndexInRow)).ToArray();
        // One event goes out per twin, and both carry the same row and place.
        Assert.Equal([((byte)1, (byte)1), ((byte)1, (byte)1)], sent);
        Assert.True(logic.Platforms[0].IsBroken && logic.Platforms[1].IsBroken);
        Assert.False(logic.Platforms[2].IsBroken);

        // A crack from the server breaks the tile without an own step. The second event matches no
        // tile and must only be logged.
        _rig.OnMain(() => _room.Room.Raise(new PlatformCrackedEvent(3, 3)));
        _rig.OnMain(() => _room.Room.Raise(new PlatformCrackedEvent(5, 5)));
        Assert.True(logic.Platforms[3].IsBroken);
        Assert.Equal(["OnCracked error: no platform on row 5 and index 5"], _room.Logger.Lines);

        // A new enable is a new game, so tiles broken in the last one must be whole again.
        _rig.OnMain(() => arena.SetActive(false));
        _rig.OnMain(() => arena.SetActive(true));
        Assert.All(logic.Platforms, p => Assert.False(p.IsBroken));
    }

    [Fact]
    public void A_platforms_logic_disabled_before_its_safe_list_arrives_does_not_take_it_or_listen_to_steps()
    {
        // Left open so that the answer arrives only after the logic has been enabled and disabled
        // again.
        var answer = new TaskCompletionSource<GetSafePlatformsResponse>();
        _room.Room.AnswerLater(_ => answer.Task);
        var (arena, logic) = Arena<FragilePlatformsModeLogic>((a, l) =>
        {
            var p = Part<FragilePlatform>(a, "p");
            l.Platforms.Add(p);
        });
        _rig.OnMain(() => arena.SetActive(true));
        _rig.OnMain(() => arena.SetActive(false));

        // The late answer names no safe platform. If the logic took it and began to listen, the
        // step below by the own character would break the tile and send a crack.
        _rig.OnMain(() => answer.SetResult(new GetSafePlatformsResponse()));
        _rig.Host.Step();
        _rig.OnMain(() => _tracker.CharacterStepOnPlatform(1, logic.Platforms[0].GameObject, PlatformType.Fragile));

        Assert.Empty(_room.Room.Sent);
        Assert.False(logic.Platforms[0].IsBroken);
    }

    [Fact]
    public void Tracker_raises_one_step_per_platform_until_a_step_off_and_logs_unknown_platforms()
    {
        var events = new List<string>();
        _tracker.CharacterStepOnPlatformEvent += (c, p) => events.Add($"on {c} {p}");
        _tracker.CharacterStepOffPlatformEvent += c => events.Add($"off {c}");
        _rig.OnMain(() =>
        {
            var tile = new GameObject("tile").AddComponent<TrafficLightPlatform>();
            tile.Index = 4;
            // Only the traffic light list is filled, so the same object is unknown when it is
            // later stepped on as a fragile platform.
            _tracker.SetTrafficLightPlatforms([tile]);
            _tracker.CharacterStepOnPlatform(2, tile.GameObject, PlatformType.TrafficLight);
            // A repeated step on the same tile raises nothing; the step off at the end of this
            // pair makes the next step count as new again.
            _tracker.CharacterStepOnPlatform(2, tile.GameObject, PlatformType.TrafficLight);
            Assert.Equal((byte)4, _tracker.GetPlatformByCharacterIndex(2, PlatformType.TrafficLight));
            Assert.Null(_tracker.GetPlatformByCharacterIndex(2, PlatformType.Fragile));
            _tracker.CharacterStepOffPlatform(2);
            _tracker.CharacterStepOnPlatform(2, tile.GameObject, PlatformType.TrafficLight);
            _tracker.CharacterStepOnPlatform(2, tile.GameObject, PlatformType.Fragile);
        });

        // Three events from four steps on and one step off: the repeat is swallowed, and the
        // fragile step is logged with the object's name instead of raised.
        Assert.Equal(["on 2 4", "off 2", "on 2 4"], events);
        Assert.Contains(_rig.Log.Lines, l => l.Message.Contains("Step on unknown platform: tile"));
    }

    [Fact]
    public void Lava_follows_the_height_and_returns_to_its_start_when_the_game_ends()
    {
        var (arena, logic) = Arena<LavaModeLogic>((a, l) =>
        {
            var lava = new GameObject("lava", a);
            // The start differs from zero on each axis, so the checks show that a rise changes
            // only Y, from -3 to 4.5, and that disabling brings the whole position back.
            lava.Transform.Position = new(1, -3, 2);
            l.LavaTransform = lava.Transform;
        });
        _rig.OnMain(() => arena.SetActive(true));
        _rig.OnMain(() => _room.Room.Raise(new LavaRaiseEvent { CurrentY = 4.5f }));
        Assert.Equal(new System.Numerics.Vector3(1, 4.5f, 2), logic.LavaTransform!.Position);
        _rig.OnMain(() => arena.SetActive(false));
        Assert.Equal(new System.Numerics.Vector3(1, -3, 2), logic.LavaTransform.Position);
    }

    [Fact]
    public void Lava_counts_down_to_its_announced_rise_then_rises_and_forgets_both_when_the_game_ends()
    {
        var (arena, logic) = Arena<LavaModeLogic>((a, l) => l.LavaTransform = new GameObject("lava", a).Transform);
        // The HUD's sign beside it, reading the logic as the HUD does.
        var sign = _rig.OnMain(() =>
        {
            var hud = new GameObject("hud");
            var (banner, label) = Code.MatchView.Hud.HudBanner.Create(hud, "LavaBanner", Engine.Ui.Rgba.Black, LavaBanner.RisingKey, "rising");
            var s = hud.AddComponent<LavaBanner>();
            (s.Banner, s.Label) = (banner, label);
            return s;
        });
        _rig.OnMain(() => arena.SetActive(true));
        _rig.Host.Step();
        // Null means no rise is announced, which differs from 0, where the countdown has run out
        // and the rise is awaited.
        Assert.Null(logic.SecondsToRise);
        Assert.False(sign.Banner.ActiveSelf);
        _rig.OnMain(() => _room.Room.Raise(new LavaRaiseScheduledEvent { LavaRaiseInMs = 3000 }));
        Assert.InRange(logic.SecondsToRise!.Value, 2.9f, 3.01f);
        // After one frame about 2.98 s are left and the sign says 3; after 50 more, about 1.98 s
        // and it says 2. Dropping the fraction would show 2 and 1.
        _rig.Host.Step(1f / 50f);
        Assert.True(sign.Banner.ActiveSelf);
        Assert.Equal("LAVA RISES IN 3", sign.Label.Text.Text);
        for (var i = 0; i < 50; i++) _rig.Host.Step(1f / 50f);
        Assert.InRange(logic.SecondsToRise!.Value, 1.9f, 2.05f);
        Assert.Equal("LAVA RISES IN 2", sign.Label.Text.Text);
        // By now about 4 seconds have passed on a 3 second countdown. It stops at 0, unlike the
        // traffic light's timer, and the lava does not count as rising until the server's raise
        // event comes.
        for (var i = 0; i < 150; i++) _rig.Host.Step(1f / 50f);
        Assert.Equal(0f, logic.SecondsToRise);
        Assert.False(logic.IsRising);

        _rig.OnMain(() => _room.Room.Raise(new LavaRaiseEvent { CurrentY = 0.5f }));
        Assert.True(logic.IsRising);
        Assert.Null(logic.SecondsToRise);
        _rig.Host.Step();
        Assert.Equal("THE LAVA RISES - CLIMB!", sign.Label.Text.Text);
        // A game that ended during a rise must not leave its state to the next one, so both values
        // and the banner are checked after the new enable.
        _rig.OnMain(() => arena.SetActive(false));
        _rig.OnMain(() => arena.SetActive(true));
        Assert.False(logic.IsRising);
        Assert.Null(logic.SecondsToRise);
        _rig.Host.Step();
        Assert.False(sign.Banner.ActiveSelf);
    }

    /// <summary>
    /// The value 7 is not a known light: it must leave the doll as it was and write nothing to the
    /// HUD, which the null stands for.
    /// </summary>
    [Theory]
    [InlineData(LightType.Red, "doll False", DollRotator.RotationDirection.Forward)]
    [InlineData(LightType.Green, "doll True", DollRotator.RotationDirection.Back)]
    [InlineData((LightType)7, null, DollRotator.RotationDirection.Back)]
    public void Doll_turns_and_tells_the_hud_only_on_red_and_green(LightType type, string? hud, DollRotator.RotationDirection direction)
    {
        var journal = new List<string>();
        var (arena, logic) = Arena<DollLightModeLogic>((a, l) =>
        {
            l.Doll = Part<DollRotator>(a, "doll");
            // The doll starts turned back, so red is the case that shows a turn. Green ends in the
            // same direction as it began and is told apart by its HUD entry.
            l.Doll.RotateBack();
            l.onPrepareToGame.AddListener(() => journal.Add("prepare"));
            l.onGameStarted.AddListener(() => journal.Add("started"));
        });
        _rig.OnMain(() => arena.SetActive(true));
        // A positive countdown fires the prepare event and zero fires the start, each once.
        _rig.OnMain(() => _room.Room.Raise(new CountDownEvent { CountDownTimer = 2 }));
        _rig.OnMain(() => _room.Room.Raise(new CountDownEvent { CountDownTimer = 0 }));
        _rig.OnMain(() => _room.Room.Raise(new DollEvent { Type = type }));

        Assert.Equal(["prepare", "started"], journal);
        Assert.Equal(hud == null ? [] : [hud], _hud.Journal);
        Assert.Equal(direction, logic.Doll!.Direction);
    }

    [Fact]
    public void Meat_room_light_and_islands_follow_their_events()
    {
        var lights = new List<bool>();
        var (meat, _) = Arena<MeatRoomModeLogic>((_, l) =>
        {
            l.onLightOn.AddListener(() => lights.Add(true));
            l.onLightOff.AddListener(() => lights.Add(false));
        });
        var (islands, logic) = Arena<IslandsModeLogic>((a, l) =>
        {
            var island = Part<IslandsPlatform>(a, "island");
            island.Index = 3;
            l.Platforms = [island];
        });
        _rig.OnMain(() => { meat.SetActive(true); islands.SetActive(true); });

        _rig.OnMain(() => _room.Room.Raise(new LightStateChangedEvent { IsOn = true }));
        _rig.OnMain(() => _room.Room.Raise(new LightStateChangedEvent { IsOn = false }));
        // Island 3 exists and 8 does not. The unknown one is only logged, so a single vibration is
        // expected for the two events.
        _rig.OnMain(() => _room.Room.Raise(new DestroyIslandEvent { PlatformIndex = 3, DestroyInMs = 1500 }));
        _rig.OnMain(() => _room.Room.Raise(new DestroyIslandEvent { PlatformIndex = 8 }));

        Assert.Equal([true, false], lights);
        Assert.True(meat.GetComponent<MeatRoomModeLogic>()!.IsLightOff);
        Assert.Contains(_rig.Log.Lines, l => l.Message == "Light changed to True");
        Assert.Equal([VibrationEvent.Explosion], _vibration.Events);
        Assert.Equal(1500, logic.Platforms[0].LastDestroyInMs);
        Assert.Equal(["OnIslandDestroyed error: no island 8"], _room.Logger.Lines);
        _rig.OnMain(() => { islands.SetActive(false); islands.SetActive(true); });
        Assert.False(logic.Platforms[0].IsBroken);
    }

    [Fact]
    public void Lobby_enabled_before_the_room_opens_its_panel_in_the_first_connected_frame_and_counts_players()
    {
        // Set before the arena is enabled, so that the logic starts without a room and has to wait
        // for the connection in its frames.
        _status.IsConnectedToRoom = false;
        _parameters.Values["MaxPlayers"] = 8;
        var (arena, _) = Arena<LobbyModeLogic>();
        _rig.OnMain(() => arena.SetActive(true));
        _rig.Host.Step();
        Assert.Empty(_panels.Journal);
        // The player limit is taken from the parameters without waiting for the room; only the
        // panel waits.
        Assert.Equal(8, _lobby.MaxPlayerNumbers);

        _status.IsConnectedToRoom = true;
        _rig.Host.Step();
        Assert.Equal(["open LobbyPanel"], _panels.Journal);
        // The count is checked after a timer event, which follows each added player. With one
        // player the lobby waits, and with two it counts down to the start.
        _room.Players.Add(RoomState.Player(0));
        _rig.OnMain(() => _room.Room.Raise(new GameTimerEvent { TimerValue = 12 }));
        Assert.Equal((12, 1, CurrentLobbyState.WaitingForPlayers), (_lobby.CurrentTimer, _lobby.CurrentPlayerNumbers, _lobby.State));
        _room.Players.Add(RoomState.Player(1));
        _rig.OnMain(() => _room.Room.Raise(new GameTimerEvent { TimerValue = 11 }));
        Assert.Equal(CurrentLobbyState.CountingToStart, _lobby.State);

        _rig.OnMain(() => arena.SetActive(false));
        Assert.Equal(["open LobbyPanel", "close LobbyPanel"], _panels.Journal);
    }
}
