/*
 * Steps a headless engine whose only scene holds the HUD panel, fed by stub services that return
 * constant values. Setup installs the services, loads the scene, opens the panel, raises the game
 * switch and the light colour, and lets the frames settle before checking the texts. The measured
 * method then only steps the host, so its cost is that of a frame in which nothing new arrives.
 */
using BenchmarkDotNet.Attributes;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.MatchView.Hud;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common.Logging;

namespace Bench;

/// <summary>
/// One engine frame with the match HUD open on the traffic-light game, its timers, counts and health unchanged since
/// the last frame (goal: no allocation, since the HUD writes only the values that changed).
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmark
{
    private HeadlessHost _host = null!;
    private GameModesHudPanel _hud = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var loop = _host.Loop;
        var data = new SteadyHud();
        var switcher = new Switcher();
        loop.Injection.Install(new Services(data, switcher));
        // The factory runs when the scene loads, which is why the panel field is set only after
        // the load below has been stepped.
        loop.Scenes.Register("Hud", scene => _hud = GameModesHudPanel.Create(PanelScreen.Create(scene.Loop, "MatchUI")), typeof(SceneServices));
        var scene = loop.Scenes.LoadAsync("Hud");
        // The load needs the loop to advance: reading its result before it has finished would
        // block the thread that does the stepping.
        _host.Step();
        var panels = scene.Result.FindComponent<IPanelController>(true)!;
        panels.Open<GameModesHudPanel>(true, new Dictionary<string, object> { ["CountDown"] = (byte)3 });
        _host.Step();
        // Events reach only handlers already subscribed, so the switch and the colour are raised
        // after the panel has opened and had a frame.
        switcher.Raise(new SwitchGameInfo(GameType.TrafficLight));
        data.SetTrafficLightColor(TrafficLightColor.Red);
        for (var i = 0; i < 120; i++)
            _host.Step();
        // Stops the run if the panel is hidden or shows other values, since a closed HUD would
        // give a flatteringly cheap frame. Health of 73.9 out of 100 must read 73%, so the text
        // drops the fraction; rounding would give 74%.
        if (!_hud.GameObject.ActiveInHierarchy || _hud.HpPercent.Text != "73%" || _hud.TimeToFinish.Text.Text != "41")
            throw new InvalidOperationException("The HUD did not open on the traffic-light game");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    private sealed class Services(SteadyHud data, Switcher switcher) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            bindings.Instance<ITalvexLogger>(new SilentLogger());
            bindings.Instance<IGameModesPanelDataProvider>(data);
            bindings.Instance<IGameSwitcher>(switcher);
        }
    }

    private sealed class SceneServices : IInstaller
    {
        public void InstallBindings(Bindings bindings) => PanelBindings.Install(bindings);
    }

    private sealed class SteadyHud : IGameModesPanelDataProvider
    {
        public event Action<TrafficLightColor?>? TrafficLightColorChangedEvent;
        public int AliveCharacters => 12;
        public int DeadCharacters => 4;
        public int TimeToStart => 0;
        public int TimeToFinish => 41;
        public int TrafficLightTimer => 3;
        public float MaxHealth => 100;
        public float CurrentHealth => 73.9f;
        public void SetTrafficLightColor(TrafficLightColor? color) => TrafficLightColorChangedEvent?.Invoke(color);
        public Task<bool> Initialize() => Task.FromResult(true);
        public void Flush() { }
    }

    private sealed class Switcher : IGameSwitcher
    {
        public event Action<SwitchGameInfo>? GameSwitchedEvent;
        public void Raise(SwitchGameInfo info) => GameSwitchedEvent?.Invoke(info);
        public Task<bool> Initialize() => Task.FromResult(true);
        public void Flush() { }
    }
}
