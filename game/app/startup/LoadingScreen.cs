/*
 * Drives the start-up screen's two text lines. Start-up code passes step keys to SetStep, which
 * looks up the player's wording, or a failure text to ShowError. Meanwhile the component listens
 * for loaded scenes and deactivates its own object when the main one arrives. Step and Error must
 * be assigned before either method is called.
 */
using Code.App.FrameLoop;
using Engine;
using Engine.Scenes;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>The game's name and the current loading step, or why start-up stopped; hidden once "Main" has loaded.</summary>
public sealed class LoadingScreen : Component
{
    public static readonly Rgba Background = new(24, 28, 44);
    public static readonly Rgba TitleColor = new(255, 208, 64);

    private static readonly Dictionary<string, string> StepTexts = new()
    {
        [StartScenePostResolveAction.OptionsStep] = "Loading options...",
        [StartScenePostResolveAction.AudioStep] = "Setting up sound...",
        [StartScenePostResolveAction.SocialStep] = "Starting social login...",
        [StartScenePostResolveAction.AdsStep] = "Starting advertisements...",
        [StartScenePostResolveAction.MainSceneStep] = "Opening the main menu...",
    };

    /// <summary>
    /// Kept in a field so that OnDestroy unsubscribes the very delegate that OnCreate subscribed.
    /// </summary>
    private Action<Scene>? _onLoaded;

    public UiText Step { get; set; } = null!;

    public UiText Error { get; set; } = null!;

    protected override void OnCreate()
    {
        _onLoaded = scene =>
        {
            if (scene.Name == CustomSceneNames.Main) GameObject.SetActive(false);
        };
        Loop.Scenes.SceneLoaded += _onLoaded;
    }

    /// <summary>
    /// Without this, the loop's scene manager would keep a reference to the destroyed screen and go
    /// on calling it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_onLoaded != null) Loop.Scenes.SceneLoaded -= _onLoaded;
    }

    /// <summary>
    /// A step with no entry in the table shows "Starting..." instead of failing.
    /// </summary>
    public void SetStep(string step) => Step.Text = StepTexts.GetValueOrDefault(step, "Starting...");

    public void ShowError(string text)
    {
        Step.Text = "Start-up stopped";
        Error.Text = text;
        Error.GameObject.SetActive(true);
    }
}
