using Engine;
using Engine.Ui;

namespace Code.App.Ui;

/// <summary>The one screen canvas of a scene (reference 1920x1080) with its panel root: add each panel as a direct child of the root.</summary>
public static class PanelScreen
{
    /// <summary>Makes the canvas and, stretched over it, the root holding the provider and the controller; returns the root.</summary>
    public static GameObject Create(EngineLoop loop, string name = "UI", int sortOrder = 0)
    {
        var canvas = UiFactory.Canvas(loop, name, sortOrder);
        var root = UiFactory.Group(canvas.GameObject, "Panels");
        root.Stretch();
        root.GameObject.AddComponent<PanelsProvider>();
        root.GameObject.AddComponent<PanelController>();
        return root.GameObject;
    }
}
