using Engine.Ui;

namespace Code.MatchView.Characters.Presentation;

/// <summary>One name label on screen this frame: where it would show, how far it is, and whether it shows.</summary>
public struct NameLabelPlacement
{
    /// <summary>The label's place in the layout's own list.</summary>
    public int Label;
    /// <summary>The own character's label: laid out before every other.</summary>
    public bool Own;
    /// <summary>Distance from the camera, units.</summary>
    public float Distance;
    /// <summary>Line height on screen, pixels; 0 when out of range or behind the camera.</summary>
    public float Pixels;
    /// <summary>Screen rectangle, pixels, y down.</summary>
    public UiRect Rect;
    public bool Shown;
}
