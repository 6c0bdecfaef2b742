namespace Engine.Ui.Icons;

/// <summary>The shapes an icon is drawn from.</summary>
public enum VectorShapeKind
{
    /// <summary>A disc of <see cref="VectorShape.Radius"/> about <see cref="VectorShape.At"/>.</summary>
    Circle,
    /// <summary>A rectangle from its top-left <see cref="VectorShape.At"/> over <see cref="VectorShape.Size"/>, corners rounded by <see cref="VectorShape.Radius"/>.</summary>
    Rect,
    /// <summary>A closed outline through <see cref="VectorShape.Points"/> (even-odd inside).</summary>
    Polygon,
    /// <summary>An open line through <see cref="VectorShape.Points"/>, <see cref="VectorShape.Width"/> thick with round ends.</summary>
    Line,
    /// <summary>Part of a circle's rim from <see cref="VectorShape.From"/> to <see cref="VectorShape.To"/> degrees, <see cref="VectorShape.Width"/> thick.</summary>
    Arc,
    /// <summary>A star of <see cref="VectorShape.Tips"/> points between <see cref="VectorShape.Inner"/> and <see cref="VectorShape.Radius"/>, one tip up.</summary>
    Star,
}
