using Engine.Injection;

namespace Code.App.Ui;

/// <summary>The scene bindings every scene with panels needs: provider and controller found in its hierarchy.</summary>
public static class PanelBindings
{
    public static void Install(Bindings bindings)
    {
        bindings.FromHierarchy<IPanelsProvider>();
        bindings.FromHierarchy<IPanelController>();
    }
}
