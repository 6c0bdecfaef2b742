/*
 * Collects panels in child order, skipping children without one and never searching deeper
 * descendants.
 */
using Engine;

namespace Code.App.Ui;

public sealed class PanelsProvider : Component, IPanelsProvider
{
    public List<ICustomPanel> Get()
    {
        var panels = new List<ICustomPanel>();
        foreach (var child in GameObject.Children)
            if (child.GetComponent<ICustomPanel>() is { } panel) panels.Add(panel);
        return panels;
    }
}
