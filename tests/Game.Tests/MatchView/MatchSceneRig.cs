/*
 * Supplies what a test needs to boot the match scene: a project installer with scripted platform
 * services, an offline network by default and a constant character selection, plus the scene
 * registration on a loop.
 */
using Code.App.Services;
using Code.App.Startup;
using Code.Configuration;
using Code.Match;
using Code.Menu.Progress;
using Code.MatchView.Scene;
using Engine;
using Engine.Injection;
using Game.Tests.Startup;

namespace Game.Tests.MatchView;

internal sealed class FixedSelection : ISelectedCharacterProvider
{
    /// <summary>
    /// The empty accessors drop handlers, so subscribers are not notified; the selection stays at 1
    /// whatever SelectCharacter is given.
    /// </summary>
    public event Func<Task>? SelectedCharacterChangedEvent { add { } remove { } }
    public void Initialize() { }
    public int SelectedCharacterId => 1;
    public void SelectCharacter(int characterId) { }
}

/// <summary>The project installer with scripted stand-ins and the match's project services, for a match scene.</summary>
internal static class MatchSceneRig
{
    public static ProjectInstaller Project(string network = StartupRig.OfflineNetwork, Action<Bindings>? more = null) =>
        new(NetworkSettings.Parse(network), new StartupPaths("/tmp/party-test/engine.log", "/tmp/party-test/preferences.json"),
            PlatformSdkMode.Scripted, TimeProvider.System)
        {
            Overrides = b =>
            {
                MatchFlowInstaller.InstallProject(b);
                b.Instance<ISelectedCharacterProvider>(new FixedSelection());
                // The caller's bindings run last, after the match services and the fixed selection
                // are in place.
                more?.Invoke(b);
            },
        };

    public static void Register(EngineLoop loop) => MatchScenes.Register(loop.Scenes);
}
