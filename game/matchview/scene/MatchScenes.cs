using System.Numerics;
using Code.App.Looks;
using Code.App.Ui;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Presentation;
using Code.MatchView.Hud;
using Code.MatchView.Input;
using Code.MatchView.MatchEnd;
using Engine;
using Engine.Camera;
using Engine.Render3D;
using Engine.Scenes;
using Engine.Ui;

namespace Code.MatchView.Scene;

/// <summary>
/// The match scenes. "Game" is the networked match with every arena built and switched in by the match; "Game_Single"
/// is the same scene with the offline controller and the lobby arena active from the start.
/// </summary>
public static class MatchScenes
{
    public const string Game = "Game";
    public const string GameSingle = "Game_Single";
    public static readonly Rgba Sky = new(150, 200, 245);

    /// <summary>Registers both scenes; <paramref name="sharedScreens"/> build the screens other floors own into their panels.</summary>
    public static void Register(SceneManager scenes, params Action<GameObject>[] sharedScreens)
    {
        scenes.Register(Game, scene => Build(scene, single: false, sharedScreens), typeof(GameSceneInstaller));
        scenes.Register(GameSingle, scene => Build(scene, single: true, sharedScreens), typeof(GameSceneInstaller));
    }

    private static void Build(Engine.Scenes.Scene scene, bool single, Action<GameObject>[] sharedScreens)
    {
        var loop = scene.Loop;
        MatchLayers.Ensure();
        var looks = CharacterLooks.Load(loop.Resources);

        var light = RenderWorld.Of(loop).Light;
        light.Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f));
        light.Intensity = 1f;
        light.Ambient = new Rgba(120, 125, 140);

        var camera = scene.CreateObject("MainCamera");
        camera.Transform.Position = new Vector3(16, 4, -42);
        var camera3D = camera.AddComponent<Camera3D>();
        camera3D.Background = Sky;
        camera3D.CullingMask = MatchLayers.Visible;
        var follow = camera.AddComponent<FollowCamera>();
        follow.Distance = 4.5f;
        follow.Height = 1.2f;
        // After the follow camera, so they work from where it has just moved to; the labels after the fading.
        var crowd = CrowdSettings.Load(loop.Resources);
        camera.AddComponent<CameraGroundClearance>().Clearance = crowd.CameraClearance;
        camera.AddComponent<SightLineFader>().Settings = crowd;
        camera.AddComponent<NameLabelLayout>().Settings = crowd;
        scene.CreateObject("CameraFollow").AddComponent<CameraFollowScriptProvider>().VirtualCamera = follow;

        scene.CreateObject("FrameUpdateInvoker").AddComponent<FrameUpdateInvoker>();
        scene.CreateObject("KeyboardInputHandler").AddComponent<KeyboardInputHandler>();
        scene.CreateObject("DisconnectManager").AddComponent<DisconnectManager>();
        scene.CreateObject("CharacterObjects").AddComponent<CharacterObjectsManager>().CharacterTemplates = CharacterTemplates.All(looks);

        // "Game_Single" is "Game" with the offline controller: the same arenas, the lobby shown from the start.
        foreach (var arena in MatchArenas.ReadAll(loop))
            MatchArenas.Build(scene, arena, active: single && arena.Id == MatchArenas.LobbyMapId);

        var panels = PanelScreen.Create(loop, "MatchUI");
        PlayerInputPanel.Create(panels);
        LobbyPanel.Create(panels);
        GameModesHudPanel.Create(panels);
        NextGameInfoPanel.Create(panels);
        EndGamePanel.Create(panels);
        WinPanel.Create(panels);
        DefeatPanel.Create(panels);
        MiniGameWonPanel.Create(panels);
        foreach (var build in sharedScreens)
            build(panels);
        ReturnToMenuPanel.Create(panels);
        DisconnectPanel.Create(panels);

        var controller = scene.CreateObject("SceneController");
        if (single)
        {
            controller.AddComponent<GameSingleSceneController>().Loader = Loader(loop);
        }
        else
        {
            controller.AddComponent<GameSceneController>();
            MatchEntryCover.Create(loop);
        }
        scene.CreateObject("SceneStarter").AddComponent<MatchSceneStarter>();
    }


    private static GameObject Loader(EngineLoop loop)
    {
        var canvas = UiFactory.Canvas(loop, "Loader", sortOrder: 50);
        UiFactory.Image(canvas.GameObject, "Backdrop", new Rgba(24, 28, 44)).RectTransform.Stretch();
        UiFactory.Label(canvas.GameObject, "Loading…", 72, UiTheme.Text, HorizontalAlign.Center, "Text").RectTransform.Stretch();
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
