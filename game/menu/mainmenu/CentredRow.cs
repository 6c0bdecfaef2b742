using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.Menu.MainMenu;

/// <summary>A row of buttons that stays centred on its point as buttons in it show and hide.</summary>
public static class CentredRow
{
    /// <summary>The row's object, its centre at the position from the parent's bottom middle; children go in with anchor (0, 0.5).</summary>
    public static GameObject Build(GameObject parent, float fromBottom, float height, float spacing)
    {
        var row = new GameObject("Buttons", parent);
        row.AddComponent<RectTransform>().Place(new(0.5f, 1), new(0, -fromBottom), new(0, height), new(0.5f, 0.5f));
        var stack = row.AddComponent<StackLayout>();
        stack.Axis = LayoutAxis.Horizontal;
        stack.Spacing = spacing;
        stack.FitContent = true;
        return row;
    }
}
