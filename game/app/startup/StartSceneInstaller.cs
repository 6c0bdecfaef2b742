using Code.App.Ui;
using Engine.Injection;

namespace Code.App.Startup;

/// <summary>The start scene's scope: its own panel provider and controller, found in its hierarchy.</summary>
public sealed class StartSceneInstaller : IInstaller
{
    public void InstallBindings(Bindings bindings) => PanelBindings.Install(bindings);
}
