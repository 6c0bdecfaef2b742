using Code.App.Ui;
using Code.Match.Roster;
using Code.MatchView.Input;
using Code.App.FrameLoop;
using Engine;
using Engine.Injection;

namespace Code.MatchView.Scene;

/// <summary>"Game_Single": a 3000 ms loader, the input panel, then the own character spawned locally.</summary>
public sealed class GameSingleSceneController : SceneControllerBase
{
    public const int LoaderMs = 3000;

    [Inject] private ISpawnManager _spawnManager = null!;
    [Inject] private IPanelController _panelController = null!;

    /// <summary>The loading screen shown while the scene settles; set when the scene is built.</summary>
    public GameObject? Loader { get; set; }

    public override async Task Initialize()
    {
        Loader?.SetActive(true);
        await Loop.Time.Delay(LoaderMs);
        Loader?.SetActive(false);
        await _panelController.Open<PlayerInputPanel>(false, null, true);
        _spawnManager.SpawnMe(0, 1, 16, 1, -36, 0);
    }
}
