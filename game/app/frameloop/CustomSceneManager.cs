using Engine;
using Engine.Scenes;

namespace Code.App.FrameLoop;

/// <summary>
/// "Start" stays loaded; each switch starts the unload of the scene loaded last and the additive load of
/// the new one, neither awaited. The engine runs both in request order, so an unload waits for a load before it.
/// </summary>
public sealed class CustomSceneManager : Component, ICustomSceneManager
{
    private CustomSceneEnum? _currentScene;
    private IScenes _scenes = null!;

    /// <summary>The scene this manager loaded last, if any.</summary>
    public CustomSceneEnum? CurrentScene => _currentScene;

    protected override void OnCreate()
    {
        _scenes = Loop.Scenes;
        _scenes.SceneLoaded += s => OnSceneLoaded(s, LoadSceneMode.Additive);
    }

    public void LoadSceneAndSetActive(CustomSceneEnum scene)
    {
        // Checked before anything changes: a bad value leaves the current scene and the next switch intact.
        var name = GetSceneName(scene);
        if (_currentScene == scene)
        {
            // A second request (a double click) would build the scene twice and run its controller twice.
            Loop.Log.Warning($"[{nameof(CustomSceneManager)}] Scene '{name}' is already loaded or loading");
            return;
        }
        if (_currentScene.HasValue) UnloadCurrentScene();
        _currentScene = scene;
        _scenes.LoadAsync(name).ContinueWith(static (t, state) =>
        {
            var (manager, requested) = ((CustomSceneManager, CustomSceneEnum))state!;
            // A load that failed (already logged by the engine) must not block a later switch to the same scene.
            if (t.IsFaulted && manager._currentScene == requested) manager._currentScene = null;
        }, (this, scene), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static string GetSceneName(CustomSceneEnum scene) => scene switch
    {
        CustomSceneEnum.Main => CustomSceneNames.Main,
        CustomSceneEnum.Game => CustomSceneNames.Game,
        CustomSceneEnum.GameSingle => CustomSceneNames.GameSingle,
        _ => throw new ArgumentOutOfRangeException(nameof(scene), scene, null),
    };

    public void UnloadCurrentScene()
    {
        if (_currentScene is { } current) _scenes.UnloadAsync(GetSceneName(current)).Forget(Loop.Log);
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name is CustomSceneNames.Main or CustomSceneNames.Game) _scenes.SetActiveScene(scene);
    }
}
