namespace Engine.Ui.Icons;

/// <summary>
/// One shape of an icon, in icon units on a 100 by 100 square (y down; angles in degrees clockwise from 12 o'clock).
/// A closed shape is filled, or outlined when <see cref="Width"/> is set; a later shape lies over the earlier ones,
/// and a <see cref="Cut"/> shape erases what lies under it.
/// </summary>
public sealed record VectorShape
{
    public VectorShapeKind Kind { get; init; }
    /// <summary>Centre (circle, arc, star) or top-left corner (rect): x, y.</summary>
    public float[] At { get; init; } = [];
    /// <summary>Width and height of a rect.</summary>
    public float[] Size { get; init; } = [];
    /// <summary>Circle, arc and star radius, or a rect's corner radius.</summary>
    public float Radius { get; init; }
    /// <summary>A star's inner radius.</summary>
    public float Inner { get; init; }
    public int Tips { get; init; }
    /// <summary>Vertices of a polygon or line, each x, y.</summary>
    public float[][] Points { get; init; } = [];
    public float From { get; init; }
    public float To { get; init; }
    /// <summary>Line thickness; 0 fills a closed shape.</summary>
    public float Width { get; init; }
    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string Color { get; init; } = "#FFFFFF";
    public bool Cut { get; init; }
}
