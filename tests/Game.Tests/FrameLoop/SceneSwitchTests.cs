/*
 * Tests how CustomSceneManager switches scenes, using a scene system that is run frame by frame.
 * The constructor registers four scenes, boots Start and puts the manager on the persistent scene;
 * a valid switch is a request that takes effect when the host steps. The tests compare the journal
 * of load and unload events, the loaded scenes and the controllers initialised. Start stays loaded
 * underneath while the other scenes replace one another.
 */
using Code.App.FrameLoop;
using Engine;

namespace Game.Tests.FrameLoop;

public class SceneSwitchTests : IDisposable
{
    private sealed class Controller : SceneControllerBase
    {
        /// <summary>
        /// Static because the scene builders create the controllers and the tests hold no reference
        /// to them. The list outlives a test, so the constructor empties it.
        /// </summary>
        public static readonly List<string> Started = [];
        public override Task Initialize()
        {
            Started.Add(GameObject.Scene.Name);
            return Task.CompletedTask;
        }
    }

    private readonly Rig _rig = new();
    private readonly List<string> _journal = [];
    private readonly List<string> _controllers = [];
    private readonly CustomSceneManager _manager;

    public SceneSwitchTests()
    {
        var scenes = _rig.Loop.Scenes;
        foreach (var name in new[] { "Start", "Main", "Game", "Game_Single" })
            scenes.Register(name, s => s.CreateObject(name + "Controller").AddComponent<Controller>());
        scenes.SceneLoaded += s => _journal.Add("load " + s.Name);
        scenes.SceneUnloaded += s => _journal.Add("unload " + s.Name);
        _rig.Host.Boot(null, "Start");
        // A switch does not unload the persistent scene, so the manager survives the scenes it
        // replaces.
        _manager = scenes.Persistent.CreateObject("CustomSceneManager").AddComponent<CustomSceneManager>();
        // Lets Start finish loading, so that clearing the list removes its entry. The journal is
        // not emptied here; tests that compare it clear it first.
        _rig.Host.Step();
        lock (Controller.Started) Controller.Started.Clear();
    }

    public void Dispose() => _rig.Dispose();

    private string[] Loaded => _rig.Loop.Scenes.LoadedScenes.Select(s => s.Name).ToArray();
    private string? Active => _rig.Loop.Scenes.ActiveScene?.Name;

    /// <summary>
    /// One frame is enough to unload the old scene and load the new one. Tests of overlapping
    /// requests call the manager directly.
    /// </summary>
    private void Switch(CustomSceneEnum scene)
    {
        _manager.LoadSceneAndSetActive(scene);
        _rig.Host.Step();
    }

    [Fact]
    public void Switches_unload_the_last_scene_and_activate_main_and_game_but_not_single()
    {
        _journal.Clear();
        Switch(CustomSceneEnum.Main);
        Assert.Equal(["load Main"], _journal);
        Assert.Equal("Main", Active);

        Switch(CustomSceneEnum.Game);
        Assert.Equal(["load Main", "unload Main", "load Game"], _journal);
        Assert.Equal(["Start", "Game"], Loaded);
        Assert.Equal("Game", Active);

        Switch(CustomSceneEnum.Main);
        Switch(CustomSceneEnum.GameSingle);
        Assert.Equal(["Start", "Game_Single"], Loaded);
        // Game_Single is loaded but not made active, and with Main unloaded the active scene is
        // Start again.
        Assert.Equal("Start", Active);
        Assert.Equal(CustomSceneEnum.GameSingle, _manager.CurrentScene);
    }

    /// <summary>
    /// Start is registered, yet it is no valid target for a switch.
    /// </summary>
    [Theory]
    [InlineData(CustomSceneEnum.Start)]
    [InlineData((CustomSceneEnum)0)]
    [InlineData((CustomSceneEnum)9)]
    public void An_invalid_scene_is_refused_before_anything_changes(CustomSceneEnum bad)
    {
        Switch(CustomSceneEnum.Main);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _manager.LoadSceneAndSetActive(bad));
        Assert.Equal("scene", error.ParamName);
        Assert.Equal(bad, error.ActualValue);
        // A frame passes before the check, so a request queued in spite of the exception would
        // show. The switch to Game then proves that Main is still known as the scene to unload.
        _rig.Host.Step();
        Assert.Equal(["Start", "Main"], Loaded);
        Assert.Equal(CustomSceneEnum.Main, _manager.CurrentScene);
        Switch(CustomSceneEnum.Game);
        Assert.Equal(["Start", "Game"], Loaded);
    }

    [Fact]
    public void Two_quick_switches_to_main_load_it_once_and_run_its_controller_once()
    {
        Switch(CustomSceneEnum.Game);
        _manager.LoadSceneAndSetActive(CustomSceneEnum.Main);
        // No frame has run since the first request, so this one meets a pending load; it is logged
        // and loads nothing.
        _manager.LoadSceneAndSetActive(CustomSceneEnum.Main);
        _rig.Host.Step(3);
        Assert.Equal(["Start", "Main"], Loaded);
        Assert.Equal(["Game", "Main"], Controller.Started);
        Assert.Contains("[CustomSceneManager] Scene 'Main' is already loaded or loading", _rig.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Overlapping_switches_run_in_request_order()
    {
        Switch(CustomSceneEnum.Main);
        _journal.Clear();
        // Game requested, then Main again before Game has loaded: Game's unload waits for its load.
        _manager.LoadSceneAndSetActive(CustomSceneEnum.Game);
        _manager.LoadSceneAndSetActive(CustomSceneEnum.Main);
        // The second switch begins after the first has unloaded and loaded, hence two frames.
        _rig.Host.Step(2);
        Assert.Equal(["unload Main", "load Game", "unload Game", "load Main"], _journal);
        Assert.Equal(["Start", "Main"], Loaded);
        Assert.Equal("Main", Active);
    }

    [Fact]
    public void A_failed_load_does_not_block_a_later_switch()
    {
        // Needs its own rig because the shared one has Main registered already.
        var bare = new Rig();
        using var _ = bare;
        var manager = bare.Loop.Scenes.Persistent.CreateObject("m").AddComponent<CustomSceneManager>();
        manager.LoadSceneAndSetActive(CustomSceneEnum.Main); // not registered yet
        bare.Host.Step();
        // Were Main kept as current after the failure, the retry could be turned away as already
        // loaded.
        Assert.Null(manager.CurrentScene);
        bare.Loop.Scenes.Register("Main", s => s.CreateObject("x"));
        manager.LoadSceneAndSetActive(CustomSceneEnum.Main);
        bare.Host.Step();
        Assert.Equal("Main", bare.Loop.Scenes.ActiveScene?.Name);
    }
}
