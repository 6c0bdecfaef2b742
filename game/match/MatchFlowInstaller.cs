using Code.App.Services;
using Code.Match.GameFlow;
using Engine.Injection;

namespace Code.Match;

/// <summary>
/// Binds what the match flow keeps for the whole run: the statistics. A match scene's services are bound by the scene's
/// installer.
/// </summary>
public static class MatchFlowInstaller
{
    public static void InstallProject(Bindings bindings) => bindings.Single<IGameStatsProvider, GameStatsProvider>();
}
